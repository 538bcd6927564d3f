namespace Mnemo.Platform.Rendering;

/// <summary>The renderer's four calls, as a recorded picture holds them.</summary>
internal enum DrawKind : byte
{
    Fill,
    Stroke,
    Picture,
    Text,
}
