using System.Numerics;
using Mnemo.Platform.Animation;
using Mnemo.Platform.Core;
using Mnemo.Platform.Tests.Support;
using Mnemo.Platform.Ui;

namespace Mnemo.Platform.Tests;

/// <summary>The steps of one frame run in the order documented on the engine.</summary>
public sealed class FrameOrderTests
{
    [Fact]
    public void One_frame_runs_main_thread_callbacks_first_frames_pointer_ticks_routines_delayed_calls_then_animation()
    {
        var log = new EventLog();
        using var host = TestScenes.Start(e =>
        {
            e.Probed("Ticker", log);
            var button = e.CreateObject("Button");
            button.Size = new Vector2(200, 200);
            button.AddComponent<Button>().AddListener(() => log.Add("Button:click"));
            var late = e.Probed("Late", log).Owner;
            late.AddComponent<AnimationPlayer>().AddState(new AnimationClip("show", 1f).Event(0f, nameof(Probe.Ping)), isDefault: true);
            late.SetActive(false);
        });
        host.Press(Vector2.Zero);
        host.Run();

        // Between frames 1 and 2, set up one thing for each step of frame 2.
        var ticker = host.Object("Ticker").GetRequiredComponent<Probe>();
        ticker.StartRoutine(Steps(log));
        ticker.Invoke(nameof(Probe.Mark), 0f);
        host.Engine.MainThread.Post(() => log.Add("MainThread:callback"));
        host.Object("Late").SetActive(true); // a new first frame, and an animation event at time 0
        host.Release();
        log.Take();

        host.Run();

        Assert.Equal(
            [
                "MainThread:callback",
                "Late:first",
                "Button:click",
                "Ticker:frame",
                "Late:frame",
                "Routine:resumed",
                "Ticker:mark",
                "Late:ping@2",
            ],
            log.Take());
    }

    [Fact]
    public void A_scene_loaded_during_a_frame_is_swapped_in_before_the_first_frames_of_the_next()
    {
        var log = new EventLog();
        using var host = TestScenes.Start(e => e.Probed("Old", log).WhenFrame = p =>
        {
            if (p.Frames == 1)
                p.Engine.LoadScene("next");
        });
        host.Engine.RegisterScene("next", e => e.Probed("New", log));
        host.Engine.MainThread.Post(() => { });
        log.Take();

        host.Run();
        Assert.Equal(["Old:first", "Old:frame"], log.Take());
        Assert.Equal(TestScenes.Name, host.Engine.ActiveSceneName);

        host.Run();
        Assert.Equal(["Old:disabled", "Old:destroyed", "New:created", "New:enabled", "New:first", "New:frame"], log.Take());
        Assert.Equal("next", host.Engine.ActiveSceneName);
    }

    private static IEnumerator<Wait> Steps(EventLog log)
    {
        yield return Wait.NextFrame;
        log.Add("Routine:resumed");
    }
}
