using System.Numerics;
using Mnemo.Platform.Core;
using Mnemo.Platform.Rendering;

namespace Mnemo.Game.Replays;

/// <summary>
/// A watch's frame as the window draws it, by the rule the game's own frames follow: the watched
/// game's picture (on its camera, in its box) and the controls' (on theirs, over the whole window)
/// are recorded every frame and drawn only when either changed, when either camera moved, or when
/// the window asks (<c>forced</c>). A paused watch, or a watched game waiting for its player's first
/// tap, is then not drawn again; the progress bar and the time move the controls while it plays.
/// </summary>
public sealed class WatchPictures
{
    private (Vector2, Vector2, Vector2, Vector2, Vector2, Vector2, bool) _drawnCameras;

    /// <summary>The watched game's frame, to be drawn on its engine's camera.</summary>
    public FramePicture Game { get; } = new();

    /// <summary>The controls' frame, to be drawn on <see cref="WatchControls.Camera"/>.</summary>
    public FramePicture Controls { get; } = new();

    /// <summary>Records <paramref name="watched"/>'s frame and says whether the window should draw it.</summary>
    public bool Decide(WatchedGame watched, bool forced)
    {
        Game.Clear();
        Controls.Clear();
        watched.Engine?.Render(Game);
        watched.Controls.Draw(Controls);
        var cameras = Cameras(watched);
        forced |= cameras != _drawnCameras;
        _drawnCameras = cameras;
        var rate = watched.Engine?.TargetFrameRate ?? 30;
        // Both are asked, so that each counts the frames since it was drawn; both are drawn together.
        var game = Game.Decide(rate, forced);
        var controls = Controls.Decide(rate, forced);
        return game || controls;
    }

    /// <summary>The next frame is drawn whole: another watch began, or the window showed something else.</summary>
    public void Forget()
    {
        Game.Forget();
        Controls.Forget();
        _drawnCameras = default;
    }

    private static (Vector2, Vector2, Vector2, Vector2, Vector2, Vector2, bool) Cameras(WatchedGame watched)
    {
        var controls = watched.Controls.Camera;
        var game = watched.Engine?.Camera;
        return (controls.ViewportSize, controls.Origin, controls.Canvas,
            game?.ViewportSize ?? default, game?.Origin ?? default, game?.Canvas ?? default, game is not null);
    }
}
