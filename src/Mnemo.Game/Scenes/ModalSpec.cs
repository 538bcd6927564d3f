namespace Mnemo.Game.Scenes;

/// <summary>
/// A modal panel: a scrim over the whole canvas and a card on it, its size and where it stands
/// (centred when no Y is given). The objects are named "{Name}", "{Name}Scrim" and "{Name}Card".
/// </summary>
internal sealed record ModalSpec
{
    public required string Name { get; init; }
    public required float Width { get; init; }
    public required float Height { get; init; }
    public float Y { get; init; }
}
