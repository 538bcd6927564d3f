using Mnemo.Platform.Rendering;

namespace Mnemo.Platform.Core;

/// <summary>A component the engine draws, in hierarchy order.</summary>
internal interface IDrawable
{
    void Draw(IRenderer renderer, float opacity);
}

/// <summary>A component advanced once a frame after the delayed calls (animation players).</summary>
internal interface IAdvancing
{
    void Advance(float deltaTime);
}

/// <summary>A component that places its children (grid layouts); applied before hit tests and drawing.</summary>
internal interface ILayout
{
    void Apply();
}

/// <summary>Something the pointer can press: buttons, text fields, and panels that block what lies beneath.</summary>
internal interface IPointerTarget
{
    bool AcceptsPointer { get; }
    RectF HitRect { get; }
    void PointerDown();
    void PointerUp(bool releasedInside);
}
