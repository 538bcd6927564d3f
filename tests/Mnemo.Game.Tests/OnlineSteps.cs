using Microsoft.Extensions.Logging;
using Mnemo.Platform.Ui;

namespace Mnemo.Game.Tests;

/// <summary>The player's steps around the sign-in panel and the checks the online tests share.</summary>
internal static class OnlineSteps
{
    /// <summary>The display name the fake game services give unless a test says otherwise.</summary>
    public const string Player = "Player";

    public static string RecordPath(string name = Player) => "users/" + name;

    /// <summary>The record as the game writes it: compact, members in declaration order.</summary>
    public static string RecordJson(string name, int money, params bool[] skins) =>
        $"{{\"username\":\"{name}\",\"usermoney\":{money},\"skin\":[{string.Join(",", skins.Select(s => s ? "true" : "false"))}]}}";

    public static readonly bool[] NewSkins = { true, false, false, false, false };

    /// <summary>Taps the game-services control and waits until the panel has gone.</summary>
    public static void SignInWithServices(this GameHarness game)
    {
        game.Tap("ServicesLogin");
        Assert.True(game.RunUntil(() => !game.Object("loginCanvas").ActiveSelf, 60), "the game-services sign-in did not finish");
    }

    /// <summary>Signs in a returning player and waits until the stored record has been loaded.</summary>
    public static void SignInReturning(this GameHarness game)
    {
        game.SignInWithServices();
        Assert.True(game.RunUntil(() => game.Logs.Entries.Any(e => e.Text == "task Completed"), 30), "the stored record never loaded");
    }

    public static string Status(this GameHarness game) => game.Object("LoginING").GetComponent<Label>()!.Text;

    /// <summary>The panel shows its three choices and the status label, as after a failed attempt.</summary>
    public static void AssertChoosing(this GameHarness game, string status)
    {
        foreach (var name in new[] { "loginCanvas", "ServicesLogin", "GuestLogin", "LoginING" })
            Assert.True(game.Object(name).ActiveSelf, $"{name} is hidden");
        // Sign-out shows only while there is someone to sign out.
        Assert.Equal(game.GameServices.IsSignedIn, game.Object("ServicesLogout").ActiveSelf);
        Assert.Equal(status, game.Status());
    }

    /// <summary>The panel shows only its status label with "Signing in…".</summary>
    public static void AssertSigningIn(this GameHarness game)
    {
        Assert.True(game.Object("loginCanvas").ActiveSelf);
        foreach (var name in new[] { "ServicesLogin", "ServicesLogout", "GuestLogin" })
            Assert.False(game.Object(name).ActiveSelf, $"{name} is shown while signing in");
        Assert.True(game.Object("LoginING").ActiveSelf);
        Assert.Equal("Signing in…", game.Status());
    }

    /// <summary>The log as "Level: text" lines, for comparing whole sequences.</summary>
    public static string[] LogLines(this GameHarness game) =>
        game.Logs.Entries.Select(e => (e.Level == LogLevel.Error ? "E: " : e.Level == LogLevel.Information ? "I: " : e.Level + ": ") + e.Text).ToArray();

    /// <summary>The log without the ad controller's lines, which come at start and whenever an ad loads.</summary>
    public static string[] SignInLog(this GameHarness game) =>
        game.LogLines().Where(l => !AdPrefixes.Any(p => l.StartsWith(p, StringComparison.Ordinal))).ToArray();

    private static readonly string[] AdPrefixes = { "I: OnAd", "I: 유닛아이디", "I: View Ad", "I: Ad is" };

    /// <summary>The log lines of one level, in order.</summary>
    public static string[] LogLines(this GameHarness game, LogLevel level) =>
        game.Logs.Entries.Where(e => e.Level == level).Select(e => e.Text).ToArray();

    /// <summary>Nothing threw inside the frame loop (the engine logs a caught exception as "... failed").</summary>
    public static void AssertNothingThrew(this GameHarness game) =>
        Assert.DoesNotContain(game.Logs.Entries, e => e.Text.Contains("Exception", StringComparison.Ordinal));

    /// <summary>No log line and no trace event holds <paramref name="secret"/>.</summary>
    public static void AssertNotLeaked(this GameHarness game, string secret)
    {
        Assert.DoesNotContain(secret, game.Logs.AllText, StringComparison.Ordinal);
        Assert.DoesNotContain(game.Trace, e => e.ToJsonString().Contains(secret, StringComparison.Ordinal));
    }

    public static bool[] Skins(this GameHarness game) => game.SignIn.UserInfo.skin.ToArray();

    /// <summary>Earns one coin the player's way: starts a game if none runs and taps the next tile right.</summary>
    public static void EarnCoinByTap(this GameHarness game)
    {
        if (game.Manager.GameState != Flow.GameState.Playing)
            game.StartGame();
        game.WaitForTaps();
        var coins = game.Coins.Coins;
        game.TapTile(game.Sequence.z[game.Judge.count]);
        Assert.True(game.RunUntil(() => game.Coins.Coins == coins + 1, 30), "the correct tap paid no coin");
    }
}
