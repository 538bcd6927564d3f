using System.Numerics;
using System.Text.Json.Nodes;
using Mnemo.Game.Flow;
using Mnemo.Platform.Core;
using Mnemo.Platform.Ui;

namespace Mnemo.Game.Tests;

/// <summary>
/// Steps and looks shared by the core game tests (flow, grid, judging, screens, sound). Plain static
/// methods, imported with <c>using static</c>, so that they never clash with other test helpers.
/// </summary>
internal static class CoreSteps
{
    /// <summary>The current frame number.</summary>
    public static int FrameOf(GameHarness game) => game.Engine.Time.Frame;

    /// <summary>The frame of the last trace event of that kind that matches, or -1.</summary>
    public static int LastFrame(GameHarness game, string evt, Func<JsonObject, bool>? match = null) =>
        game.Events(evt).Where(e => match is null || match(e)).Select(e => (int)e["frame"]!).DefaultIfEmpty(-1).Last();

    public static SceneObject Tile(GameHarness game, int k) => game.Object("tile" + k);

    public static Image ImageOf(GameHarness game, int k) => Tile(game, k).GetComponent<Image>()!;

    public static string LabelText(GameHarness game, string name) => game.Object(name).GetComponent<Label>()!.Text;

    /// <summary>Signs in as a guest and plays until the first level's tile has been shown and taps are open.</summary>
    public static void ToFirstLevel(GameHarness game)
    {
        game.PlayAsGuest();
        game.StartGame();
        game.WaitForTaps();
    }

    /// <summary>Opens the shop from the start screen, buys each offer once, and closes it.</summary>
    public static void BuyBeforePlay(GameHarness game, params string[] offers)
    {
        game.Tap("HeaderShop");
        foreach (var offer in offers)
            game.Tap(offer + "Button");
        game.Tap("shopClose");
        Assert.False(game.Object("ShopUI").ActiveSelf);
    }

    /// <summary>
    /// Waits until the sequence of <paramref name="level"/> has been drawn and puts <paramref name="tiles"/> in
    /// its place. The draw happens at the start of the slide and the first tile shows 1.6 s later, so the
    /// presentation shows the tiles given here.
    /// </summary>
    public static void FixSequence(GameHarness game, int level, params int[] tiles)
    {
        Assert.Equal(level, tiles.Length);
        var drawn = game.Events("sequence").Count();
        Assert.True(game.RunUntil(() => game.Events("sequence").Skip(drawn).Any(e => (int)e["level"]! == level), 600),
            $"level {level} was never drawn");
        Assert.Equal(0, game.Sequence.countPics);
        tiles.CopyTo(game.Sequence.z, 0);
    }

    /// <summary>
    /// Presses tile <paramref name="first"/> in one frame and tile <paramref name="second"/> in the very next
    /// (released and pressed again between the two frames), then releases.
    /// </summary>
    public static void PressInConsecutiveFrames(GameHarness game, int first, int second)
    {
        var input = game.Engine.Input;
        var camera = game.Engine.Camera;
        Vector2 Screen(int k) => camera.WorldToScreen(game.Centre(Tile(game, k)));
        input.SetPointer(Screen(first), true);
        game.Run();
        input.SetPointer(Screen(second), false);
        input.SetPointer(Screen(second), true);
        game.Run();
        input.SetPointer(Screen(second), false);
        game.Run();
    }

    /// <summary>Runs until the state is <paramref name="state"/>; fails the test if it never is.</summary>
    public static void RunToState(GameHarness game, GameState state, int maxFrames = 300) =>
        Assert.True(game.RunUntil(() => game.Manager.GameState == state, maxFrames), $"the game never reached {state}");

    /// <summary>The (new, old) pairs of every state change so far.</summary>
    public static string[] States(GameHarness game) =>
        game.Events("state").Select(e => $"{e["new"]}<{e["old"]}").ToArray();
}
