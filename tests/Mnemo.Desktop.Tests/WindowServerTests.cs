using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Mnemo.Game.Online;
using Mnemo.Server.Tests;
using Mnemo.Testing;

namespace Mnemo.Desktop.Tests;

/// <summary>
/// The program in a window against a real server on PostgreSQL: a new player creates an account in
/// the sign-in dialog, plays a game (three levels right, then a wrong tap, which ends it) and
/// quits; signed in from another data folder the same coins are there; another player opens the
/// ranking and finds the first player's score.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class WindowServerTests(DisplayFixture display) : IDisposable
{
    private const int Seed = 4;
    private const string Password = "window pass 1";
    private static readonly Vector2 Window = new(540, 960);

    private readonly string _dir = Directory.CreateTempSubdirectory("mnemo-window-server-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public async Task An_account_made_in_the_window_keeps_its_coins_in_another_data_folder_and_its_score_is_on_the_ranking()
    {
        display.Require();
        string database = await Postgres.CreateDatabaseAsync();
        try
        {
            // The taps are planned beforehand from the run's seed, so the games are played with no
            // ticket (whose seed nobody knows beforehand): each is verified from its log when sent.
            using var server = await ServerProcess.StartAsync(database, "--Server:IssueTickets=false");

            // The runs that play step a fixed 1/30 s a frame as fast as the machine goes, while the
            // server hashes the password in its own time: when the record has not arrived by the
            // frame that starts the game, the run is repeated with a new account and a later start.
            string name = "";
            List<JsonObject> home = [];
            var ready = false;
            // A window that shows nothing new draws nothing, so its frames can pass much faster than the hash.
            foreach (var (start, attempt) in new[] { 400, 1500, 6000, 20000 }.Select((s, i) => (s, i)))
            {
                name = attempt == 0 ? "traveller" : $"traveller {attempt + 1}";
                // Where the taps go: the same game as a guest on the headless host, with the same seed and start frame.
                var game = PlannedGame(start);
                home = Run(server, "home" + attempt, SignIn(name, "dialogCreate") + game.Taps, game.OverFrame + 90, fixedStep: true,
                    $"{start + 165}:{Path.Combine(_dir, "playing.png")}");
                ready = home.Where(e => Is(e, "coins")).Select(e => (int)e["frame"]!).DefaultIfEmpty(int.MaxValue).First() < start;
                if (ready)
                    break;
            }
            Assert.True(ready, "the record never arrived before the game started, even at frame 20000");
            Assert.Contains(home, e => Log(e) == $"{name} signed in to game services.");
            Assert.Contains(home, e => Is(e, "tap") && (string?)e["verdict"] == "correct");
            Assert.Contains(home, e => Is(e, "state") && (string?)e["new"] == "GameOver");
            int coins = Last(home, "coins");
            int score = Last(home, "score");
            Assert.True(score > 0, "the levels played right were not scored");
            Assert.True(coins > home.First(e => Is(e, "coins"))["value"]!.GetValue<int>(), "the levels played right earned no coins");
            Assert.DoesNotContain(home, e => Log(e).Contains("did not finish its pending writes", StringComparison.Ordinal));

            // Another machine: nothing in its data folder, the coins come from the server.
            // These two only sign in and look: in real time, giving the server seconds to answer.
            var away = Run(server, "away", SignIn(name, "dialogSignIn"), 300, fixedStep: false);
            Assert.Contains(away, e => Log(e) == $"{name} signed in to game services.");
            Assert.Equal(coins, Last(away, "coins"));

            // Another player opens the ranking (the screenshot shows it); the server holds the same rows.
            string shot = Path.Combine(_dir, "ranking.png");
            var other = Run(server, "other", SignIn("onlooker", "dialogCreate") + "240 tap leaderboardButton\n", 300, fixedStep: false, $"290:{shot}");
            Assert.Contains(other, e => Log(e) == "onlooker signed in to game services.");
            Assert.True(File.Exists(shot), "the ranking was not captured");
            using var http = new HttpClient { BaseAddress = server.Address, Timeout = TimeSpan.FromSeconds(60) };
            var top = JsonNode.Parse(await http.GetStringAsync($"/v1/leaderboards/{ServiceIds.leaderboard_main}/top"))!;
            var rows = top["rows"]!.AsArray();
            // Ranked only once the server had replayed the game: the row names the verified game.
            Assert.Contains(rows, r => (string?)r!["name"] == name && (long)r["best"]! == score && r["gameId"] is not null);
        }
        finally
        {
            await Postgres.DropDatabaseAsync(database);
        }
    }

    /// <summary>The player's dialog: the name and password typed in, then the button pressed.</summary>
    private static string SignIn(string name, string button) => $"""
        40 tap ServicesLogin
        46 tap nameField
        48 type {name}
        50 tap passwordField
        52 type {Password}
        54 tap {button}

        """;

    // A wrong tap costs a point and ends the game: three levels right leave a score to report.
    private const int RightLevels = 3;

    /// <summary>
    /// The game to play, found on the headless host: the first levels tapped right, every later one
    /// with a wrong tile until the game is over. Each round replays from the start with the taps so far.
    /// </summary>
    private (string Taps, int OverFrame) PlannedGame(int startFrame)
    {
        string taps = $"{startFrame} tap tapToStart\n";
        int handled = 0;
        for (var round = 0; round < 12; round++)
        {
            using var probe = new HeadlessReplay("40 tap GuestLogin\n" + taps, Directory.CreateDirectory(Path.Combine(_dir, $"probe{startFrame}-{round}")).FullName,
                Seed, Window);
            probe.RunUntil(() => probe.Events("taps").Count(e => (bool)e["open"]!) > handled
                || probe.Events("state").Any(e => (string?)e["new"] == "GameOver"), maxFrame: startFrame + 6000);
            if (probe.Events("state").FirstOrDefault(e => (string?)e["new"] == "GameOver") is { } over)
                return (taps, (int)over["frame"]!);
            var open = probe.Events("taps").Where(e => (bool)e["open"]!).ElementAtOrDefault(handled)
                ?? throw new InvalidOperationException("the headless game neither opened its taps nor ended");
            var sequence = probe.Events("sequence").Last()["tiles"]!.AsArray().Select(t => (int)t!).ToArray();
            // At a person's pace: a fifth of a second to react, then a tap every 133 ms (the server ranks nothing faster).
            int frame = (int)open["frame"]! + 6;
            if (handled < RightLevels)
                taps += string.Concat(sequence.Select((t, i) => $"{frame + 4 * i} tap tile:{t}\n"));
            else
                taps += $"{frame} tap tile:{Enumerable.Range(0, 36).First(k => !sequence.Contains(k))}\n";
            handled++;
        }
        throw new InvalidOperationException("the headless game did not end within 12 rounds");
    }

    /// <summary>Runs the program in the window against the server; the events of its trace.</summary>
    private List<JsonObject> Run(ServerProcess server, string name, string script, int frames, bool fixedStep, string? screenshot = null)
    {
        string folder = Directory.CreateDirectory(Path.Combine(_dir, name)).FullName;
        string input = Path.Combine(folder, "input.txt");
        string trace = Path.Combine(folder, "trace.jsonl");
        File.WriteAllText(input, script);
        List<string> args =
        [
            "--server", server.Address.ToString(), "--data-dir", Path.Combine(folder, "data"), "--window", $"{Window.X}x{Window.Y}",
            "--seed", Seed.ToString(CultureInfo.InvariantCulture), "--frames", frames.ToString(CultureInfo.InvariantCulture),
            "--input", input, "--trace", trace,
        ];
        if (fixedStep)
            args.Add("--fixed-step");
        if (screenshot is not null)
            args.AddRange(["--screenshot", screenshot]);
        var run = ProgramRun.Run(args, display.Require(), timeout: TimeSpan.FromMinutes(3));
        Assert.True(run.ExitCode == 0, $"the {name} run exited with {run.ExitCode}:\n{run.Stderr}\nThe server's log:\n{server.Output}");
        var events = File.ReadLines(trace).Select(l => JsonNode.Parse(l)!.AsObject()).ToList();
        Assert.DoesNotContain(events, e => Log(e).Contains(Password, StringComparison.Ordinal));
        return events;
    }

    private static bool Is(JsonObject e, string name) => (string?)e["event"] == name;

    private static int Last(List<JsonObject> events, string name) =>
        events.Where(e => Is(e, name)).Select(e => (int)e["value"]!).DefaultIfEmpty(-1).Last();

    private static string Log(JsonObject e) => Is(e, "log") ? (string?)e["text"] ?? "" : "";
}
