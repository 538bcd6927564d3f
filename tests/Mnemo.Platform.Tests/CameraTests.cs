using System.Numerics;
using Mnemo.Platform.Core;
using Mnemo.Platform.Tests.Support;
using Mnemo.Platform.Ui;

namespace Mnemo.Platform.Tests;

/// <summary>The camera shows the whole 1080 × 1920 canvas, letterboxed, in any window.</summary>
public sealed class CameraTests
{
    [Theory]
    [InlineData(540f, 960f, 0.5f, 0f, 0f)]            // the default window: the canvas fills it
    [InlineData(1080f, 1920f, 1f, 0f, 0f)]
    [InlineData(1600f, 900f, 0.46875f, 546.875f, 0f)] // wide: bars left and right
    [InlineData(540f, 1200f, 0.5f, 0f, 120f)]         // tall: bars above and below
    public void The_canvas_is_scaled_to_fit_and_centred(float width, float height, float scale, float barX, float barY)
    {
        var camera = new Camera { ViewportSize = new Vector2(width, height) };

        Assert.Equal(scale, camera.Scale, 1e-5f);
        AssertNear(new Vector2(barX, barY), camera.WorldToScreen(new Vector2(-540, -960)));
        AssertNear(new Vector2(width - barX, height - barY), camera.WorldToScreen(new Vector2(540, 960)));
        AssertNear(new Vector2(width / 2, height / 2), camera.WorldToScreen(Vector2.Zero));

        foreach (var p in new[] { new Vector2(-540, -960), new Vector2(123.5f, -77.25f), new Vector2(540, 960), new Vector2(0, 0) })
            AssertNear(p, camera.ScreenToWorld(camera.WorldToScreen(p)));
    }

    [Theory]
    [InlineData(540f, 960f, WindowShape.Portrait)]
    [InlineData(768f, 1024f, WindowShape.Portrait)]   // 3:4
    [InlineData(1000f, 1000f, WindowShape.Square)]
    [InlineData(1280f, 1024f, WindowShape.Square)]    // 5:4
    [InlineData(800f, 600f, WindowShape.Square)]      // 4:3
    [InlineData(1440f, 960f, WindowShape.Square)]     // 3:2
    [InlineData(1280f, 800f, WindowShape.Wide)]       // 16:10
    [InlineData(1600f, 900f, WindowShape.Wide)]
    public void A_window_is_laid_out_for_the_shape_whose_canvas_fills_most_of_it(float width, float height, WindowShape shape)
    {
        var camera = new Camera { ViewportSize = new Vector2(width, height) };
        Assert.Equal(shape, camera.Shape);
        float Filled(WindowShape s)
        {
            var canvas = Camera.CanvasFor(s);
            var scale = MathF.Min(width / canvas.X, height / canvas.Y);
            return canvas.X * canvas.Y * scale * scale / (width * height);
        }
        Assert.All(Enum.GetValues<WindowShape>(), other => Assert.True(Filled(shape) >= Filled(other), $"{other} fills more of {width} × {height}"));
    }

    [Fact]
    public void A_point_in_a_letterbox_bar_lies_outside_the_canvas()
    {
        var camera = new Camera { ViewportSize = new Vector2(1600, 900) };

        var left = camera.ScreenToWorld(new Vector2(100, 450));
        var right = camera.ScreenToWorld(new Vector2(1500, 450));

        Assert.True(left.X < -540);
        Assert.True(right.X > 540);
        Assert.Equal(0f, left.Y, 1e-3f);
    }

    [Theory]
    [InlineData(540f, 960f)]
    [InlineData(1600f, 900f)]
    public void A_button_in_a_corner_of_the_canvas_clicks_in_any_window(float width, float height)
    {
        using var host = TestScenes.Start(e =>
        {
            var corner = e.CreateObject("Corner");
            corner.LocalPosition = new Vector3(490, 910, 0);
            corner.Size = new Vector2(100, 100);
            corner.AddComponent<Button>();
        });
        host.Engine.Camera.ViewportSize = new Vector2(width, height);

        host.Click(new Vector2(530, 950));
        host.Click(new Vector2(420, 950)); // just outside it

        Assert.Equal(1, host.Object("Corner").GetRequiredComponent<Button>().Clicks);
    }

    private static void AssertNear(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
}
