namespace Mnemo.Game.Scenes;

/// <summary>
/// A titled card with a close button: a modal (see <see cref="ModalSpec"/>), its size, and the title
/// row at its top with an optional icon before the title. The row's objects are named
/// "{Prefix}Title", "{Prefix}Close" and, for the icon, <see cref="IconName"/>.
/// </summary>
internal sealed record CardSpec
{
    public required string Name { get; init; }
    public required string Prefix { get; init; }
    /// <summary>The key of the title in the resource files.</summary>
    public required string TitleKey { get; init; }
    public required float Width { get; init; }
    public required float Height { get; init; }
    public required float TitleY { get; init; }
    public required float TitleWidth { get; init; }
    public required float TitleHeight { get; init; }
    public required float CloseX { get; init; }
    public string? Icon { get; init; }
    public string IconName { get; init; } = "";
    public float IconX { get; init; }
    public float IconSize { get; init; }
}
