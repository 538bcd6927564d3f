using Mnemo.Platform.Core;
using Mnemo.Platform.Rendering;

namespace Mnemo.Game.Scenes;

/// <summary>A label as the scene builder describes it.</summary>
internal sealed record TextSpec
{
    public required string Name { get; init; }
    /// <summary>The key of its text in the resource files, shown in the language of the moment; or null for <see cref="Text"/>.</summary>
    public string? Key { get; init; }

    /// <summary>Text shown as it stands (a number, a symbol), when there is no <see cref="Key"/>.</summary>
    public string Text { get; init; } = "";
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
