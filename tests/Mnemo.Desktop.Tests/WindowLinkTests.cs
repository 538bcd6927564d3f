using System.Net;
using Mnemo.Platform.Replay;
using Mnemo.Server.Tests;
using Mnemo.Testing;

namespace Mnemo.Desktop.Tests;

/// <summary>
/// The program started with a mnemo://watch link, as a browser starts it from a server's game page:
/// it plays against that server and opens the game to watch, the log fetched from the server.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class WindowLinkTests(DisplayFixture display) : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("mnemo-window-link-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public async Task A_link_to_a_verified_game_opens_it_to_watch_from_its_server()
    {
        Assert.True(display.Display is not null, display.Problem);
        string database = await Postgres.CreateDatabaseAsync();
        try
        {
            using var server = await ServerProcess.StartAsync(database);
            var (game, score) = await VerifiedGameAsync(server, seed: 6060);

            string link = $"mnemo://watch?server={Uri.EscapeDataString(server.Address.ToString())}&game={game}";
            var data = Path.Combine(_dir, "data");
            var shot = Path.Combine(_dir, "watching.png");
            // Real time, not fixed steps: the log comes over the network while the frames go by.
            var run = ProgramRun.Run(["--data-dir", data, "--frames", "300", "--screenshot", $"290:{shot}", link], display.Display);
            Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}:\n{run.Stderr}");
            string said = File.ReadAllText(Path.Combine(data, "mnemo.log"));
            Assert.Contains($"Opening game {game} of {server.Address}", said, StringComparison.Ordinal);
            Assert.Contains($"Watching a game of score {score}", said, StringComparison.Ordinal);
            Assert.True(File.Exists(shot));
        }
        finally
        {
            await Postgres.DropDatabaseAsync(database);
        }
    }

    [Fact]
    public async Task A_link_opened_while_the_game_runs_is_handed_to_its_window_and_one_to_another_server_is_not_opened_there()
    {
        Assert.True(display.Display is not null, display.Problem);
        string database = await Postgres.CreateDatabaseAsync();
        try
        {
            using var server = await ServerProcess.StartAsync(database);
            var (game, score) = await VerifiedGameAsync(server, seed: 6161);
            var data = Path.Combine(_dir, "data");
            string said = Path.Combine(data, "mnemo.log");

            // The game runs against the server, in real time, for a while.
            var running = Task.Run(() => ProgramRun.Run(["--data-dir", data, "--server", server.Address.ToString(), "--frames", "1200"], display.Display));
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
            while (!(File.Exists(said) && File.ReadAllText(said).Contains("Using the server", StringComparison.Ordinal)) && DateTime.UtcNow < deadline)
                await Task.Delay(100);

            // A link to a game of another server is taken and refused there, with the reason in the log.
            string elsewhere = $"mnemo://watch?server={Uri.EscapeDataString("https://elsewhere.example.org")}&game={Guid.NewGuid()}";
            var other = ProgramRun.Run(["--data-dir", data, elsewhere], display.Display);
            Assert.True(other.ExitCode == 0, $"exit {other.ExitCode}:\n{other.Stderr}");
            // The browser's click, once the game has started: the second copy hands the link over and is done.
            string link = $"mnemo://watch?server={Uri.EscapeDataString(server.Address.ToString())}&game={game}";
            var second = ProgramRun.Run(["--data-dir", data, link], display.Display);
            Assert.True(second.ExitCode == 0, $"exit {second.ExitCode}:\n{second.Stderr}");
            Assert.Contains("opens in that window", second.Stdout, StringComparison.Ordinal);

            var first = await running;
            Assert.True(first.ExitCode == 0, $"exit {first.ExitCode}:\n{first.Stderr}");
            string text = File.ReadAllText(said);
            Assert.Contains("but this window plays against", text, StringComparison.Ordinal);
            Assert.Contains($"Opening game {game} of {server.Address}", text, StringComparison.Ordinal);
            Assert.Contains($"Watching a game of score {score}", text, StringComparison.Ordinal);
            Assert.False(File.Exists(Path.Combine(data, Hosting.WatchHandOver.FileName)));
        }
        finally
        {
            await Postgres.DropDatabaseAsync(database);
        }
    }

    // One verified game on the server, played by a new player: its id and score.
    private static async Task<(string Game, long Score)> VerifiedGameAsync(ServerProcess server, int seed)
    {
        using var api = new Api(new HttpClient { BaseAddress = server.Address });
        var player = await api.SignUp();
        var log = PlayedGame.Play(seed, levels: 2);
        var sent = await api.SendGameForVerdict(player, null, log.Score, GameLogCodec.Write(log));
        Assert.True(sent.Status == HttpStatusCode.OK, $"{sent.Status}: {sent.Body}");
        return (sent.Body!["gameId"]!.GetValue<string>(), log.Score);
    }
}
