using Mnemo.Platform.Rendering;

namespace Mnemo.Platform.Core;

/// <summary>A component the engine draws, in hierarchy order.</summary>
internal interface IDrawable
{
    void Draw(IRenderer renderer, float opacity);
}
