using Mnemo.Platform.Core;
using Mnemo.Platform.Rendering;

namespace Mnemo.Game.Scenes;

/// <summary>A label as the scene builder describes it.</summary>
internal sealed record TextSpec
{
    public required string Name { get; init; }
    public required string Text { get; init; }
    public float X { get; init; }
    public float Y { get; init; }
    public required float Width { get; init; }
    public required float Height { get; init; }
    public required float Size { get; init; }

    /// <summary>The theme's text colour when not given.</summary>
    public Color4? Color { get; init; }
    public bool Bold { get; init; }
    public TextAlign Align { get; init; } = TextAlign.Center;
}
