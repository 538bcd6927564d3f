using Mnemo.Platform.Core;

namespace Mnemo.Game.Tests;

/// <summary>
/// Every screen a player meets, opened one after another the way a player opens them (the sign-in
/// choice and dialog, the how-to-play cards, the start screen and each of its panels, play, the
/// pause panel and game over), each looked at by the caller once it has settled.
/// </summary>
internal static class ScreenWalk
{
    /// <summary>Frames for a panel's or screen's motion to settle before it is looked at.</summary>
    private const int Settle = 45;

    public static void Visit(GameHarness game, Action<string> look)
    {
        void Look(string screen)
        {
            game.Run(Settle);
            look(screen);
        }

        Look("sign-in choice");
        // The dialog the embedded services open for a name and a password (the harness's fake services open none).
        MnemoGame.CreatePresenter(game.Engine).ShowSignInDialog((_, reply) => reply(null));
        Look("sign-in dialog");
        game.Tap("dialogCancel");
        game.Run(5);
        game.PlayAsGuest();
        Look("how-to-play cards");
        game.Tap("howToPlaySkip");
        Look("start screen");
        foreach (var (open, screen) in new[]
        {
            ("HeaderShop", "shop"), ("settingsButton", "settings"), ("leaderboardButton", "leaderboard"), ("skinsButton", "skin shop"),
        })
        {
            game.Tap(open);
            Look(screen);
            if (screen == "settings")
            {
                game.Tap("statsButton");
                Look("statistics");
                game.Engine.Input.PressKey(Key.Escape);
                game.Run(5);
            }
            game.Engine.Input.PressKey(Key.Escape);
            game.Run(5);
        }
        game.StartGame();
        game.WaitForTaps();
        Look("play");
        game.Tap("StopButton");
        Look("pause panel");
        game.Tap("resumeButton");
        game.WaitForTaps();
        game.TapTile(game.WrongTile());
        Assert.True(game.RunUntil(() => game.Object("reStartBtn").ActiveInHierarchy, 300), "the game did not end");
        Look("game over");
    }
}
