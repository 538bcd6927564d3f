using System.Globalization;
using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Mnemo.Baseline;

/// <summary>
/// The bare program the benchmarks compare the game with: Raylib-cs alone, the same window as the
/// game (540 × 960, resizable, 4× multisampling), the game's two fonts with the same glyphs and
/// the game's tile pictures, and each frame the 6 × 6 grid of tile textures and a number of text
/// labels, nothing else. Uncapped. Prints "first frame" once the first frame is on screen.
/// Arguments: --frames N (default 600), --labels N (default 20), --pictures a,b,… (paths under
/// assets without ".png"; default the card back and the 19 pictures of the first skin).
/// </summary>
public static class Program
{
    private const int Tiles = 36;

    public static int Main(string[] args)
    {
        var frames = Option(args, "--frames", 600);
        var labels = Option(args, "--labels", 20);

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(540, 960, "Mnemo baseline");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("No window could be opened.");
            return 1;
        }
        Raylib.SetTargetFPS(0);

        var assets = Path.Combine(AppContext.BaseDirectory, "assets");
        var codepoints = Codepoints(Mnemo.Game.GameText.GlyphSource);
        var regular = LoadFont(Path.Combine(assets, "fonts", "NanumGothic.ttf"), codepoints);
        var bold = LoadFont(Path.Combine(assets, "fonts", "NanumGothicBold.ttf"), codepoints);
        var names = Text(args, "--pictures")?.Split(',', StringSplitOptions.RemoveEmptyEntries)
            ?? ["tiles/back", .. Enumerable.Range(1, 19).Select(n => $"numberImage/numberPic1/numberPic1_{n}")];
        var pictures = names.Select(n => LoadTexture(Path.Combine(assets, n + ".png"))).ToList();
        var texts = Enumerable.Range(0, labels).Select(i => i % 3 == 0 ? "SCORE" : i % 3 == 1 ? (i * 7).ToString(CultureInfo.InvariantCulture) : "Watch the sequence").ToArray();

        var stdout = Console.OpenStandardOutput();
        for (var frame = 1; frame <= frames && !Raylib.WindowShouldClose(); frame++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(11, 15, 25, 255));
            DrawGrid(pictures, frame);
            DrawLabels(texts, regular, bold);
            Raylib.EndDrawing();
            if (frame == 1)
            {
                stdout.Write("first frame\n"u8);
                stdout.Flush();
            }
        }

        foreach (var t in pictures)
            Raylib.UnloadTexture(t);
        Raylib.UnloadFont(regular);
        Raylib.UnloadFont(bold);
        Raylib.CloseWindow();
        return 0;
    }

    /// <summary>36 tiles of the game's size (850 canvas units square at half scale), the pictures taking turns.</summary>
    private static void DrawGrid(List<Texture2D> pictures, int frame)
    {
        const float cell = 850f / 6 * 0.5f;
        var origin = new Vector2(270 - 3 * cell, 500 - 3 * cell);
        for (var i = 0; i < Tiles; i++)
        {
            var texture = pictures[(i + frame / 30) % pictures.Count];
            var source = new Rectangle(0, 0, texture.Width, texture.Height);
            var size = cell - 5;
            var dest = new Rectangle(origin.X + (i % 6 + 0.5f) * cell, origin.Y + (i / 6 + 0.5f) * cell, size, size);
            Raylib.DrawTexturePro(texture, source, dest, new Vector2(size / 2, size / 2), 0, Color.White);
        }
    }

    /// <summary>Labels down the window, centred as the game centres them: measured, then drawn.</summary>
    private static void DrawLabels(string[] texts, Font regular, Font bold)
    {
        for (var i = 0; i < texts.Length; i++)
        {
            var font = i % 2 == 0 ? bold : regular;
            var px = 18f + i % 4 * 6;
            var width = Raylib.MeasureTextEx(font, texts[i], px, 0).X;
            var at = new Vector2(MathF.Round(270 - width / 2), MathF.Round(20 + i * 940f / Math.Max(1, texts.Length)));
            Raylib.DrawTextEx(font, texts[i], at, px, 0, new Color(242, 244, 248, 255));
        }
    }

    private static Font LoadFont(string file, int[] codepoints)
    {
        var font = Raylib.LoadFontEx(file, 96, codepoints, codepoints.Length);
        Raylib.GenTextureMipmaps(ref font.Texture);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return font;
    }

    private static Texture2D LoadTexture(string file)
    {
        var texture = Raylib.LoadTexture(file);
        Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        return texture;
    }

    private static int[] Codepoints(string texts)
    {
        var set = new SortedSet<int>();
        for (var c = 32; c <= 126; c++)
            set.Add(c);
        foreach (var rune in texts.EnumerateRunes())
        {
            if (!Rune.IsControl(rune))
                set.Add(rune.Value);
        }
        return set.ToArray();
    }

    private static string? Text(string[] args, string name)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    private static int Option(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var v) && v > 0 ? v : fallback;
    }
}
