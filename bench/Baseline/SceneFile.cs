using System.Globalization;
using System.Numerics;

namespace Mnemo.Baseline;

/// <summary>One drawing call of the recorded frame, in canvas units (1080 × 1920, origin at the centre).</summary>
public sealed record DrawCall(string Kind, Vector2 Center, Vector2 Size, float Radius, float Thickness, float Rotation,
    uint Color, string Path, bool Bold, string Align, float FontSize, string Text);

/// <summary>Reads the frame the benchmark recorded: one tab-separated call a line (see the bench's SceneRecording).</summary>
public static class SceneFile
{
    public static List<DrawCall> Read(string file)
    {
        var calls = new List<DrawCall>();
        foreach (var line in File.ReadLines(file))
        {
            var f = line.Split('\t');
            calls.Add(f[0] switch
            {
                "clear" => new DrawCall("clear", default, default, 0, 0, 0, Hex(f[1]), "", false, "", 0, ""),
                "picture" => new DrawCall("picture", V(f[2], f[3]), V(f[4], f[5]), 0, 0, F(f[6]), Hex(f[7]), f[1], false, "", 0, ""),
                "panel" => new DrawCall("panel", V(f[1], f[2]), V(f[3], f[4]), F(f[5]), 0, 0, Hex(f[6]), "", false, "", 0, ""),
                "outline" => new DrawCall("outline", V(f[1], f[2]), V(f[3], f[4]), F(f[5]), F(f[6]), 0, Hex(f[7]), "", false, "", 0, ""),
                "text" => new DrawCall("text", V(f[4], f[5]), V(f[6], f[7]), 0, 0, 0, Hex(f[8]), "", f[1] == "1", f[2], F(f[3]), f[9].Replace("\\n", "\n", StringComparison.Ordinal)),
                _ => throw new FormatException("unknown drawing call: " + f[0]),
            });
        }
        return calls;
    }

    private static float F(string s) => float.Parse(s, CultureInfo.InvariantCulture);

    private static Vector2 V(string x, string y) => new(F(x), F(y));

    private static uint Hex(string s) => uint.Parse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture);
}
