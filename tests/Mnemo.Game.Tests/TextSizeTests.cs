using System.Numerics;
using Mnemo.Game.Localization;
using Mnemo.Platform.Core;
using Mnemo.Platform.Rendering;
using Mnemo.Platform.Ui;

namespace Mnemo.Game.Tests;

/// <summary>Every text of the main scene is drawn at least at the smallest readable size, inside scaled containers too.</summary>
public sealed class TextSizeTests
{
    /// <summary>The smallest text a player must read, in window pixels.</summary>
    private const float MinPixels = 12;

    [Fact]
    public void No_text_of_the_scene_is_smaller_than_the_floor()
    {
        using var game = new GameHarness();
        var small = game.Engine.AllObjects
            .Select(o => (o.Name, Label: o.GetComponent<Label>()))
            .Where(x => x.Label is not null)
            .Select(x => (x.Name, Size: x.Label!.FontSize * MathF.Abs(x.Label.Owner.WorldScale.Y)))
            .Where(x => x.Size < Scenes.Theme.MinTextSize - 0.01f)
            .Select(x => $"{x.Name} ({x.Size:F0})")
            .ToList();
        Assert.True(small.Count == 0, "too small: " + string.Join(", ", small));
        // 40 canvas units are 20 px at the default 540 × 960 window.
        Assert.True(Scenes.Theme.MinTextSize * 540 / 1080 >= 20);
    }

    /// <summary>The supported windows: the smallest of each shape (360 × 640, 1024 × 576, 800 × 600) and the usual ones.</summary>
    public static TheoryData<int, int, Language> Windows()
    {
        var data = new TheoryData<int, int, Language>();
        foreach (var language in new[] { Language.English, Language.Korean })
        {
            foreach (var (w, h) in new[] { (360, 640), (540, 960), (1080, 1920), (1024, 576), (1600, 900), (1920, 1080), (800, 600), (1024, 768), (1280, 1024) })
                data.Add(w, h, language);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void Every_screen_draws_its_text_at_12_pixels_or_more_in_a_supported_window(int width, int height, Language language)
    {
        using var game = new GameHarness(seed: 5, language: new LanguageChoice(language));
        game.Engine.Camera.ViewportSize = new Vector2(width, height);
        var texts = new TextRecorder();
        var small = new List<string>();
        ScreenWalk.Visit(game, screen =>
        {
            texts.Drawn.Clear();
            game.Engine.Render(texts);
            var scale = game.Engine.Camera.Scale;
            small.AddRange(texts.Drawn.Where(t => t.Size * scale < MinPixels - 0.01f).Select(t => $"{screen}: '{t.Text}' {t.Size * scale:F1} px"));
        });
        Assert.True(small.Count == 0, $"too small at {width} × {height}: " + string.Join("; ", small.Distinct()));
    }

    /// <summary>The texts a frame draws, with their size in canvas units (what is drawn invisible left out).</summary>
    private sealed class TextRecorder : IRenderer
    {
        public List<(string Text, float Size)> Drawn { get; } = new();

        public void FillRect(RectF rect, Color4 color, float cornerRadius) { }

        public void StrokeRect(RectF rect, Color4 color, float cornerRadius, float thickness) { }

        public void DrawPicture(Picture picture, RectF rect, Color4 tint, float rotationDegrees) { }

        public void DrawText(string text, RectF rect, float fontSize, Color4 color, TextAlign align, bool bold)
        {
            if (text.Length > 0 && color.A > 0.05f)
                Drawn.Add((text, fontSize));
        }
    }
}
