using Mnemo.Platform.Core;

namespace Mnemo.Game.Tests;

/// <summary>A guest signs in later, from the header's name, without starting the game again.</summary>
public sealed class OnlineSignInLaterTests
{
    [Fact]
    public void The_header_name_brings_the_choices_back_and_a_guest_signs_in_from_there()
    {
        using var game = new GameHarness();
        game.PlayAsGuest();
        game.SetBalance(345);
        var coins = game.Coins.Coins;

        // Escape, or Play as guest, goes back to the game as it was: the guest keeps the coins.
        game.Tap("ID");
        game.Run();
        game.AssertChoosing("");
        game.Engine.Input.PressKey(Key.Escape);
        game.Run();
        Assert.False(game.Object("loginCanvas").ActiveSelf);
        game.Tap("ID");
        game.Run();
        game.Tap("GuestLogin");
        game.Run(3);
        Assert.False(game.Object("loginCanvas").ActiveSelf);
        Assert.Equal(coins, game.Coins.Coins);
        Assert.True(game.Manager.Anoymous);

        // A sign-in that fails there leaves a guest who goes on with the same coins.
        game.GameServices.AuthenticateAnswer = Mnemo.Testing.Answer.Fail("no account");
        game.Tap("ID");
        game.Run();
        game.Tap("ServicesLogin");
        game.Run(5);
        game.AssertChoosing("Sign-in failed. Try again.");
        game.Tap("GuestLogin");
        game.Run(3);
        Assert.Equal(coins, game.Coins.Coins);
        Assert.True(game.Manager.Anoymous);

        game.GameServices.AuthenticateAnswer = Mnemo.Testing.Answer.Succeed;
        game.Tap("ID");
        game.Run();
        game.SignInWithServices();
        Assert.True(game.RunUntil(() => game.Screens.ID!.Text == OnlineSteps.Player, 30));
        Assert.False(game.Manager.Anoymous);
        Assert.Equal(200, game.Coins.Coins); // a new player's record: the guest's coins were never stored
    }

    /// <summary>The ranking's own line invites a guest to sign in, and a tap on it brings the choices.</summary>
    [Fact]
    public void A_guest_on_the_ranking_signs_in_from_its_standing_line()
    {
        using var game = new GameHarness();
        game.PlayAsGuest();
        MnemoGame.CreatePresenter(game.Engine).ShowLeaderboard(new Platform.Online.LeaderboardPage([new(1, "ann", 4, false)], null, 1));
        game.Run();
        game.Tap("leaderboardStanding");
        game.Run();
        Assert.False(game.Object("leaderboardScreen").ActiveSelf);
        game.AssertChoosing("");
    }

    [Fact]
    public void During_a_game_the_header_name_does_nothing()
    {
        using var game = ShopSteps.Guest(coins: 0);
        game.PlayTo(level: 1);
        game.Tap("ID");
        game.Run(2);
        Assert.False(game.Object("loginCanvas").ActiveSelf);
        Assert.Equal(Flow.GameState.Playing, game.Manager.GameState);
    }
}
