namespace Mnemo.Platform.Rendering;

public enum TextAlign
{
    Center,
    Left,
    Right,
}
