/*
 * Checks the engine's lookups by tag and by name against one small hierarchy that Build makes anew
 * for each test. A test first asserts what the untouched scene gives, then changes the hierarchy
 * and asks again without running a frame, so changes must show at once. Expected lists are names
 * in depth-first order, so an edit to Build means editing them too.
 */
using Mnemo.Platform.Core;
using Mnemo.Platform.Hosting;
using Mnemo.Platform.Tests.Support;

namespace Mnemo.Platform.Tests;

/// <summary>Lookup by name and tag sees only objects active in hierarchy, in hierarchy order.</summary>
public sealed class LookupTests
{
    //  a (T)          active
    //    x (T)        active        <- depth-first, so found before the root named x
    //  b (T)          inactive
    //    y (T)        inactive through its parent
    //  x (T)          active
    //  c              active, untagged
    //    d (T)        active
    //    e (T)        inactive itself
    private static HeadlessHost Build() => TestScenes.Start(e =>
    {
        var a = Tagged(e, "a", null);
        Tagged(e, "x", a);
        var b = Tagged(e, "b", null);
        Tagged(e, "y", b);
        b.SetActive(false);
        Tagged(e, "x", null);
        var c = e.CreateObject("c");
        Tagged(e, "d", c);
        Tagged(e, "e", c).SetActive(false);
        // Tagged T like the rest, but it hangs under a template, so neither lookup may return it.
        Tagged(e.CreateTemplate("t"), "template child");
    });

    [Fact]
    public void Tag_lookups_skip_inactive_objects_and_keep_hierarchy_order()
    {
        using var host = Build();
        var e = host.Engine;

        Assert.Equal(["a", "x", "x", "d"], e.FindAllWithTag("T").Select(o => o.Name));
        // Two objects are named x, so the names above can't tell which came first; identity can.
        Assert.Same(e.Roots[0].GetChild(0), e.FindAllWithTag("T")[1]);
        Assert.Same(e.Roots[0], e.FindWithTag("T"));
        Assert.Equal(4, e.CountWithTag("T"));
        Assert.Null(e.FindWithTag("none"));
        Assert.Empty(e.FindAllWithTag("none"));

        // Brings back y as well, which was never deactivated itself; e was, and stays out.
        host.Object("b").SetActive(true);
        Assert.Equal(["a", "x", "b", "y", "x", "d"], e.FindAllWithTag("T").Select(o => o.Name));

        var z = Tagged(e, "z", e.Roots[0]);
        // Created last yet listed before x: results follow sibling position, not creation order.
        z.SetSiblingIndex(0);
        Assert.Equal(["a", "z", "x", "b", "y", "x", "d"], e.FindAllWithTag("T").Select(o => o.Name));

        e.Destroy(e.Roots[0]);
        Assert.Equal(["b", "y", "x", "d"], e.FindAllWithTag("T").Select(o => o.Name));
    }

    [Fact]
    public void Name_lookup_finds_the_first_active_object_depth_first()
    {
        using var host = Build();
        var e = host.Engine;

        Assert.Same(e.Roots[0].GetChild(0), e.Find("x"));
        Assert.Null(e.Find("b"));
        Assert.Null(e.Find("y"));
        Assert.Null(e.Find("e"));
        Assert.Null(e.Find("template child"));
        Assert.NotNull(e.FindIncludingInactive("y"));

        e.Destroy(e.Roots[0]);
        // With a gone the roots are b, x and c, so index 1 is the root x that the nested one hid
        // before.
        Assert.Same(e.Roots[1], e.Find("x"));
        Assert.Null(e.Find("a"));
        Assert.Null(e.FindIncludingInactive("a"));
    }

    private static SceneObject Tagged(Engine e, string name, SceneObject? parent)
    {
        var o = e.CreateObject(name, parent);
        o.Tag = "T";
        return o;
    }

    private static void Tagged(SceneObject template, string name) =>
        template.Engine.CreateObject(name, template).Tag = "T";
}
