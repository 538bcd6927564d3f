using System.Globalization;

namespace Mnemo.Server.Web;

/// <summary>How the pages write dates, lengths and numbers: the same in both languages where the form is universal.</summary>
public static class Formats
{
    /// <summary>"2026-12-31": a date in UTC, read alike everywhere.</summary>
    public static string Date(DateTime utc) => utc.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>The machine-readable form for a time element.</summary>
    public static string Stamp(DateTime utc) => DateTime.SpecifyKind(utc, DateTimeKind.Utc).ToString("yyyy-MM-ddTHH:mm:ssZ", CultureInfo.InvariantCulture);

    /// <summary>"1:05" for 65 seconds of play, "1:02:05" past an hour.</summary>
    public static string Length(double seconds)
    {
        var time = TimeSpan.FromSeconds(Math.Round(Math.Max(0, seconds)));
        return time.TotalHours >= 1
            ? time.ToString(@"h\:mm\:ss", CultureInfo.InvariantCulture)
            : time.ToString(@"m\:ss", CultureInfo.InvariantCulture);
    }

    /// <summary>The machine-readable duration for a time element: "PT65S".</summary>
    public static string Duration(double seconds) => "PT" + Math.Round(Math.Max(0, seconds)).ToString(CultureInfo.InvariantCulture) + "S";

    public static string Number(long n) => n.ToString("N0", CultureInfo.CurrentCulture);

    /// <summary>The top share of a rank, in whole percent rounded up (so the first of many is in the top 1 %), as the game shows it.</summary>
    public static int TopShare(long rank, long players) =>
        (int)Math.Clamp(Math.Ceiling(rank * 100.0 / Math.Max(players, rank)), 1, 100);
}
