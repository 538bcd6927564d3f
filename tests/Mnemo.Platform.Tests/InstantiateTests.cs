using System.Numerics;
using Mnemo.Platform.Core;
using Mnemo.Platform.Physics;
using Mnemo.Platform.Tests.Support;
using Mnemo.Platform.Ui;

namespace Mnemo.Platform.Tests;

/// <summary>Templates and clones: a deep copy, made live at once; the template itself never takes part.</summary>
public sealed class InstantiateTests
{
    [Fact]
    public void A_clone_of_a_template_is_a_deep_copy_created_at_once_and_the_template_stays_out_of_the_scene()
    {
        var log = new EventLog();
        var clicks = 0;
        using var host = TestScenes.Start(e => e.CreateObject("Board"));
        var e = host.Engine;
        var template = e.CreateTemplate("Tile");
        template.Tag = "tile";
        template.Layer = 2;
        template.LocalPosition = new Vector3(10, 20, 0);
        template.LocalScale = new Vector3(2, 2, 1);
        template.AddComponent(new Probe(log));
        template.AddComponent<BoxCollider>().Size = new Vector2(50, 60);
        var face = e.CreateObject("Face", template);
        face.AddComponent<Button>().AddListener(() => clicks++);
        face.AddComponent(new Probe(log));
        e.CreateObject("Caption", face).AddComponent<Label>().Text = "7";

        template.SetActive(true);
        Assert.False(template.ActiveInHierarchy);
        Assert.False(face.ActiveInHierarchy);
        Assert.Empty(log.Entries);

        var board = host.Object("Board");
        var clone = e.Instantiate(template, board);
        Assert.Equal(["Tile:created", "Tile:enabled", "Face:created", "Face:enabled"], log.Take());

        Assert.NotSame(template, clone);
        Assert.Same(board, clone.Parent);
        Assert.True(clone.ActiveInHierarchy);
        Assert.False(clone.IsTemplate);
        Assert.Equal(("Tile", "tile", 2), (clone.Name, clone.Tag, clone.Layer));
        Assert.Equal(new Vector3(10, 20, 0), clone.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 1), clone.LocalScale);

        var cloneFace = Assert.Single(clone.Children);
        Assert.NotSame(face, cloneFace);
        Assert.True(cloneFace.ActiveInHierarchy);
        Assert.Equal("7", cloneFace.FindChild("Caption")!.GetRequiredComponent<Label>().Text);
        Assert.NotSame(face.GetComponent<Button>(), cloneFace.GetComponent<Button>());
        Assert.Same(cloneFace, cloneFace.GetRequiredComponent<Button>().Owner);
        Assert.True(cloneFace.GetRequiredComponent<Button>().Click());
        Assert.Equal(1, clicks);

        var collider = clone.GetRequiredComponent<BoxCollider>();
        Assert.NotSame(template.GetComponent<BoxCollider>(), collider);
        collider.Size = new Vector2(1, 1);
        Assert.Equal(new Vector2(50, 60), template.GetRequiredComponent<BoxCollider>().Size);

        var second = e.Instantiate(template, board);
        Assert.NotSame(clone, second);
        Assert.Equal([clone, second], e.FindAllWithTag("tile"));
        Assert.Same(clone, e.Find("Tile"));
        Assert.DoesNotContain(template, e.AllObjects);
        Assert.DoesNotContain(face, e.AllObjects);
        Assert.False(template.ActiveInHierarchy);

        host.Run();
        Assert.Equal(["Tile:first", "Face:first", "Tile:first", "Face:first"], log.Entries.Where(x => x.EndsWith(":first", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_clone_of_an_inactive_template_waits_to_be_shown_before_it_is_created()
    {
        var log = new EventLog();
        using var host = TestScenes.Start(_ => { });
        var template = host.Engine.CreateTemplate("Popup");
        template.SetActive(false);
        template.AddComponent(new Probe(log));

        var clone = host.Engine.Instantiate(template);
        host.Run(2);
        Assert.False(clone.ActiveInHierarchy);
        Assert.Empty(log.Entries);

        clone.SetActive(true);
        Assert.Equal(["Popup:created", "Popup:enabled"], log.Take());
    }

    [Fact]
    public void A_clone_of_a_live_object_gets_its_own_lifecycle()
    {
        var log = new EventLog();
        using var host = TestScenes.Start(e => e.Probed("Coin", log));
        host.Run(3);
        log.Take();

        var clone = host.Engine.Instantiate(host.Object("Coin"));
        Assert.Equal(["Coin:created", "Coin:enabled"], log.Take());
        Assert.NotSame(host.Object("Coin").GetComponent<Probe>(), clone.GetComponent<Probe>());

        host.Run();
        Assert.Equal(["Coin:first", "Coin:frame", "Coin:frame"], log.Take());
    }
}
