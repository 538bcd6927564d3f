using System.Globalization;
using Microsoft.Data.Sqlite;
using Mnemo.Testing;

namespace Mnemo.Reliability.Tests;

/// <summary>
/// The real program running in real time (fixed steps at 30 frames a second, so that the frames of
/// an input script keep pace with the services' real-time answers), and helpers for its input
/// scripts and to read the player's record from the store while it runs.
/// </summary>
internal static class RunningProgram
{
    public static RunningProcess Start(string display, string dataDir, string inputFile, IReadOnlyDictionary<string, string>? environment = null,
        IEnumerable<string>? moreArgs = null)
    {
        var info = ChildProcess.Info("Mnemo.Desktop.dll", ["--data-dir", dataDir, "--fixed-step", "--seed", "4", "--input", inputFile, .. moreArgs ?? []]);
        info.Environment["DISPLAY"] = display;
        foreach (var (key, value) in environment ?? new Dictionary<string, string>())
            info.Environment[key] = value;
        return RunningProcess.Start(info);
    }

    /// <summary>Short videos that load at once, so that coins come in quickly.</summary>
    public static readonly IReadOnlyDictionary<string, string> FastAds = new Dictionary<string, string>
    {
        ["MNEMO_SERVICES__ADLOADSECONDS"] = "0",
        ["MNEMO_SERVICES__ADSECONDS"] = "0.2",
    };

    /// <summary>The script's sign-in: the dialog, a name and a password typed, then create or sign in.</summary>
    public static List<string> SignInLines(string name, string password, bool create) =>
    [
        "40 tap ServicesLogin",
        "50 tap nameField",
        "52 type " + name,
        "54 tap passwordField",
        "56 type " + password,
        "58 tap " + (create ? "dialogCreate" : "dialogSignIn"),
    ];

    /// <summary>From <paramref name="frame"/> on: the shop opened, then its video watched again and again (50 coins each).</summary>
    public static List<string> EarnByAdsLines(int frame, int ads)
    {
        var lines = new List<string> { $"{frame} tap HeaderShop" };
        for (var i = 0; i < ads; i++)
            lines.Add(string.Create(CultureInfo.InvariantCulture, $"{frame + 10 + i * 20} tap adButton"));
        return lines;
    }

    /// <summary>The balance stored in <paramref name="dataDir"/> for <paramref name="name"/>, or null when there is none yet.</summary>
    public static int? StoredCoins(string dataDir, string name)
    {
        var file = Path.Combine(dataDir, "records.db");
        if (!File.Exists(file))
            return null;
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Pooling = false, Mode = SqliteOpenMode.ReadOnly }.ToString());
        connection.Open();
        using var select = connection.CreateCommand();
        select.CommandText = "SELECT json FROM leaves WHERE path = $path";
        select.Parameters.AddWithValue("$path", $"users/{name}/usermoney");
        try
        {
            return select.ExecuteScalar() is string json ? int.Parse(json, CultureInfo.InvariantCulture) : null;
        }
        catch (SqliteException)
        {
            return null; // no table yet: the store is being made
        }
    }
}
