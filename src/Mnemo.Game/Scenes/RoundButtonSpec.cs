namespace Mnemo.Game.Scenes;

/// <summary>
/// A round icon button with its caption below it; the size and look are the same for every one
/// (<see cref="Layout.RoundButton"/>). The caption is named "{Name}Caption".
/// </summary>
internal sealed record RoundButtonSpec
{
    public required string Name { get; init; }
    public float X { get; init; }
    public float Y { get; init; }
    public required string Icon { get; init; }
    /// <summary>The key of its caption in the resource files.</summary>
    public required string Caption { get; init; }
}
