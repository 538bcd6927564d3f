namespace Mnemo.Game.Scenes;

/// <summary>
/// One row of the settings panel: a caption at the left and an on/off switch at the right, made of
/// two buttons in the same place of which one shows. The objects are named "{Name}Label",
/// "{Name}OnBtn" and "{Name}OffBtn".
/// </summary>
internal sealed record SwitchRowSpec
{
    public required string Name { get; init; }
    /// <summary>The key of its caption in the resource files.</summary>
    public required string Caption { get; init; }
    public required float Y { get; init; }
    /// <summary>The switch's pictures, when a picture says more than On and Off alone.</summary>
    public string? OnIcon { get; init; }
    public string? OffIcon { get; init; }
}
