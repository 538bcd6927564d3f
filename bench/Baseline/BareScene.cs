using System.Numerics;
using Raylib_cs;

namespace Mnemo.Baseline;

/// <summary>
/// The recorded frame, placed once in window pixels (the canvas letterboxed into the window, as the
/// game shows it), with its pictures and fonts loaded, drawn the plain Raylib way each frame.
/// </summary>
public sealed class BareScene : IDisposable
{
    private static readonly Vector2 Canvas = new(1080, 1920);

    private readonly List<Action> _draws = [];
    private readonly Dictionary<string, Texture2D> _textures = [];
    private readonly Dictionary<(bool Bold, int Px), Font> _fonts = [];
    private readonly string _assets;
    private Color _clear = new(11, 15, 25, 255);

    public BareScene(List<DrawCall> calls, string assets, int width, int height)
    {
        _assets = assets;
        var scale = MathF.Min(width / Canvas.X, height / Canvas.Y);
        var centre = new Vector2(width, height) / 2;
        Vector2 Screen(Vector2 p) => p * scale + centre;
        Rectangle Box(DrawCall c)
        {
            var at = Screen(c.Center) - c.Size * scale / 2;
            return new Rectangle(at.X, at.Y, c.Size.X * scale, c.Size.Y * scale);
        }

        foreach (var c in calls)
        {
            var color = ColorOf(c.Color);
            var box = Box(c);
            switch (c.Kind)
            {
                case "clear":
                    _clear = color;
                    break;
                case "picture":
                {
                    var texture = Texture(c.Path);
                    var source = new Rectangle(0, 0, texture.Width, texture.Height);
                    var dest = new Rectangle(box.X + box.Width / 2, box.Y + box.Height / 2, box.Width, box.Height);
                    var origin = new Vector2(box.Width / 2, box.Height / 2);
                    _draws.Add(() => Raylib.DrawTexturePro(texture, source, dest, origin, c.Rotation, color));
                    break;
                }
                case "panel":
                {
                    var roundness = Roundness(c.Radius * scale, box);
                    _draws.Add(roundness <= 0
                        ? () => Raylib.DrawRectangleRec(box, color)
                        : () => Raylib.DrawRectangleRounded(box, roundness, 0, color));
                    break;
                }
                case "outline":
                {
                    var roundness = Roundness(c.Radius * scale, box);
                    var thickness = c.Thickness * scale;
                    _draws.Add(() => Raylib.DrawRectangleRoundedLinesEx(box, roundness, 0, thickness, color));
                    break;
                }
                case "text":
                    AddText(c, box, scale, color);
                    break;
            }
        }
    }

    public void Draw()
    {
        Raylib.ClearBackground(_clear);
        foreach (var draw in _draws)
            draw();
    }

    private void AddText(DrawCall c, Rectangle box, float scale, Color color)
    {
        var px = Math.Max(1, (int)MathF.Round(c.FontSize * scale));
        var font = Font(c.Bold, px);
        var lines = c.Text.Split('\n');
        var lineHeight = px * 1.2f;
        var top = box.Y + box.Height / 2 - (lineHeight * (lines.Length - 1) + px) / 2;
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            if (line.Length == 0)
                continue;
            var width = Raylib.MeasureTextEx(font, line, px, 0).X;
            var x = c.Align switch
            {
                "Left" => box.X,
                "Right" => box.X + box.Width - width,
                _ => box.X + box.Width / 2 - width / 2,
            };
            var at = new Vector2(MathF.Round(x), MathF.Round(top + i * lineHeight));
            _draws.Add(() => Raylib.DrawTextEx(font, line, at, px, 0, color));
        }
    }

    private Texture2D Texture(string path)
    {
        if (_textures.TryGetValue(path, out var texture))
            return texture;
        texture = Raylib.LoadTexture(Path.Combine(_assets, path + ".png"));
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        _textures[path] = texture;
        return texture;
    }

    /// <summary>Each font once at each size it is drawn, with the glyphs of the game's texts.</summary>
    private Font Font(bool bold, int px)
    {
        if (_fonts.TryGetValue((bold, px), out var font))
            return font;
        var file = Path.Combine(_assets, "fonts", bold ? "NanumGothicBold.ttf" : "NanumGothic.ttf");
        var codepoints = Glyphs.Codepoints;
        font = Raylib.LoadFontEx(file, px, codepoints, codepoints.Length);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        _fonts[(bold, px)] = font;
        return font;
    }

    private static float Roundness(float radius, Rectangle box) =>
        radius < 0.5f ? 0 : Math.Clamp(radius / (MathF.Min(box.Width, box.Height) / 2), 0f, 1f);

    private static Color ColorOf(uint rgba) => new((byte)(rgba >> 24), (byte)(rgba >> 16), (byte)(rgba >> 8), (byte)rgba);

    public void Dispose()
    {
        foreach (var t in _textures.Values)
            Raylib.UnloadTexture(t);
        foreach (var f in _fonts.Values)
            Raylib.UnloadFont(f);
    }
}
