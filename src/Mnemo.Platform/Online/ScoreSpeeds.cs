namespace Mnemo.Platform.Online;

/// <summary>The one spelling of a <see cref="ScoreSpeed"/> in stores and on the wire: "normal", "slow", "fast".</summary>
public static class ScoreSpeeds
{
    public static string Name(ScoreSpeed speed) => speed switch
    {
        ScoreSpeed.Slow => "slow",
        ScoreSpeed.Fast => "fast",
        _ => "normal",
    };

    /// <summary>The speed of that exact name; false for anything else.</summary>
    public static bool TryParse(string? name, out ScoreSpeed speed)
    {
        (bool known, speed) = name switch
        {
            "normal" => (true, ScoreSpeed.Normal),
            "slow" => (true, ScoreSpeed.Slow),
            "fast" => (true, ScoreSpeed.Fast),
            _ => (false, ScoreSpeed.Normal),
        };
        return known;
    }

    /// <summary>The speed a stored row names, normal for a row from before speeds were kept (or a name not known).</summary>
    public static ScoreSpeed FromStored(string? name) => TryParse(name, out var speed) ? speed : ScoreSpeed.Normal;
}
