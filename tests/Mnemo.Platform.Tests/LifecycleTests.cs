using Mnemo.Platform.Core;
using Mnemo.Platform.Tests.Support;

namespace Mnemo.Platform.Tests;

/// <summary>The order of a script's callbacks over its life, on a scene loaded the way the game loads one.</summary>
public sealed class LifecycleTests
{
    [Fact]
    public void Scene_scripts_are_created_after_the_build_then_get_first_frame_and_ticks_in_hierarchy_order()
    {
        var log = new EventLog();
        var duringBuild = -1;
        using var host = TestScenes.Start(e =>
        {
            var a = e.Probed("A", log).Owner;
            e.Probed("A1", log, a);
            e.Probed("A2", log, a);
            e.Probed("B", log);
            duringBuild = log.Entries.Count;
        });

        Assert.Equal(0, duringBuild);
        Assert.Equal(
            ["A:created", "A:enabled", "A1:created", "A1:enabled", "A2:created", "A2:enabled", "B:created", "B:enabled"],
            log.Take());

        host.Run();
        Assert.Equal(["A:first", "A1:first", "A2:first", "B:first", "A:frame", "A1:frame", "A2:frame", "B:frame"], log.Take());

        host.Run();
        Assert.Equal(["A:frame", "A1:frame", "A2:frame", "B:frame"], log.Take());
    }

    [Fact]
    public void An_object_hidden_and_shown_again_inside_the_builder_is_still_created_after_the_build()
    {
        var log = new EventLog();
        var duringBuild = -1;
        using var host = TestScenes.Start(e =>
        {
            var toggled = e.Probed("Toggled", log).Owner;
            toggled.SetActive(false);
            toggled.SetActive(true);
            e.Probed("Later", log);
            duringBuild = log.Entries.Count;
        });

        Assert.Equal(0, duringBuild);
        Assert.Equal(["Toggled:created", "Toggled:enabled", "Later:created", "Later:enabled"], log.Take());
    }

    [Theory]
    [InlineData("Root", "Second")]   // a parent looks for its own child, made after the parent
    [InlineData("First", "Second")]  // a child looks for a later sibling
    [InlineData("Second", "First")]  // ... and for an earlier one
    [InlineData("First", "Other")]   // a child looks for a later root
    [InlineData("Root", "Other")]    // a root looks for a later root
    [InlineData("Other", "First")]   // a later root looks for an earlier root's child
    public void A_script_being_created_finds_every_object_of_its_scene(string finder, string target)
    {
        var log = new EventLog();
        SceneObject? found = null;
        using var host = TestScenes.Start(e =>
        {
            var root = e.CreateObject("Root");
            e.CreateObject("First", root);
            e.CreateObject("Second", root);
            e.CreateObject("Other");
            var probe = e.FindIncludingInactive(finder)!.AddComponent(new Probe(log));
            probe.WhenCreated = p => found = p.Engine.Find(target);
        });

        Assert.NotNull(found);
        Assert.Equal(target, found.Name);
    }

    [Fact]
    public void Deactivating_an_ancestor_disables_the_scripts_below_it_and_showing_it_again_only_enables_them()
    {
        var log = new EventLog();
        using var host = TestScenes.Start(e =>
        {
            var panel = e.Probed("Panel", log).Owner;
            e.Probed("Child", log, panel);
        });
        host.Run();
        log.Take();

        host.Object("Panel").SetActive(false);
        Assert.Equal(["Panel:disabled", "Child:disabled"], log.Take());
        host.Run(3);
        Assert.Empty(log.Take());

        host.Object("Panel").SetActive(true);
        Assert.Equal(["Panel:enabled", "Child:enabled"], log.Take());
        host.Run();
        Assert.Equal(["Panel:frame", "Child:frame"], log.Take());
    }

    [Fact]
    public void Disabling_only_the_script_stops_its_ticks_and_reenabling_it_resumes_them()
    {
        var log = new EventLog();
        using var host = TestScenes.Start(e => e.Probed("A", log));
        host.Run();
        log.Take();
        var probe = host.Object("A").GetRequiredComponent<Probe>();

        probe.Enabled = false;
        host.Run(2);
        Assert.Equal(["A:disabled"], log.Take());

        probe.Enabled = true;
        host.Run();
        Assert.Equal(["A:enabled", "A:frame"], log.Take());
    }

    [Fact]
    public void An_object_that_starts_inactive_is_created_only_when_first_shown()
    {
        var log = new EventLog();
        using var host = TestScenes.Start(e =>
        {
            e.Probed("Shown", log);
            var hidden = e.Probed("Hidden", log).Owner;
            e.Probed("HiddenChild", log, hidden);
            hidden.SetActive(false);
        });
        host.Run(3);
        Assert.DoesNotContain(log.Entries, s => s.StartsWith("Hidden", StringComparison.Ordinal));
        log.Take();

        host.Object("Hidden").SetActive(true);
        Assert.Equal(["Hidden:created", "Hidden:enabled", "HiddenChild:created", "HiddenChild:enabled"], log.Take());

        host.Run();
        Assert.Equal(["Hidden:first", "HiddenChild:first", "Shown:frame", "Hidden:frame", "HiddenChild:frame"], log.Take());
    }

    [Fact]
    public void A_script_added_during_a_frame_gets_its_first_frame_in_the_next_one_before_its_first_tick()
    {
        var log = new EventLog();
        using var host = TestScenes.Start(e =>
            e.Probed("Spawner", log).WhenFrame = p =>
            {
                if (p.Frames == 1)
                    p.Engine.Probed("Spawned", log);
            });
        log.Take();
        host.Run();
        Assert.Equal(["Spawner:first", "Spawner:frame", "Spawned:created", "Spawned:enabled"], log.Take());

        host.Run();
        Assert.Equal(["Spawned:first", "Spawner:frame", "Spawned:frame"], log.Take());
    }

    [Fact]
    public void Destroy_takes_effect_at_once_even_in_the_middle_of_a_frame()
    {
        var log = new EventLog();
        using var host = TestScenes.Start(e =>
        {
            e.Probed("Killer", log).WhenFrame = p =>
            {
                if (p.Frames == 2)
                    p.Engine.Destroy(p.Engine.Find("Victim")!);
            };
            var victim = e.Probed("Victim", log).Owner;
            e.Probed("VictimChild", log, victim);
            e.Probed("After", log);
        });
        host.Run();
        log.Take();

        host.Run();
        var frame = log.Take();
        Assert.Equal(["disabled", "destroyed"], Of(frame, "Victim"));
        Assert.Equal(["disabled", "destroyed"], Of(frame, "VictimChild"));
        Assert.Contains("After:frame", frame);

        host.Run(3);
        Assert.DoesNotContain(log.Entries, s => s.StartsWith("Victim", StringComparison.Ordinal));
        Assert.Null(host.Engine.FindIncludingInactive("Victim"));
        Assert.Null(host.Engine.FindIncludingInactive("VictimChild"));
    }

    [Fact]
    public void A_script_that_destroys_its_own_object_while_being_created_gets_nothing_more()
    {
        var log = new EventLog();
        using var host = TestScenes.Start(e =>
        {
            var duplicate = e.Probed("Duplicate", log);
            duplicate.WhenCreated = p => p.Engine.Destroy(p.Owner);
            e.Probed("DuplicateChild", log, duplicate.Owner);
            e.Probed("Next", log);
        });
        host.Run(2);

        Assert.Equal(["created", "destroyed"], log.Of("Duplicate"));
        Assert.Empty(log.Of("DuplicateChild"));
        Assert.Equal(["created", "enabled", "first", "frame", "frame"], log.Of("Next"));
        Assert.Null(host.Engine.FindIncludingInactive("Duplicate"));
    }

    private static string[] Of(string[] entries, string name) =>
        entries.Where(e => e.StartsWith(name + ":", StringComparison.Ordinal)).Select(e => e[(name.Length + 1)..]).ToArray();
}
