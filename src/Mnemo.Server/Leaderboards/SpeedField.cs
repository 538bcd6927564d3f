using System.Text.Json;
using Mnemo.Platform.Online;

namespace Mnemo.Server.Leaderboards;

/// <summary>The optional "speed" of a score in a request body: the playback speed it was made at.</summary>
public static class SpeedField
{
    public const string Problem = "speed must be \"normal\", \"slow\" or \"fast\".";

    /// <summary>The speed the body names, normal when it names none; false when it names anything else.</summary>
    public static bool TryRead(JsonElement body, out ScoreSpeed speed)
    {
        speed = ScoreSpeed.Normal;
        if (!body.TryGetProperty("speed", out var element))
            return true;
        return element.ValueKind == JsonValueKind.String && ScoreSpeeds.TryParse(element.GetString(), out speed);
    }

    /// <summary>The speed a record's field names; false for anything but a speed's name (null too).</summary>
    public static bool TryRead(string? named, out ScoreSpeed speed)
    {
        speed = ScoreSpeed.Normal;
        return ScoreSpeeds.TryParse(named, out speed);
    }
}
