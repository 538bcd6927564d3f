using Mnemo.Platform.Core;
using Mnemo.Platform.Tests.Support;

namespace Mnemo.Platform.Tests;

/// <summary>Delayed calls, by delegate or by method name: when they fall due, when they are dropped, their order, and cancelling one.</summary>
public sealed class DelayedCallTests
{
    [Fact]
    public void A_call_falls_due_in_game_time_and_time_scale_zero_holds_it()
    {
        var log = new EventLog();
        using var host = TestScenes.Start(e => e.Probed("A", log));
        host.Run();
        var probe = host.Object("A").GetRequiredComponent<Probe>();
        log.Take();

        probe.Invoke(nameof(Probe.Mark), 0.5f);
        host.Run(14);
        Assert.DoesNotContain("mark", log.Of("A"));
        host.Run();
        Assert.Single(log.Of("A"), e => e == "mark");

        probe.Invoke(nameof(Probe.Mark), 0.1f);
        host.Engine.Time.TimeScale = 0;
        host.Run(100);
        Assert.Single(log.Of("A"), e => e == "mark");
        host.Engine.Time.TimeScale = 1;
        host.Run(3);
        Assert.Equal(2, log.Of("A").Count(e => e == "mark"));
    }

    [Fact]
    public void A_second_die_due_after_the_first_has_hidden_the_object_is_dropped()
    {
        var log = new EventLog();
        using var host = TestScenes.Start(e => e.Probed("Player", log));
        var player = host.Object("Player").GetRequiredComponent<Probe>();

        player.Invoke(nameof(Probe.Die), 0.2f);
        player.Invoke(nameof(Probe.Die), 0.2f);
        host.Run(10);
        Assert.Equal(1, player.Deaths);
        Assert.Equal(0, host.Engine.DelayedCalls.Count);

        // Dropped means gone: showing the object again does not bring the call back.
        player.Owner.SetActive(true);
        host.Run(10);
        Assert.Equal(1, player.Deaths);
    }

    [Theory]
    [InlineData("hidden")]
    [InlineData("parent hidden")]
    [InlineData("destroyed")]
    public void A_call_whose_object_is_not_active_when_it_falls_due_is_dropped(string state)
    {
        var log = new EventLog();
        using var host = TestScenes.Start(e => e.Probed("A", log, e.CreateObject("Parent")));
        var probe = host.Object("A").GetRequiredComponent<Probe>();
        probe.Invoke(nameof(Probe.Mark), 0.1f);
        switch (state)
        {
            case "hidden": probe.Owner.SetActive(false); break;
            case "parent hidden": host.Object("Parent").SetActive(false); break;
            case "destroyed": host.Engine.Destroy(probe.Owner); break;
        }
        host.Run(10);
        Assert.DoesNotContain("A:mark", log.Entries);
        Assert.Equal(0, host.Engine.DelayedCalls.Count);
    }

    [Fact]
    public void Calls_due_in_the_same_frame_run_earliest_first_then_in_the_order_they_were_made()
    {
        var log = new EventLog();
        using var host = TestScenes.Start(e => e.Probed("A", log));
        host.Run();
        var probe = host.Object("A").GetRequiredComponent<Probe>();
        // All three fall due within the next frame (1/30 s).
        probe.Invoke(nameof(Probe.Third), 0.03f);
        probe.Invoke(nameof(Probe.First), 0.01f);
        probe.Invoke(nameof(Probe.Second), 0.01f);
        log.Take();

        host.Run();
        Assert.Equal(["frame", "First", "Second", "Third"], log.Of("A"));
    }

    [Fact]
    public void A_call_made_during_a_frame_never_runs_in_that_frame_even_without_delay()
    {
        var log = new EventLog();
        using var host = TestScenes.Start(e => e.Probed("A", log));
        var probe = host.Object("A").GetRequiredComponent<Probe>();
        host.Engine.MainThread.Post(() => probe.Invoke(nameof(Probe.First), 0f));
        probe.WhenFrame = p =>
        {
            if (p.Frames == 2)
                p.Invoke(nameof(Probe.Second), 0f);
        };
        log.Take();

        host.Run(3);
        Assert.Equal(["first", "frame", "frame", "First", "frame", "Second"], log.Of("A"));
    }

    [Theory]
    [InlineData("NoSuchMethod")]
    [InlineData(nameof(Probe.NeedsArgument))]
    [InlineData("")]
    public void Naming_a_method_the_script_cannot_call_fails_at_once_and_schedules_nothing(string name)
    {
        var log = new EventLog();
        using var host = TestScenes.Start(e => e.Probed("A", log));
        var probe = host.Object("A").GetRequiredComponent<Probe>();

        var e = Assert.Throws<LookupFailedException>(() => probe.Invoke(name, 1f));
        Assert.Equal(name, e.Asked);
        Assert.Equal(0, host.Engine.DelayedCalls.Count);
    }

    [Fact]
    public void A_delegate_call_keeps_the_same_rules_and_its_handle_cancels_it_alone()
    {
        var log = new EventLog();
        using var host = TestScenes.Start(e => e.Probed("A", log));
        host.Run();
        var probe = host.Object("A").GetRequiredComponent<Probe>();
        log.Take();

        var first = probe.Invoke(probe.First, 0.1f);
        var second = probe.Invoke(probe.Second, 0.1f);
        var third = probe.Invoke(nameof(Probe.Third), 0.1f);
        second.Cancel();
        Assert.Equal((true, false, true), (first.IsPending, second.IsPending, third.IsPending));
        host.Engine.Time.TimeScale = 0;
        host.Run(10);
        Assert.Equal(2, host.Engine.DelayedCalls.Count);
        host.Engine.Time.TimeScale = 1;
        host.Run(4);
        Assert.Equal(["First", "Third"], log.Of("A").Where(e => e != "frame"));
        Assert.False(first.IsPending);
        first.Cancel(); // run already: nothing to cancel
        default(DelayedCall).Cancel();

        probe.Invoke(probe.Die, 0.1f);
        probe.Owner.SetActive(false);
        host.Run(5);
        Assert.Equal(0, probe.Deaths);
        Assert.Equal(0, host.Engine.DelayedCalls.Count);
    }
}
