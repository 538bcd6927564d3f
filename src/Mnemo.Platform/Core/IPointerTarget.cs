namespace Mnemo.Platform.Core;

/// <summary>Something the pointer can press: buttons, text fields, and panels that block what lies beneath.</summary>
internal interface IPointerTarget
{
    bool AcceptsPointer { get; }
    RectF HitRect { get; }
    void PointerDown();
    void PointerUp(bool releasedInside);
}
