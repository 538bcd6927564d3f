using System.Numerics;
using Mnemo.Game.Replays;
using Mnemo.Platform.Core;
using Mnemo.Platform.Replay;
using Mnemo.Platform.Ui;

namespace Mnemo.Game.Tests;

/// <summary>A nearly square window (5:4, 4:3) gets a layout of its own, which uses the window and keeps every control in it.</summary>
public sealed class SquareLayoutTests
{
    /// <summary>Screens whose controls all stand side by side (no panel over others).</summary>
    private static readonly HashSet<string> OpenScreens = ["sign-in choice", "start screen", "play", "game over"];

    [Theory]
    [InlineData(1280, 1024)]
    [InlineData(1024, 768)]
    [InlineData(800, 600)]
    public void Every_screen_of_a_nearly_square_window_fills_it_and_keeps_its_controls_inside_and_apart(int width, int height)
    {
        using var game = new GameHarness(seed: 5);
        game.Engine.Camera.ViewportSize = new Vector2(width, height);
        game.Run();
        var camera = game.Engine.Camera;
        Assert.Equal(Camera.SquareCanvasSize, camera.Canvas);
        // The canvas leaves thin bars at most: it covers nearly all of the window.
        var shown = camera.Canvas * camera.Scale;
        Assert.True(shown.X * shown.Y >= 0.95f * width * height, $"the canvas covers {shown} of {width} × {height}");

        var half = camera.Canvas / 2;
        var problems = new List<string>();
        ScreenWalk.Visit(game, screen =>
        {
            var controls = game.Engine.AllObjects
                .Where(o => o.ActiveInHierarchy && !o.InDecoration && o.GetComponent<Button>() is { Enabled: true } && o.Size.X > 0 && o.Size.Y > 0)
                .Select(o => (o.Name, Rect: o.WorldRect))
                .ToList();
            foreach (var (name, r) in controls)
            {
                if (r.Left < -half.X - 0.5f || r.Right > half.X + 0.5f || r.Top < -half.Y - 0.5f || r.Bottom > half.Y + 0.5f)
                    problems.Add($"{screen}: {name} runs off the window ({r})");
            }
            if (!OpenScreens.Contains(screen))
                return;
            for (var i = 0; i < controls.Count; i++)
            {
                for (var j = i + 1; j < controls.Count; j++)
                {
                    var (a, b) = (controls[i].Rect, controls[j].Rect);
                    var apart = a.Right <= b.Left || b.Right <= a.Left || a.Bottom <= b.Top || b.Bottom <= a.Top;
                    var inside = a.Contains(b.Center) && a.Size.X >= b.Size.X || b.Contains(a.Center) && b.Size.X >= a.Size.X;
                    if (!apart && !inside)
                        problems.Add($"{screen}: {controls[i].Name} overlaps {controls[j].Name}");
                }
            }
        });
        Assert.True(problems.Count == 0, string.Join("; ", problems));
    }

    [Fact]
    public void Panels_stand_at_the_centre_of_a_nearly_square_window_and_the_grid_fills_its_left()
    {
        using var game = new GameHarness(seed: 11);
        game.PlayAsGuest();
        game.Engine.Camera.ViewportSize = new Vector2(1280, 1024);
        game.Run();
        foreach (var (open, card) in new[] { ("settingsButton", "settingsUICard"), ("HeaderShop", "ShopUICard"), ("skinsButton", "SkinShopCard") })
        {
            game.Tap(open);
            game.Run(30);
            var at = game.Centre(game.Object(card));
            Assert.True(Vector2.Distance(at, Vector2.Zero) < 1, $"{card} stands off the window's centre: {at}");
            var r = game.Object(card).WorldRect;
            Assert.True(r.Top >= -540 && r.Bottom <= 540 && r.Left >= -700 && r.Right <= 700, $"{card} runs off the window: {r}");
            game.Engine.Input.PressKey(Key.Escape);
            game.Run(10);
        }

        game.StartGame();
        game.WaitForTaps();
        var grid = game.Object("GameTiles").WorldRect;
        Assert.True(grid.Size.Y >= 0.75f * 1080, $"the grid is small for the window: {grid}");
        Assert.True(grid.Left > -700 && grid.Right < game.Object("countText").WorldRect.Left, "the tap counter is not beside the grid");
        Assert.True(grid.Right < game.Object("ShopView").WorldRect.Left, "the power-ups are not beside the grid");
        Assert.True(game.Object("MoneyHeader").WorldRect.Bottom <= grid.Top, "the header runs into the grid");
    }

    [Fact]
    public void A_game_turned_between_square_wide_and_portrait_mid_level_keeps_its_taps_and_its_log_replays_it()
    {
        using var game = new GameHarness(seed: 3);
        var logs = game.Record();
        game.PlayAsGuest();
        var built = game.Engine.AllObjects.ToDictionary(o => o, o => (o.LocalPosition, o.LocalScale, o.Size));
        game.Engine.Camera.ViewportSize = new Vector2(1280, 1024);
        game.Run();
        game.StartGame();
        game.PlayLevel();
        foreach (var window in new Vector2[] { new(1600, 900), new(1024, 768), new(540, 960), new(1280, 1024) })
        {
            game.WaitForTaps();
            game.Engine.Camera.ViewportSize = window;
            game.Run();
            Assert.Equal(Camera.CanvasFor(Camera.ShapeOf(window)), game.Engine.Camera.Canvas);
            var level = game.Judge.numberOfHit;
            game.TapRestOfSequence();
            Assert.True(game.RunUntil(() => game.Judge.numberOfHit == level + 1, 120),
                $"the level did not complete in a {window} window: " + string.Join(", ", game.Events("tap").Select(e => e.ToJsonString())));
        }
        Assert.All(game.Events("tap"), e => Assert.Equal("correct", (string?)e["verdict"]));

        game.WaitForTaps();
        game.TapTile(game.WrongTile());
        Assert.True(game.RunUntil(() => game.Manager.GameState == Flow.GameState.GameOver, 60), "the game did not end");
        var log = logs.Single();
        Assert.Equal([WindowShape.Portrait, WindowShape.Square, WindowShape.Wide], log.Frames.Select(f => f.Shape).Distinct().Order());
        var replay = Replayer.Run(GameLogCodec.Read(GameLogCodec.Write(log)), trace: true);
        Assert.True(replay.Confirms(log.Score), $"the replay reached {replay.Score}, the game {log.Score}");
        Assert.Equal(game.LiveEvents(log), ReplaySteps.Events(replay.Trace, log));

        // Portrait again: everything stands where it was built.
        game.Engine.Camera.ViewportSize = new Vector2(540, 960);
        game.Run();
        foreach (var (o, (position, scale, size)) in built)
        {
            if (o.IsDestroyed || o.Name is "groupObject" or "checkParticle" or "tapToStart" or "scoreDrop" or "ShopItems" || o.Parent?.Name == "title")
                continue; // the slide moves the grid's container, the spark follows taps, the start control, the score drop, the shop list (placed for play) and the coins move
            Assert.True(position == o.LocalPosition && size == o.Size, $"{o.Name} did not go back to its place");
        }
        foreach (var name in new[] { "title", "menuButtons", "ShopView", "FinalScoreText", "CountDownGameObject" })
            Assert.Equal(built[game.Object(name)].LocalScale, game.Object(name).LocalScale);
    }
}
