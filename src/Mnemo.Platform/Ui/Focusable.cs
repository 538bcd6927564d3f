using Mnemo.Platform.Core;

namespace Mnemo.Platform.Ui;

/// <summary>
/// Makes an object that is not a button reachable by the keyboard and the pad (a grid tile). Pressing
/// it taps its centre through the pointer path, exactly as a mouse press there would.
/// </summary>
public sealed class Focusable : Component, IFocusTarget
{
    bool IFocusTarget.CanFocus => true;

    void IFocusTarget.Activate()
    {
        var center = Owner.WorldRect.Center;
        Engine.Input.TapThisFrame(Engine.Camera.WorldToScreen(center), center);
    }
}
