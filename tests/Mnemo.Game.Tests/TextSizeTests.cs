using Mnemo.Platform.Ui;

namespace Mnemo.Game.Tests;

/// <summary>Every text of the main scene is drawn at least at the smallest readable size, inside scaled containers too.</summary>
public sealed class TextSizeTests
{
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
}
