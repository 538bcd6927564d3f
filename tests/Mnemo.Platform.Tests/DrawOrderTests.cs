using System.Numerics;
using Mnemo.Platform.Core;
using Mnemo.Platform.Rendering;
using Mnemo.Platform.Tests.Support;
using Mnemo.Platform.Ui;

namespace Mnemo.Platform.Tests;

/// <summary>
/// What a frame draws, and in what order: the hierarchy's order, whatever is hidden on the way. The
/// frame leaps over hidden subtrees, so the cases are the ones a leap could get wrong.
/// </summary>
public sealed class DrawOrderTests
{
    [Fact]
    public void A_frame_draws_what_is_shown_in_hierarchy_order_as_objects_are_hidden_shown_and_moved()
    {
        using var host = TestScenes.Start(e =>
        {
            var top = Labelled(e, "top");
            var hidden = Labelled(e, "hidden", top);
            Labelled(e, "inside", hidden);
            Labelled(e, "deeper", e.Find("inside"));
            Labelled(e, "after", top);
            Labelled(e, "last");
            var two = Labelled(e, "two labels");
            two.AddComponent<Label>().Text = "second label";
            var off = two.AddComponent<Label>();
            off.Text = "switched off";
            off.Enabled = false;
            hidden.SetActive(false);
        });
        var engine = host.Engine;
        Assert.Equal(["top", "after", "last", "two labels", "second label"], Drawn(host));

        engine.FindIncludingInactive("hidden")!.SetActive(true);
        Assert.Equal(["top", "hidden", "inside", "deeper", "after", "last", "two labels", "second label"], Drawn(host));

        // Hidden itself under a shown parent, and the last object of the scene hidden.
        engine.Find("inside")!.SetActive(false);
        engine.Find("two labels")!.SetActive(false);
        Assert.Equal(["top", "hidden", "after", "last"], Drawn(host));

        // Moved out from under a hidden parent, it shows where it now stands.
        engine.Find("top")!.SetActive(false);
        Assert.Equal(["last"], Drawn(host));
        engine.FindIncludingInactive("deeper")!.SetParent(null);
        Assert.Equal(["last", "deeper"], Drawn(host));
        engine.FindIncludingInactive("deeper")!.SetParent(engine.FindIncludingInactive("after"));
        engine.FindIncludingInactive("top")!.SetActive(true);
        Assert.Equal(["top", "hidden", "after", "deeper", "last"], Drawn(host));
    }

    private static SceneObject Labelled(Engine engine, string name, SceneObject? parent = null)
    {
        var o = engine.CreateObject(name, parent);
        o.Size = new Vector2(100, 40);
        o.AddComponent<Label>().Text = name;
        return o;
    }

    private static List<string> Drawn(Mnemo.Platform.Hosting.HeadlessHost host)
    {
        host.Run();
        var texts = new Texts();
        host.Engine.Render(texts);
        return texts.Drawn;
    }

    private sealed class Texts : IRenderer
    {
        public List<string> Drawn { get; } = [];

        public void DrawText(string text, RectF rect, float fontSize, Color4 color, TextAlign align, bool bold) => Drawn.Add(text);

        public void FillRect(RectF rect, Color4 color, float cornerRadius)
        {
        }

        public void StrokeRect(RectF rect, Color4 color, float cornerRadius, float thickness)
        {
        }

        public void DrawPicture(Picture picture, RectF rect, Color4 tint, float rotationDegrees)
        {
        }
    }
}
