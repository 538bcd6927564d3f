using Mnemo.Platform.Core;
using Mnemo.Platform.Rendering;

namespace Mnemo.Bench;

/// <summary>The pictures the game draws on its first frame (the start screen under the sign-in panel), for the baseline to load the same.</summary>
public static class FirstFramePictures
{
    public static IReadOnlyList<string> Find()
    {
        using var game = new HeadlessGame(seed: PlayScript.Seed);
        game.Host.Run();
        var recorder = new Recorder();
        game.Host.Engine.Render(recorder);
        return recorder.Paths;
    }

    private sealed class Recorder : IRenderer
    {
        public List<string> Paths { get; } = [];

        public void DrawPicture(Picture picture, RectF rect, Color4 tint, float rotationDegrees)
        {
            if (!Paths.Contains(picture.Path))
                Paths.Add(picture.Path);
        }

        public void FillRect(RectF rect, Color4 color, float cornerRadius) { }

        public void StrokeRect(RectF rect, Color4 color, float cornerRadius, float thickness) { }

        public void DrawText(string text, RectF rect, float fontSize, Color4 color, TextAlign align, bool bold) { }
    }
}
