using System.Numerics;
using Mnemo.Desktop.Rendering;
using Mnemo.Game.Replays;
using Mnemo.Platform.Core;

namespace Mnemo.Desktop.Hosting;

/// <summary>
/// A watched game in the window (from the game's history or leaderboard, or --replay): the real
/// mouse, keys and pad go to its controls, never to the watched game (its input is its log) nor to
/// the game that asked (which waits, untouched); the watched game is drawn in the window's part
/// above the controls.
/// </summary>
public sealed class ReplayWatch
{
    private readonly Input _controls = new();
    private readonly Action<Key> _pressKey;

    /// <param name="programKey">The keys the program answers itself (full screen), whoever has the window.</param>
    public ReplayWatch(Action<Key> programKey)
    {
        // Made once: a frame of watching allocates no delegate.
        _pressKey = key =>
        {
            _controls.PressKey(key);
            programKey(key);
        };
    }

    /// <summary>The controls' input, for an input script's keys, clicks and pad presses.</summary>
    public Input Input => _controls;

    /// <summary>Presses a key on the controls (the program's own keys answered too): the real keyboard's and a script's.</summary>
    public Action<Key> PressKey => _pressKey;

    /// <summary>Runs the window frame: the controls act on what the player did, then the watched game takes its share of frames.</summary>
    /// <param name="scripted">Whether an input script holds the pointer this frame, so the real mouse must not feed it.</param>
    public void RunFrame(WatchedGame game, DesktopInput input, Vector2 window, bool scripted)
    {
        input.Feed(_controls, scripted, _pressKey);
        _controls.Sample();
        game.Controls.Layout(window);
        game.Controls.Handle(_controls);
        if (!game.IsDisposed)
            game.RunFrame(window);
    }

    /// <summary>
    /// Draws a watch's recorded frame: the watched game in its box and the controls over the whole
    /// window; the renderer is left on <paramref name="home"/>.
    /// </summary>
    public static void Draw(WatchedGame game, WatchPictures pictures, RaylibRenderer renderer, Camera home)
    {
        try
        {
            renderer.Camera = game.Engine?.Camera ?? game.Controls.Camera;
            renderer.DrawBackdrop();
            if (game.Engine is not null)
                renderer.DrawFrame(pictures.Game);
            renderer.Camera = game.Controls.Camera;
            pictures.Controls.DrawTo(renderer);
        }
        finally
        {
            renderer.Camera = home;
        }
    }
}
