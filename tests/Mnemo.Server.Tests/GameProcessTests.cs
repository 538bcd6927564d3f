using Mnemo.Testing;

namespace Mnemo.Server.Tests;

/// <summary>Real game processes, each with its own data folder, against a real server process on PostgreSQL.</summary>
public sealed class GameProcessTests : IDisposable
{
    private static readonly TimeSpan Minute = TimeSpan.FromMinutes(1);

    private readonly string _folder = Directory.CreateTempSubdirectory("mnemo-games-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private string DataDir(string name) => Path.Combine(_folder, name);

    private static async Task<string> Finish(RunningProcess game, ServerProcess server)
    {
        try
        {
            string done = await game.LineAsync("done", 5 * Minute);
            Assert.Equal(0, await game.ExitAsync(Minute));
            return done;
        }
        catch (TimeoutException e)
        {
            throw new TimeoutException(e.Message + "\nThe server's log:\n" + server.Output, e);
        }
    }

    [Fact]
    public async Task Two_games_of_one_player_earning_coins_at_once_store_the_sum()
    {
        string database = await Postgres.CreateDatabaseAsync();
        try
        {
            using var server = await ServerProcess.StartAsync(database);
            using (var first = GameProcess.Start(server.Address, DataDir("first"), "twin", "--create"))
                Assert.Equal("200 true", await Finish(first, server));

            using var a = GameProcess.Start(server.Address, DataDir("a"), "twin", "--coins", "25", "--seed", "2");
            using var b = GameProcess.Start(server.Address, DataDir("b"), "twin", "--coins", "40", "--seed", "3");
            // Each game shows the balance it loaded (one may already see some coins of the other) plus
            // its own earnings; both end saved.
            Assert.EndsWith(" true", await Finish(a, server));
            Assert.EndsWith(" true", await Finish(b, server));

            using var check = GameProcess.Start(server.Address, DataDir("check"), "twin");
            Assert.Equal("265", await check.LineAsync("signed in", Minute));
            await Finish(check, server);
        }
        finally
        {
            await Postgres.DropDatabaseAsync(database);
        }
    }

    [Fact]
    public async Task Coins_follow_the_player_to_another_data_folder_and_another_player_sees_the_score()
    {
        string database = await Postgres.CreateDatabaseAsync();
        try
        {
            // The headless game runs its frames faster than real time, so its logs hold more play than
            // the time since their tickets: the server is told to allow for that.
            using var server = await ServerProcess.StartAsync(database, "--Server:GameTimeSlack=01:00:00");
            // Levels 1 to 3 right (6 coins, 6 points), then a wrong tap: the game ends with 5.
            using (var play = GameProcess.Start(server.Address, DataDir("home"), "traveller", "--create", "--lose-at", "4"))
                Assert.Equal("206 true", await Finish(play, server));

            using (var away = GameProcess.Start(server.Address, DataDir("away"), "traveller"))
            {
                Assert.Equal("206", await away.LineAsync("signed in", Minute));
                await Finish(away, server);
            }

            using var other = GameProcess.Start(server.Address, DataDir("other"), "onlooker", "--create", "--leaderboard");
            Assert.Equal("1 traveller 5", await other.LineAsync("board", Minute));
            Assert.Equal("1", await other.LineAsync("board players", Minute));
            await Finish(other, server);
        }
        finally
        {
            await Postgres.DropDatabaseAsync(database);
        }
    }

    [Fact]
    public async Task With_PostgreSQL_stopped_for_30_seconds_the_game_plays_on_offline_and_syncs_when_it_returns()
    {
        // A cluster of its own: the shared one serves the other tests meanwhile.
        string script = Path.Combine(Postgres.RepositoryRoot(), "tools", "dev-postgres");
        // Directly under the temporary folder: the cluster's own user must be able to enter it.
        string cluster = Path.Combine(Path.GetTempPath(), "mnemo-offline-pg-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(cluster);
        var started = Postgres.Run(script, "start", cluster);
        Assert.True(started.Code == 0, started.Errors);
        try
        {
            using var server = await ServerProcess.StartAsync(started.Output.TrimEnd().Split('\n')[^1]);
            using var game = GameProcess.Start(server.Address, DataDir("game"), "steady", "--create", "--seconds", "50");
            Assert.Equal("200", await game.LineAsync("signed in", Minute));
            // Mid-game when the database goes: a coin earned while it was there.
            await game.LineAsync("coins", Minute);

            Assert.Equal(0, Postgres.Run(script, "stop", cluster).Code);
            var outage = System.Diagnostics.Stopwatch.StartNew();
            await game.LineAsync("save Offline", Minute);
            int coinsOffline = Coins(game.Output);
            // The game plays on: coins are earned while nothing can be stored on the server, for 30 s at least.
            Assert.True(game.WaitFor(() => outage.Elapsed >= TimeSpan.FromSeconds(30) && Coins(game.Output) > coinsOffline, 3 * Minute),
                game.Output);
            Assert.Equal(0, Postgres.Run(script, "start", cluster).Code);

            await game.LineAsync("save Saved", Minute);
            string done = await Finish(game, server);
            Assert.EndsWith(" true", done);

            using var check = GameProcess.Start(server.Address, DataDir("check"), "steady");
            Assert.Equal(done.Split(' ')[0], await check.LineAsync("signed in", Minute));
            await Finish(check, server);
        }
        finally
        {
            Postgres.Run(script, "stop", cluster);
            Directory.Delete(cluster, recursive: true);
        }
    }

    /// <summary>The last balance the game printed while playing.</summary>
    private static int Coins(string output) =>
        output.Split('\n').Where(l => l.StartsWith("coins ", StringComparison.Ordinal)).Select(l => int.Parse(l[6..].Trim())).LastOrDefault();
}
