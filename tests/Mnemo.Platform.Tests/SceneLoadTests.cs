/*
 * Follows objects through scene loads by comparing the callbacks their probes log, their identity
 * and the engine's list of roots. LoadScene only asks for a load, and the next host.Run carries it
 * out, so each test pairs the two calls; the new scene gets its first frame in that same Run.
 * Roots marked with KeepAcrossLoads stay while the others are destroyed. The last test combines
 * this with a script that registers itself in the engine's Services and destroys later copies of
 * its own object.
 */
using System.Numerics;
using Mnemo.Platform.Core;
using Mnemo.Platform.Tests.Support;

namespace Mnemo.Platform.Tests;

/// <summary>Scene loads: when the swap happens, what is destroyed, and what survives.</summary>
public sealed class SceneLoadTests
{
    [Fact]
    public void A_load_waits_for_the_next_frame_then_destroys_the_old_roots_and_builds_the_new_scene()
    {
        var log = new EventLog();
        using var host = TestScenes.Start(e =>
        {
            var level = e.Probed("Level", log).Owner;
            e.Probed("LevelChild", log, level);
        });
        host.Engine.RegisterScene("other", e => e.Probed("OtherLevel", log));
        host.Run();
        var oldLevel = host.Object("Level");
        // Clears the start-up entries, so that whatever appears next was caused by the load.
        log.Take();

        host.Engine.LoadScene("other");
        // Neither a callback nor a destroyed flag may show before the next frame; the calling
        // script can finish its work on live objects.
        Assert.Empty(log.Entries);
        Assert.False(oldLevel.IsDestroyed);

        host.Run();
        Assert.True(oldLevel.IsDestroyed);
        Assert.Equal(["disabled", "destroyed"], log.Of("Level"));
        Assert.Equal(["disabled", "destroyed"], log.Of("LevelChild"));
        Assert.Equal(["created", "enabled", "first", "frame"], log.Of("OtherLevel"));
        Assert.Equal(["OtherLevel"], host.Engine.Roots.Select(r => r.Name));
    }

    [Fact]
    public void Loading_a_scene_that_does_not_exist_changes_nothing()
    {
        var log = new EventLog();
        using var host = TestScenes.Start(e => e.Probed("Level", log));

        // An unknown name is let pass here, even on a host that throws on failed lookups, and the
        // current scene stays. LoadSceneNow throws for the same name.
        host.Engine.LoadScene("missing");
        host.Run();

        Assert.Equal(TestScenes.Name, host.Engine.ActiveSceneName);
        Assert.False(host.Object("Level").IsDestroyed);
        Assert.Throws<ArgumentException>(() => host.Engine.LoadSceneNow("missing"));
    }

    [Fact]
    public void A_root_kept_across_loads_survives_with_its_children_and_state_and_is_not_created_again()
    {
        var log = new EventLog();
        using var host = TestScenes.Start(e =>
        {
            var keeper = e.Probed("Keeper", log).Owner;
            var child = e.Probed("KeeperChild", log, keeper).Owner;
            e.KeepAcrossLoads(child); // marks the root
            e.Probed("Level", log);
        });
        host.Engine.RegisterScene("other", e => e.Probed("OtherLevel", log));
        host.Run(5);
        var keeper = host.Object("Keeper");
        keeper.LocalPosition = new Vector3(12, 34, 0);
        var probe = keeper.GetRequiredComponent<Probe>();

        // The first pass replaces the starting scene; the other two load "other" over itself, so
        // its level is destroyed and built again.
        for (var load = 0; load < 3; load++)
        {
            host.Engine.LoadScene("other");
            host.Run();
        }

        Assert.Same(keeper, host.Object("Keeper"));
        Assert.False(keeper.IsDestroyed);
        Assert.Equal(new Vector3(12, 34, 0), keeper.LocalPosition);
        // Five frames before the loads and one with each of the three: the kept script misses no
        // frame during a swap.
        Assert.Equal(8, probe.Frames);
        Assert.Equal("KeeperChild", Assert.Single(keeper.Children).Name);
        // A second "created", or a "disabled" or "destroyed" from any of the loads, would show up
        // in this list.
        Assert.Equal(["created", "enabled", "first"], log.Of("Keeper").Where(e => e != "frame"));
        Assert.Equal(["created", "enabled", "first"], log.Of("KeeperChild").Where(e => e != "frame"));
        // OtherLevel was built three times but only the latest is left, listed after the kept
        // root.
        Assert.Equal(["Keeper", "OtherLevel"], host.Engine.Roots.Select(r => r.Name));
    }

    [Fact]
    public void A_singleton_that_destroys_its_duplicate_while_being_created_stays_one_instance_over_reloads()
    {
        var log = new EventLog();
        using var host = TestScenes.Start(Build);
        host.Run();
        var original = host.Object("Manager");
        var singleton = original.GetRequiredComponent<Singleton>();

        for (var load = 0; load < 4; load++)
        {
            host.Engine.LoadScene(TestScenes.Name);
            host.Run();
            // The scene builds another Manager on each reload, and it must be gone by the end of
            // that same frame, leaving the very first object.
            Assert.Same(original, Assert.Single(host.Engine.Roots, r => r.Name == "Manager"));
        }

        // One frame before the loop and one per reload, all counted by the same instance.
        Assert.Equal(5, singleton.Frames);
        Assert.Same(singleton, host.Engine.Services.Get<Singleton>());
        // The duplicates' children were never created; the original's child was created once.
        Assert.Equal(["created", "enabled", "first"], log.Of("ManagerChild").Where(e => e != "frame"));
        // Level is not kept, so it is created once at the start and again on each of the four
        // reloads.
        Assert.Equal(5, log.Of("Level").Count(e => e == "created"));

        void Build(Engine e)
        {
            var manager = e.CreateObject("Manager");
            manager.AddComponent<Singleton>();
            e.Probed("ManagerChild", log, manager);
            e.Probed("Level", log);
        }
    }

    /// <summary>The game's singleton pattern, its instance kept on the engine rather than in a static.</summary>
    private sealed class Singleton : Script
    {
        public int Frames { get; private set; }

        protected internal override void OnCreated()
        {
            var existing = Engine.Services.Get<Singleton>();
            // Null means this is the first instance on this engine. A duplicate returns before
            // Services.Set, so the registered instance remains the original.
            if (existing is not null && existing != this)
            {
                Engine.Destroy(Owner);
                return;
            }
            Engine.Services.Set(this);
            // Without this the next load would destroy the original, while Services still held it.
            Engine.KeepAcrossLoads(Owner);
        }

        /// <summary>
        /// A duplicate destroys its owner in OnCreated, so the enabled callback must not reach it
        /// afterwards.
        /// </summary>
        protected internal override void OnEnabled() => Assert.False(Owner.IsDestroyed);

        protected internal override void OnFrame() => Frames++;
    }
}
