using System.Numerics;
using Mnemo.Desktop.Options;
using Mnemo.Platform.Core;

namespace Mnemo.Desktop.Scripting;

/// <summary>
/// Plays an <see cref="InputScript"/> into the engine's input, frame by frame, through the same
/// pointer path as the mouse: a click or tap presses in its frame and releases in the next, at
/// window pixels converted from canvas units by the engine's camera.
/// </summary>
public sealed class ScriptPlayer
{
    private readonly InputScript _script;
    private readonly Func<Engine, string, SceneObject?> _findTarget;
    private readonly Action<string> _warn;
    private int _next;
    private (int Frame, Vector2 World)? _release;

    /// <param name="findTarget">Finds a tap target by name or tile:&lt;k&gt;.</param>
    /// <param name="warn">Told of a tap that was skipped because its target is missing or inactive.</param>
    public ScriptPlayer(InputScript script, Func<Engine, string, SceneObject?> findTarget, Action<string> warn)
    {
        _script = script;
        _findTarget = findTarget;
        _warn = warn;
    }

    /// <summary>
    /// Feeds the events of <paramref name="frame"/> (the frame about to run) into the engine. Keys go
    /// through <paramref name="pressKey"/> so that the program sees them as it sees real ones.
    /// Returns true when the script holds the pointer in this frame, so the real mouse must not feed it.
    /// </summary>
    public bool Apply(int frame, Engine engine, Action<Key> pressKey) => Apply(frame, engine, engine.Input, engine.Camera, pressKey);

    /// <summary>
    /// The same into another input and camera than the engine's (the controls under a watched game:
    /// a click's point is then in their canvas units); tap targets are still found in the engine.
    /// </summary>
    public bool Apply(int frame, Engine engine, Input input, Camera camera, Action<Key> pressKey)
    {
        var pointerSet = false;
        if (_release is { } release && release.Frame == frame)
        {
            input.SetPointer(camera.WorldToScreen(release.World), false);
            _release = null;
            pointerSet = true;
        }

        var events = _script.Events;
        while (_next < events.Count && events[_next].Frame <= frame)
        {
            var e = events[_next++];
            if (e.Frame < frame)
                continue; // cannot happen with frames counted from 1, but a late event must not fire out of order
            switch (e.Kind)
            {
                case ScriptedKind.Key:
                    pressKey(e.Key);
                    break;
                case ScriptedKind.Pad:
                    input.PressPad(e.Pad);
                    break;
                case ScriptedKind.Type:
                    input.AddText(e.Text);
                    break;
                case ScriptedKind.Click:
                    Press(input, camera, e.Frame, e.Point);
                    pointerSet = true;
                    break;
                case ScriptedKind.Tap:
                    var target = _findTarget(engine, e.Target);
                    if (target is null || !target.ActiveInHierarchy)
                    {
                        _warn($"input {_script.File}:{e.Line}: frame {frame}: no active object '{Echo.Of(e.Target)}' to tap; the tap is skipped");
                        break;
                    }
                    Press(input, camera, e.Frame, target.WorldRect.Center);
                    pointerSet = true;
                    break;
            }
        }
        return pointerSet || _release is not null;
    }

    private void Press(Input input, Camera camera, int frame, Vector2 world)
    {
        input.SetPointer(camera.WorldToScreen(world), true);
        _release = (frame + 1, world);
    }
}
