namespace Mnemo.Platform.Core;

/// <summary>Something the pointer can press: buttons, text fields, and panels that block what lies beneath.</summary>
internal interface IPointerTarget
{
    bool AcceptsPointer { get; }
    RectF HitRect { get; }

    /// <summary>
    /// True for a target whose descendants' presses are its own while it is enabled: a press on a
    /// button's label or icon presses the button.
    /// </summary>
    bool OwnsDescendantPresses => false;

    void PointerDown();
    void PointerUp(bool releasedInside);
}
