using Mnemo.Platform.Core;

namespace Mnemo.Game.Scenes;

/// <summary>A square picture as the scene builder describes it; the picture keeps its proportions inside the square.</summary>
internal sealed record IconSpec
{
    public required string Name { get; init; }

    /// <summary>A picture's resource path.</summary>
    public required string Picture { get; init; }
    public float X { get; init; }
    public float Y { get; init; }
    public required float Size { get; init; }

    /// <summary>Untinted (white) when not given.</summary>
    public Color4? Tint { get; init; }
}
