using System.Numerics;
using Mnemo.Desktop.Rendering;
using Mnemo.Game.Replays;
using Mnemo.Platform.Core;
using Mnemo.Platform.Replay;
using Mnemo.Platform.Rendering;
using Raylib_cs;

namespace Mnemo.Desktop.Hosting;

/// <summary>
/// Watching a recorded game in the window: the replay runs its recorded frames (the player's mouse
/// and keys do not reach the game), Space pauses and resumes, the right arrow goes to 2× and 4×, the
/// left arrow back to 1×; a bar at the foot of the window shows how far the game has got. Once the
/// game is over the window stays on its last screen until it is closed.
/// </summary>
public sealed class ReplayWatch(ReplaySession session)
{
    private static readonly int[] Speeds = [1, 2, 4];
    private static readonly Color4 Track = Color4.Hex("#2A3450");
    private static readonly Color4 Fill = Color4.Hex("#FFB020");
    private static readonly Color4 Ink = Color4.Hex("#F2F4F8");
    private static readonly Color4 Shade = Color4.Hex("#0D1220CC");
    private int _speed;

    public ReplaySession Session { get; } = session;

    public bool Paused { get; private set; }

    public int Speed => Speeds[_speed];

    /// <summary>Runs this window frame's share of the replay: none while paused, one to four recorded frames otherwise.</summary>
    public void RunFrame(Engine engine)
    {
        if (Raylib.IsKeyPressed(KeyboardKey.Space))
            Paused = !Paused;
        if (Raylib.IsKeyPressed(KeyboardKey.Right))
            _speed = Math.Min(_speed + 1, Speeds.Length - 1);
        if (Raylib.IsKeyPressed(KeyboardKey.Left))
            _speed = Math.Max(_speed - 1, 0);
        if (Session.Finished)
        {
            // The game-over screen keeps its motion; nothing the watcher does reaches the game.
            engine.Tick(InputFrame.Idle(GameLoop.FixedStep, engine.Camera.WindowIsLandscape));
            return;
        }
        if (Paused)
            return;
        for (var i = 0; i < Speed && Session.Step(); i++)
        {
        }
    }

    /// <summary>The progress bar and the state of play, over the game, in canvas units.</summary>
    public void Draw(IRenderer renderer, Camera camera)
    {
        // A thin band at the very foot of the canvas, so that it hides as little of the game as it can.
        var half = camera.Canvas / 2;
        renderer.FillRect(new RectF(new Vector2(0, half.Y - 22), new Vector2(camera.Canvas.X, 44)), Shade, 0);
        var width = camera.Canvas.X - 40;
        var bar = new RectF(new Vector2(-width / 4 + 10, half.Y - 22), new Vector2(width / 2 + 20, 10));
        renderer.FillRect(bar, Track, 5);
        var done = bar.Size.X * Math.Clamp(Session.Progress, 0f, 1f);
        if (done > 1)
            renderer.FillRect(new RectF(new Vector2(bar.Center.X - bar.Size.X / 2 + done / 2, bar.Center.Y), new Vector2(done, 10)), Fill, 5);
        var state = Session.Finished ? "Replay over" : Paused ? "Paused" : Speed == 1 ? "Replay 1x" : $"Replay {Speed}x";
        renderer.DrawText($"{state}  ·  Space pause  ·  Right/Left speed", new RectF(new Vector2(width / 4 + 10, half.Y - 22), new Vector2(width / 2 - 20, 40)),
            22, Ink, TextAlign.Right, false);
    }
}
