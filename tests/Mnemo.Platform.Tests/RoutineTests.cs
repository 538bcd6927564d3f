/*
 * Drives routines, which are iterators yielding Wait values, on a headless host that advances only
 * when a test calls Run. A test starts a routine through a Probe, runs a known number of frames,
 * then compares the shared EventLog, a step counter or IsRunning with what those frames should
 * have produced. The three iterators at the end are the routine bodies: one logs frame numbers,
 * one marks after a single wait, one never ends. Since StartRoutine runs the first step itself,
 * step counts are one higher than the frames run since the start.
 */
using Mnemo.Platform.Core;
using Mnemo.Platform.Tests.Support;

namespace Mnemo.Platform.Tests;

/// <summary>Stepped routines: when they run, how game time holds them, and what stops them.</summary>
public sealed class RoutineTests
{
    [Fact]
    public void The_first_step_runs_inside_start_and_a_frame_wait_resumes_in_the_next_frame()
    {
        var log = new EventLog();
        using var host = TestScenes.Start(e => e.Probed("A", log).WhenFrame = p =>
        {
            if (p.Frames == 1)
            {
                p.StartRoutine(Counting(log, p.Engine));
                log.Add("started");
            }
        });
        // Drops the created and enabled entries written while the scene loaded, so the lists below
        // hold frame work only.
        log.Take();

        host.Run();
        // "step 1" stands before "started", which shows that StartRoutine ran the body up to its
        // first yield before returning. In later frames the step follows "A:frame", so routines
        // resume after the script's OnFrame.
        Assert.Equal(["A:first", "A:frame", "step 1 in frame 1", "started"], log.Take());
        host.Run();
        Assert.Equal(["A:frame", "step 2 in frame 2"], log.Take());
        host.Run();
        Assert.Equal(["A:frame", "step 3 in frame 3"], log.Take());
    }

    /// <summary>
    /// The counts follow from a frame of 1/30 second: 0.5 s takes 15 frames and 0.1 s takes 3. At
    /// scale 2 a frame adds 1/15 s of game time, so 7 frames give 0.467 s, too little, and the
    /// eighth reaches 0.533 s. At scale 0.5 the same wait needs 30. A wait of zero still costs one
    /// frame.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.5f, 15)]
    [InlineData(1f, 0.1f, 3)]
    [InlineData(2f, 0.5f, 8)]
    [InlineData(0.5f, 0.5f, 30)]
    [InlineData(1f, 0f, 1)]
    public void A_wait_for_seconds_resumes_on_the_first_frame_at_or_after_its_due_game_time(float scale, float seconds, int frames)
    {
        var log = new EventLog();
        using var host = TestScenes.Start(e => e.Probed("A", log));
        host.Run();
        host.Engine.Time.TimeScale = scale;
        var probe = host.Object("A").GetRequiredComponent<Probe>();
        // Now is game time, so it already includes the scale set above and needs no conversion
        // here.
        var due = host.Now + seconds;
        var routine = probe.StartRoutine(WaitThenMark(probe, Wait.ForSeconds(seconds)));

        var ran = 0;
        // The cap of 200 ends the loop if the routine never resumes; the count below then fails
        // instead of the test hanging.
        while (routine.IsRunning && ran < 200)
        {
            // Checked before each frame, so a routine still waiting after its due time fails here.
            // For a wait of zero, Now equals due on the first pass and only the tolerance lets it
            // through.
            Assert.True(host.Now < due + 1e-6, $"still waiting at {host.Now}, due at {due}");
            host.Run();
            ran++;
        }

        Assert.Equal(frames, ran);
        Assert.True(host.Now >= due - 1e-6);
        Assert.Contains("A:mark", log.Entries);
    }

    [Fact]
    public void With_time_scale_zero_a_wait_for_seconds_holds_but_a_frame_wait_does_not()
    {
        var log = new EventLog();
        using var host = TestScenes.Start(e => e.Probed("A", log));
        host.Run();
        host.Engine.Time.TimeScale = 0;
        var probe = host.Object("A").GetRequiredComponent<Probe>();
        var timed = probe.StartRoutine(WaitThenMark(probe, Wait.ForSeconds(0.1f)));
        var framed = probe.StartRoutine(WaitThenMark(probe, Wait.NextFrame));

        // Game time stands still for all 100 frames, so the timed wait comes no nearer to its end,
        // while the frame wait needs just one of them.
        host.Run(100);
        Assert.True(timed.IsRunning);
        Assert.False(framed.IsRunning);

        host.Engine.Time.TimeScale = 1;
        // 0.1 s is three frames at scale 1, the full wait, as none of it elapsed while time was
        // held.
        host.Run(3);
        Assert.False(timed.IsRunning);
        // One mark from each routine.
        Assert.Equal(2, log.Entries.Count(e => e == "A:mark"));
    }

    [Fact]
    public void A_timed_wait_never_resumes_in_the_frame_it_began()
    {
        var log = new EventLog();
        using var host = TestScenes.Start(e => e.Probed("A", log).WhenFrame = p =>
        {
            if (p.Frames == 1)
                p.StartRoutine(WaitThenMark(p, Wait.ForSeconds(0f)));
        });
        log.Take();

        host.Run();
        // The wait was due the moment it began, yet no mark appears until the next frame. Of does
        // not clear the log, so the second list repeats these entries.
        Assert.Equal(["first", "frame"], log.Of("A"));
        host.Run();
        Assert.Equal(["first", "frame", "frame", "mark"], log.Of("A"));
    }

    public static TheoryData<string, bool> Interruptions => new()
    {
        { "deactivate object", false },
        { "deactivate parent", false },
        { "destroy object", false },
        { "destroy parent", false },
        { "disable script", true },
    };

    [Theory]
    [MemberData(nameof(Interruptions))]
    public void A_routine_stops_with_its_object_but_not_when_only_its_script_is_disabled(string interruption, bool keepsRunning)
    {
        var log = new EventLog();
        using var host = TestScenes.Start(e =>
        {
            var parent = e.CreateObject("Parent");
            e.Probed("A", log, parent);
        });
        host.Run();
        var probe = host.Object("A").GetRequiredComponent<Probe>();
        var steps = 0;
        var routine = probe.StartRoutine(Forever(() => steps++));
        host.Run(2);
        // One step inside StartRoutine and one in each of the two frames.
        Assert.Equal(3, steps);

        switch (interruption)
        {
            case "deactivate object": probe.Owner.SetActive(false); break;
            case "deactivate parent": host.Object("Parent").SetActive(false); break;
            case "destroy object": host.Engine.Destroy(probe.Owner); break;
            case "destroy parent": host.Engine.Destroy(host.Object("Parent")); break;
            case "disable script": probe.Enabled = false; break;
        }
        host.Run(3);

        Assert.Equal(keepsRunning, routine.IsRunning);
        // A survivor steps once in each of the three further frames, 3 + 3 = 6; a stopped one
        // stays at 3.
        Assert.Equal(keepsRunning ? 6 : 3, steps);
        // The engine must also let go of a stopped routine, not just mark it as ended.
        if (!keepsRunning)
            Assert.Equal(0, host.Engine.Routines.Count);
    }

    [Fact]
    public void A_stopped_routine_stays_stopped_when_its_object_is_shown_again_and_none_starts_on_a_hidden_object()
    {
        var log = new EventLog();
        using var host = TestScenes.Start(e => e.Probed("A", log));
        var probe = host.Object("A").GetRequiredComponent<Probe>();
        var steps = 0;
        var routine = probe.StartRoutine(Forever(() => steps++));
        probe.Owner.SetActive(false);
        // No frame runs between hiding and showing, so an engine that looked at the active state
        // only once a frame would miss the change and keep the routine going.
        probe.Owner.SetActive(true);
        host.Run(3);
        Assert.False(routine.IsRunning);
        Assert.Equal(1, steps);

        probe.Owner.SetActive(false);
        // The call still returns a routine, but one that has already ended, and its body never
        // reaches the first step.
        var onHidden = probe.StartRoutine(Forever(() => steps++));
        Assert.False(onHidden.IsRunning);
        Assert.Equal(1, steps);
    }

    private static IEnumerator<Wait> Counting(EventLog log, Engine engine)
    {
        for (var i = 1; i <= 3; i++)
        {
            log.Add($"step {i} in frame {engine.Time.Frame}");
            yield return Wait.NextFrame;
        }
    }

    private static IEnumerator<Wait> WaitThenMark(Probe probe, Wait wait)
    {
        yield return wait;
        probe.Mark();
    }

    /// <summary>
    /// Ends only when the engine stops it. The yield in each pass hands control back; without it
    /// StartRoutine would never return.
    /// </summary>
    private static IEnumerator<Wait> Forever(Action step)
    {
        while (true)
        {
            step();
            yield return Wait.NextFrame;
        }
    }
}
