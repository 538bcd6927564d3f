using System.Numerics;
using Mnemo.Game.Scenes;
using Mnemo.Game.Screens;
using Mnemo.Platform.Core;

namespace Mnemo.Game.Tests;

/// <summary>The layout for the window's shape: landscape beside portrait, switched live, taps still on their tiles.</summary>
public sealed class LandscapeLayoutTests
{
    private static readonly Vector2 Landscape = new(1600, 900);
    private static readonly Vector2 Portrait = new(540, 960);

    private static void Resize(GameHarness game, Vector2 window)
    {
        game.Engine.Camera.ViewportSize = window;
        game.Run();
    }

    [Fact]
    public void A_game_resized_to_landscape_and_back_mid_level_keeps_every_tap_on_its_tile()
    {
        using var game = new GameHarness(seed: 11);
        game.PlayAsGuest();
        game.StartGame();
        game.PlayLevel();

        // Turned in the middle of a level: the grid fills the height on the left, the score stands to its right.
        game.WaitForTaps();
        var portrait = game.Engine.AllObjects.ToDictionary(o => o, o => (o.LocalPosition, o.Size));
        Resize(game, Landscape);
        Assert.Equal(Camera.LandscapeCanvasSize, game.Engine.Camera.Canvas);
        var grid = game.Object("GameTiles").WorldRect;
        Assert.InRange(grid.Size.Y, 950, 1080);
        Assert.True(grid.Right < game.Object("AllCount").WorldRect.Left, "the score is not beside the grid");
        Assert.True(grid.Right < game.Object("ShopView").WorldRect.Left, "the power-ups are not beside the grid");
        game.TapRestOfSequence();
        Assert.True(game.RunUntil(() => game.Judge.numberOfHit == 3, 120));

        // The level-start slide leaves and comes back beyond the wide canvas's edges.
        var furthestRight = float.MinValue;
        var furthestLeft = float.MaxValue;
        Assert.True(game.RunUntil(() =>
        {
            var at = game.Object("GameTiles").WorldRect;
            furthestRight = Math.Max(furthestRight, at.Left);
            furthestLeft = Math.Min(furthestLeft, at.Right);
            return game.Sequence.canClick;
        }, 600));
        Assert.True(furthestRight > 400, $"the grid did not slide out to the right: {furthestRight}");
        Assert.True(furthestLeft < -960, $"the grid did not come back from beyond the left edge: {furthestLeft}");
        Assert.Equal(grid, game.Object("GameTiles").WorldRect);
        game.TapRestOfSequence();
        Assert.True(game.RunUntil(() => game.Judge.numberOfHit == 4, 120));

        // Back to portrait mid-level: everything stands where it was built, and taps land again.
        game.WaitForTaps();
        Resize(game, Portrait);
        Assert.Equal(Camera.CanvasSize, game.Engine.Camera.Canvas);
        foreach (var (o, (position, size)) in portrait)
        {
            if (o.IsDestroyed || o.Name is "groupObject" or "checkParticle" || o.Parent?.Name == "title")
                continue; // the slide moves the grid's container, the spark follows taps, the decorative coins bob
            Assert.True(position == o.LocalPosition && size == o.Size, $"{o.Name} did not go back to its place");
        }
        game.TapRestOfSequence();
        Assert.True(game.RunUntil(() => game.Judge.numberOfHit == 5, 120));
        Assert.All(game.Events("tap"), e => Assert.Equal("correct", (string?)e["verdict"]));
        Assert.Equal(10, game.Events("tap").Count());
    }

    [Fact]
    public void Panels_fit_the_landscape_height_and_their_backdrops_cover_the_wide_canvas()
    {
        using var game = new GameHarness(seed: 11);
        game.PlayAsGuest();
        Resize(game, Landscape);
        game.Tap("HeaderShop");
        var card = game.Object("ShopUICard").WorldRect;
        var scrim = game.Object("ShopUIScrim").WorldRect;
        Assert.True(card.Top >= -540 && card.Bottom <= 540, $"the shop's card runs off the canvas: {card}");
        Assert.True(scrim.Left <= -960 && scrim.Right >= 960 && scrim.Top <= -540 && scrim.Bottom >= 540, "the scrim leaves part of the canvas uncovered");
        game.Tap("shopClose");
        Assert.False(game.Object("ShopUI").ActiveSelf);

        // The countdown's dimming sits one level deeper, inside its full-canvas holder: it covers the width too.
        game.Tap("tapToStart");
        Assert.True(game.RunUntil(() => game.Object("Backdrop").ActiveInHierarchy, 90));
        var dim = game.Object("Backdrop").WorldRect;
        Assert.True(dim.Left <= -960 && dim.Right >= 960 && dim.Top <= -540 && dim.Bottom >= 540, $"the countdown dims only part of the canvas: {dim}");
    }

    [Fact]
    public void Settings_statistics_and_pause_stand_at_the_centre_of_a_landscape_window()
    {
        using var game = new GameHarness(seed: 11);
        game.PlayAsGuest();
        Resize(game, Landscape);
        void AssertCentred(string card)
        {
            var at = game.Centre(game.Object(card));
            Assert.True(Vector2.Distance(at, Vector2.Zero) < 1, $"{card} stands off the window's centre: {at}");
        }

        game.Tap("settingsButton");
        AssertCentred("settingsUICard");
        game.Tap("statsButton");
        AssertCentred("statsScreenCard");
        game.Engine.Input.PressKey(Key.Escape);
        game.Run(5);
        game.Tap("settingsClose");
        game.Run(5);

        game.StartGame();
        game.WaitForTaps();
        game.Tap("StopButton");
        Assert.True(game.RunUntil(() => game.Object("ShopUICard").ActiveInHierarchy, 60));
        AssertCentred("ShopUICard");
    }

    [Fact]
    public void On_game_over_the_round_buttons_stand_under_the_result_and_go_back_beside_the_start_control()
    {
        using var game = new GameHarness(seed: 11);
        game.PlayAsGuest();
        Resize(game, Landscape);
        var startRow = game.Object("menuButtons").WorldRect;
        game.StartGame();
        game.WaitForTaps();
        game.TapTile(game.WrongTile());
        Assert.True(game.RunUntil(() => game.Object("reStartBtn").ActiveInHierarchy, 300));
        game.Run();

        // One column down the window's middle: the caption, the score, the restart control, the round buttons.
        var column = new[] { "GameOverText", "FinalScoreText", "reStartBtn", "menuButtons" }.Select(n => game.Object(n).WorldRect).ToArray();
        Assert.All(column, r => Assert.InRange(r.Center.X, -1, 1));
        for (var i = 1; i < column.Length; i++)
            Assert.True(column[i - 1].Center.Y < column[i].Center.Y, $"the game-over column is out of order at {i}");
        var buttons = game.Object("quitButton").WorldRect;
        Assert.True(game.Object("reStartBtn").WorldRect.Bottom <= buttons.Top && buttons.Bottom <= 540, $"the round buttons overlap or run off: {buttons}");
        // The column keeps clear of the window's edges: the captions under the round buttons are its foot.
        var foot = game.Object("quitButtonCaption").WorldRect.Bottom;
        Assert.True(foot <= 540 - 32, $"the game-over column ends {540 - foot:F0} units from the window's bottom edge");

        game.Tap("reStartBtn");
        Assert.True(game.RunUntil(() => game.Object("tapToStart").ActiveInHierarchy, 120));
        game.Run();
        Assert.Equal(startRow, game.Object("menuButtons").WorldRect);

        // Portrait again: the row is where it was built.
        Resize(game, Portrait);
        Assert.Equal(new Vector3(0, Layout.Menu.Y, 0), game.Object("menuButtons").LocalPosition);
    }

    [Fact]
    public void The_sign_in_choice_spreads_across_a_landscape_window_at_full_size()
    {
        using var game = new GameHarness(seed: 11);
        game.Run();
        var built = new[] { "loginTitle", "ServicesLogin", "GuestLogin" }.ToDictionary(n => n, n => game.Object(n).WorldRect);
        Resize(game, Landscape);

        // The title on the left, the choices on the right, none shown smaller, the background over the whole canvas.
        Assert.True(game.Object("loginTitle").WorldRect.Right < game.Object("ServicesLogin").WorldRect.Left, "the title is not beside the choices");
        foreach (var name in new[] { "ServicesLogin", "GuestLogin" })
        {
            var r = game.Object(name).WorldRect;
            Assert.Equal(built[name].Size, r.Size);
            Assert.True(r.Left > 0 && r.Right < 960 && r.Top > -540 && r.Bottom < 540, $"{name} is not in the right half: {r}");
        }
        // The signing-in line stands with the choices, right under the last one shown.
        var guest = game.Object("GuestLogin").WorldRect;
        var status = game.Object("LoginING").WorldRect;
        Assert.True(Math.Abs(status.Center.X - guest.Center.X) < 1 && status.Top >= guest.Bottom && status.Top - guest.Bottom < 100,
            $"the signing-in line is away from the choices: {status}, the guest choice {guest}");
        var back = game.Object("loginBackground").WorldRect;
        Assert.True(back.Left <= -960 && back.Right >= 960 && back.Top <= -540 && back.Bottom >= 540, $"the background leaves part of the canvas uncovered: {back}");

        Resize(game, Portrait);
        Assert.All(built, b => Assert.Equal(b.Value, game.Object(b.Key).WorldRect));
        Resize(game, Landscape);
        game.PlayAsGuest();
    }

    [Fact]
    public void The_picture_sets_fit_a_landscape_window_Escape_goes_back_and_the_main_screens_lie_wide_again()
    {
        using var game = new GameHarness(seed: 11);
        game.PlayAsGuest();
        Resize(game, Landscape);
        game.Tap("charactersButton");
        Assert.True(game.RunUntil(() => game.Engine.ActiveSceneName == MnemoGame.CharacterSelectionScene, 60));
        game.RunSeconds(1.1); // the fade-in

        // That scene is built on the portrait canvas: its title and Back stay inside the window.
        Assert.Equal(Camera.CanvasSize, game.Engine.Camera.Canvas);
        foreach (var name in new[] { "title", "backButton" })
        {
            var r = game.Object(name).WorldRect;
            Assert.True(r.Top >= -960 && r.Bottom <= 960, $"{name} runs off the window: {r}");
        }

        game.Engine.Input.PressKey(Key.Escape);
        Assert.True(game.RunUntil(() => game.Engine.ActiveSceneName == MnemoGame.MainScene, 60));
        game.RunSeconds(1.1);
        Assert.Equal(Camera.LandscapeCanvasSize, game.Engine.Camera.Canvas);
        Assert.True(game.Object("tapToStart").WorldPosition.X > 0, "the start button is not in the right-hand column");
    }

    [Fact]
    public void The_ads_close_button_stays_in_a_landscape_window_and_answers_a_tap()
    {
        using var game = new GameHarness(seed: 11);
        game.PlayAsGuest();
        Resize(game, Landscape);
        var presenter = MnemoGame.CreatePresenter(game.Engine);
        game.OpenShop();
        var results = new List<bool>();
        presenter.ShowAd(30f, results.Add);
        game.Run(10);
        foreach (var name in new[] { "adClose", "adSponsor", "adCountdown" })
        {
            var r = game.Object(name).WorldRect;
            Assert.True(r.Top >= -540 && r.Bottom <= 540, $"{name} runs off the window: {r}");
        }
        game.Tap("adClose");
        game.Run(5);
        Assert.Equal(new[] { false }, results);
        Assert.False(game.ShownSelf("adScreen"));

        // Turned back to portrait, the top row stands where it was built.
        Resize(game, Portrait);
        Assert.Equal(Layout.Ad.TopRowY, game.Object("adClose").LocalPosition.Y);
    }
}
