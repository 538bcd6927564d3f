using System.Text.Json.Nodes;
using Mnemo.Platform.Online;
using Mnemo.Testing;

namespace Mnemo.Server.Tests;

/// <summary>The game's own server client (outbox, merge, sign-in dialog) against the real server on PostgreSQL.</summary>
public sealed class GameClientTests(ReportedScoresFixture server) : IClassFixture<ReportedScoresFixture>
{
    private const string Password = "correct-horse-9";

    private static string Record(string name, int coins, params bool[] skins) =>
        new JsonObject
        {
            ["username"] = name,
            ["usermoney"] = coins,
            ["skin"] = new JsonArray(skins.Select(s => (JsonNode)JsonValue.Create(s)).ToArray()),
        }.ToJsonString();

    [Fact]
    public async Task Two_machines_of_one_player_earning_coins_at_once_keep_the_coins_and_skins_of_both()
    {
        using var handler = server.NewHandler();
        using var a = new RemoteMachine(handler, TimeProvider.System);
        using var b = new RemoteMachine(handler, TimeProvider.System);
        Assert.Null(a.SignIn("twin", Password, create: true));
        Assert.Null(a.Read("twin"));
        // The server can account for the thousand coins: verified games earned them.
        await using (var data = Npgsql.NpgsqlDataSource.Create(server.ConnectionString))
            await data.CreateCommand("INSERT INTO coin_accounts (account_id, credit) SELECT id, 1000 FROM accounts WHERE name = 'twin'").ExecuteNonQueryAsync();
        a.Write("twin", Record("twin", 1000, true, false, false, false, false));
        a.RunUntil(SaveState.Saved);
        Assert.Null(b.SignIn("twin", Password));
        Assert.Contains("1000", b.Read("twin"));

        // Each machine earns coins tap by tap, then buys a skin of its own (300 coins), at the same time.
        var earnA = Task.Run(() =>
        {
            for (int coins = 1001; coins <= 1020; coins++)
                a.Write("twin", Record("twin", coins, true, false, false, false, false));
            a.Write("twin", Record("twin", 720, true, true, false, false, false));
        });
        var earnB = Task.Run(() =>
        {
            for (int coins = 1001; coins <= 1030; coins++)
                b.Write("twin", Record("twin", coins, true, false, false, false, false));
            b.Write("twin", Record("twin", 730, true, false, false, true, false));
        });
        await Task.WhenAll(earnA, earnB);
        a.RunUntil(SaveState.Saved);
        b.RunUntil(SaveState.Saved);

        using var c = new RemoteMachine(handler, TimeProvider.System);
        Assert.Null(c.SignIn("twin", Password));
        var stored = JsonNode.Parse(c.Read("twin")!)!;
        Assert.Equal(1000 + 20 + 30 - 300 - 300, (int)stored["usermoney"]!);
        Assert.Equal("[true,true,false,true,false]", stored["skin"]!.ToJsonString());
    }

    [Fact]
    public async Task Coins_follow_the_player_to_another_machine_and_others_see_the_score()
    {
        using var handler = server.NewHandler();
        using (var first = new RemoteMachine(handler, TimeProvider.System))
        {
            Assert.Null(first.SignIn("mover", Password, create: true));
            Assert.Null(first.Read("mover"));
            first.Write("mover", Record("mover", 200, true, false, false, false, false));
            first.Write("mover", Record("mover", 207, true, false, false, false, false));
            bool? reported = null;
            first.Services.GameServices.ReportScore(7, "main", ok => reported = ok);
            Assert.True(first.Main.RunUntil(() => reported is not null));
            Assert.True(reported);
            // Quitting waits for the changes to reach the server.
            Assert.True(await first.Services.FlushAsync(TimeSpan.FromSeconds(10)));
        }

        using var second = new RemoteMachine(handler, TimeProvider.System);
        Assert.Null(second.SignIn("mover", Password));
        Assert.Equal(207, (int)JsonNode.Parse(second.Read("mover")!)!["usermoney"]!);

        using var other = new RemoteMachine(handler, TimeProvider.System);
        Assert.Null(other.SignIn("onlooker", Password, create: true));
        other.Services.GameServices.ShowLeaderboard("main");
        Assert.True(other.Main.RunUntil(() => other.Presenter.Leaderboards.Count == 1));
        Assert.Contains(other.Presenter.Leaderboards[0].Top, row => row is { DisplayName: "mover", BestScore: 7, IsOwn: false });
    }

    [Fact]
    public void Signing_in_again_after_a_failed_cloud_step_gets_a_fresh_code_and_the_used_one_is_refused()
    {
        using var handler = server.NewHandler();
        using var machine = new RemoteMachine(handler, TimeProvider.System);
        var game = machine.Services.GameServices;
        bool? ok = null;
        game.Authenticate(r => ok = r);
        machine.Presenter.Submit("again", Password, createAccount: true);
        Assert.True(machine.Main.RunUntil(() => ok is not null) && ok == true);
        string used = game.GetServerAuthCode();
        Assert.True(CloudSignIn(machine, used).IsCompletedSuccessfully);

        // The game went back to the choices; the code it had is spent, so the cloud refuses it.
        Assert.True(CloudSignIn(machine, used).IsFaulted);

        // "Sign in" again while still signed in: no dialog, a fresh code, and the cloud takes it.
        ok = null;
        game.Authenticate(r => ok = r);
        Assert.True(machine.Main.RunUntil(() => ok is not null) && ok == true);
        Assert.Equal(1, machine.Presenter.SignInDialogsOpened);
        string fresh = game.GetServerAuthCode();
        Assert.NotEqual(used, fresh);
        Assert.True(CloudSignIn(machine, fresh).IsCompletedSuccessfully);
        Assert.Null(machine.Read("again"));
        Assert.True(CloudSignIn(machine, fresh).IsFaulted);
    }

    private static TaskOutcome CloudSignIn(RemoteMachine machine, string code)
    {
        TaskOutcome? outcome = null;
        machine.Services.CloudAuth.SignInWithServerAuthCode(code, (o, _) => outcome = o);
        Assert.True(machine.Main.RunUntil(() => outcome is not null), "no answer to the cloud sign-in");
        return outcome!.Value;
    }

    [Fact]
    public void The_client_sends_the_speed_of_a_score_and_reads_it_back_with_the_rows()
    {
        using var handler = server.NewHandler();
        using var steady = new RemoteMachine(handler, TimeProvider.System);
        Assert.Null(steady.SignIn("steady", Password, create: true));
        Report(steady, 9, ScoreSpeed.Slow);
        using var quick = new RemoteMachine(handler, TimeProvider.System);
        Assert.Null(quick.SignIn("quick", Password, create: true));
        Report(quick, 12, ScoreSpeed.Fast);
        Report(quick, 3, ScoreSpeed.Normal);   // worse: the fast best stays

        quick.Services.GameServices.ShowLeaderboard("speeds");
        Assert.True(quick.Main.RunUntil(() => quick.Presenter.Leaderboards.Count == 1));
        var page = quick.Presenter.Leaderboards[0];
        Assert.Equal([new LeaderboardRow(1, "quick", 12, true, ScoreSpeed.Fast), new LeaderboardRow(2, "steady", 9, false, ScoreSpeed.Slow)], page.Top);
        Assert.Equal(ScoreSpeed.Fast, page.Own?.Speed);
    }

    private static void Report(RemoteMachine machine, long score, ScoreSpeed speed)
    {
        bool? reported = null;
        machine.Services.GameServices.ReportScore(score, "speeds", speed, ok => reported = ok);
        Assert.True(machine.Main.RunUntil(() => reported is not null));
        Assert.True(reported);
    }
}
