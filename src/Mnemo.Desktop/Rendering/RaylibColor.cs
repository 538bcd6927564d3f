/*
 * Converts the engine's float colours, or hex strings, to Raylib's byte channels.
 */
using Mnemo.Platform.Core;
using Raylib_cs;

namespace Mnemo.Desktop.Rendering;

internal static class RaylibColor
{
    public static Color From(Color4 c) => new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));

    public static Color Hex(string hex) => From(Color4.Hex(hex));

    /// <summary>
    /// Clamping keeps the cast in range: 1.2 gives 306, then 255.
    /// </summary>
    private static byte Byte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0f, 255f);
}
