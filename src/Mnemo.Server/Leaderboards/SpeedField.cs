using Mnemo.Platform.Online;

namespace Mnemo.Server.Leaderboards;

/// <summary>The "speed" of a score in a request body: the playback speed it was made at.</summary>
public static class SpeedField
{
    public const string Problem = "speed must be \"normal\", \"slow\" or \"fast\".";

    /// <summary>The speed a record's field names; false for anything but a speed's name (null too).</summary>
    public static bool TryRead(string? named, out ScoreSpeed speed)
    {
        speed = ScoreSpeed.Normal;
        return ScoreSpeeds.TryParse(named, out speed);
    }
}
