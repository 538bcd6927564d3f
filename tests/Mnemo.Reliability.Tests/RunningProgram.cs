using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Microsoft.Data.Sqlite;
using Mnemo.Testing;

namespace Mnemo.Reliability.Tests;

/// <summary>
/// The real program running in real time (fixed steps at 30 frames a second, so that the frames of
/// an input script keep pace with the services' real-time answers), with helpers to read the
/// player's record from the store while it runs and to stop it with SIGTERM or SIGKILL.
/// </summary>
internal sealed class RunningProgram : IDisposable
{
    private readonly Process _process;
    private readonly System.Text.StringBuilder _output = new();

    public RunningProgram(string display, string dataDir, string inputFile, IReadOnlyDictionary<string, string>? environment = null)
    {
        var info = ChildProcess.Info("Mnemo.Desktop.dll", ["--data-dir", dataDir, "--fixed-step", "--seed", "4", "--input", inputFile]);
        info.Environment["DISPLAY"] = display;
        foreach (var (key, value) in environment ?? new Dictionary<string, string>())
            info.Environment[key] = value;
        _process = Process.Start(info)!;
        _process.OutputDataReceived += (_, e) => Keep(e.Data);
        _process.ErrorDataReceived += (_, e) => Keep(e.Data);
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public bool HasExited => _process.HasExited;

    public string Output
    {
        get
        {
            lock (_output)
                return _output.ToString();
        }
    }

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

    /// <summary>Waits until <paramref name="done"/> holds or the program ends; false past <paramref name="limit"/> or at its end.</summary>
    public bool WaitFor(Func<bool> done, TimeSpan limit)
    {
        var deadline = DateTime.UtcNow + limit;
        while (DateTime.UtcNow < deadline && !_process.HasExited)
        {
            if (done())
                return true;
            Thread.Sleep(50);
        }
        return done();
    }

    /// <summary>SIGKILL: no handler runs, nothing is flushed.</summary>
    public void Kill()
    {
        _process.Kill();
        _process.WaitForExit();
    }

    /// <summary>SIGTERM: the program quits as from its close button; returns the exit code.</summary>
    public int Stop()
    {
        Assert.Equal(0, SendSignal(_process.Id, 15));
        Assert.True(_process.WaitForExit(TimeSpan.FromSeconds(30)), "the program did not quit on SIGTERM");
        _process.WaitForExit();
        return _process.ExitCode;
    }

    public void Dispose()
    {
        if (!_process.HasExited)
            _process.Kill(entireProcessTree: true);
        _process.Dispose();
    }

    private void Keep(string? line)
    {
        if (line is null)
            return;
        lock (_output)
            _output.AppendLine(line);
    }

    [DllImport("libc", EntryPoint = "kill")]
    private static extern int SendSignal(int pid, int signal);
}
