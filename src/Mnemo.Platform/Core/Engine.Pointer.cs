using System.Numerics;

namespace Mnemo.Platform.Core;

public sealed partial class Engine
{
    private IPointerTarget? _pressed;

    /// <summary>The pointer in canvas units this frame.</summary>
    public Vector2 PointerWorldPosition => Input.CanvasPosition ?? Camera.ScreenToWorld(Input.PointerScreenPosition);

    /// <summary>
    /// Buttons click on a press and a release inside the same button, topmost first. A panel that
    /// blocks the pointer keeps a press from reaching what lies beneath it.
    /// </summary>
    private void ProcessPointer()
    {
        if (!Input.PointerPressedThisFrame && !Input.PointerReleasedThisFrame)
            return;
        ApplyLayouts();
        var point = PointerWorldPosition;
        // Released and pressed again within one frame: the release ends the earlier press.
        var releaseFirst = Input.PointerReleasedThisFrame && Input.PointerDown;
        if (releaseFirst)
            ReleaseAt(point);
        if (Input.PointerPressedThisFrame)
        {
            _pressed = TopmostTarget(point);
            _pressed?.PointerDown();
        }
        if (Input.PointerReleasedThisFrame && !releaseFirst)
            ReleaseAt(point);
    }

    private void ReleaseAt(Vector2 point)
    {
        if (_pressed is not { } pressed)
            return;
        _pressed = null;
        var inside = TopmostTarget(point) == pressed && pressed is Component { IsActiveAndEnabled: true };
        pressed.PointerUp(inside);
    }

    internal IPointerTarget? TopmostTarget(Vector2 point)
    {
        var targets = CurrentOrder().PointerTargets;
        for (var i = targets.Count - 1; i >= 0; i--)
        {
            var t = targets[i];
            if (t is Component { IsActiveAndEnabled: true } c && t.AcceptsPointer && t.HitRect.Contains(point))
                return t.OwnsDescendantPresses ? t : Owning(c.Owner) ?? t;
        }
        return null;
    }

    /// <summary>The target on this object or the nearest ancestor that owns the presses below it (a button), or null.</summary>
    private static IPointerTarget? Owning(SceneObject obj)
    {
        for (var o = obj; o is not null; o = o.Parent)
        {
            var components = o.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is IPointerTarget { OwnsDescendantPresses: true } owner)
                    return owner;
            }
        }
        return null;
    }
}
