using Mnemo.Platform.Core;

namespace Mnemo.Game.Scenes;

/// <summary>A rounded panel as the scene builder describes it: where it stands, its colour, corners and outline.</summary>
internal sealed record PanelSpec
{
    public required string Name { get; init; }
    public float X { get; init; }
    public float Y { get; init; }
    public required float Width { get; init; }
    public required float Height { get; init; }
    public required Color4 Color { get; init; }
    public float Radius { get; init; } = Theme.Radius;

    /// <summary>Whether presses on it stop there rather than reaching what lies beneath.</summary>
    public bool BlocksPointer { get; init; } = true;

    /// <summary>No outline when not given.</summary>
    public Color4? Outline { get; init; }
    public float OutlineWidth { get; init; } = Theme.OutlineWidth;
}
