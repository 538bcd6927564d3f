using Mnemo.Platform.Core;

namespace Mnemo.Game.Scenes;

/// <summary>A button as the scene builder describes it: where it stands, its face, and its caption or icon.</summary>
internal sealed record ButtonSpec
{
    public required string Name { get; init; }
    public float X { get; init; }
    public float Y { get; init; }
    public required float Width { get; init; }
    public required float Height { get; init; }
    public required Color4 Face { get; init; }
    /// <summary>The key of its caption in the resource files; none for an icon alone.</summary>
    public string? Caption { get; init; }

    /// <summary>A picture path; with a caption it stands at the left, alone it is centred.</summary>
    public string? Icon { get; init; }

    /// <summary>The caption's and icon's colour; the theme's text colour when not given.</summary>
    public Color4? Ink { get; init; }
    public float TextSize { get; init; } = Theme.BodySize;
    public float Radius { get; init; } = Theme.Radius;
}
