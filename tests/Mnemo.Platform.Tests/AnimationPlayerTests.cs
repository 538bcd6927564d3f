using System.Numerics;
using Mnemo.Platform.Animation;
using Mnemo.Platform.Hosting;
using Mnemo.Platform.Tests.Support;

namespace Mnemo.Platform.Tests;

/// <summary>Animation players: restart on enable and on show, events once at their time, keyframed tracks.</summary>
public sealed class AnimationPlayerTests
{
    // "pop", one second: the object scales 0 → 2, its child Glow fades 1 → 0, its child Badge
    // appears at 0.5 s; events Ping at 0 and Mark at 0.5 s call the probe on the object.
    private static HeadlessHost Build(EventLog log) => TestScenes.Start(e =>
    {
        var pop = e.Probed("Pop", log).Owner;
        e.CreateObject("Glow", pop);
        e.CreateObject("Badge", pop);
        var clip = new AnimationClip("pop", 1f)
            .Track("", TrackProperty.Scale, (0f, 0f), (1f, 2f))
            .Track("Glow", TrackProperty.Opacity, (0f, 1f), (1f, 0f))
            .Track("Badge", TrackProperty.Active, (0f, 0f), (0.5f, 1f))
            .Event(0f, nameof(Probe.Ping))
            .Event(0.5f, nameof(Probe.Mark));
        pop.AddComponent<AnimationPlayer>().AddState(clip, isDefault: true);
    });

    [Fact]
    public void The_default_state_plays_from_the_start_its_events_fire_once_and_its_tracks_pose_the_objects()
    {
        var log = new EventLog();
        using var host = Build(log);
        var pop = host.Object("Pop");
        var glow = host.Object("Glow");
        var badge = host.Object("Badge");

        Assert.Equal(0f, pop.LocalScale.X);
        Assert.False(badge.ActiveSelf);

        host.Run();
        Assert.Equal(["ping@1"], Events(log));

        host.Run(5); // 0.2 s
        Assert.Equal(new Vector3(0.4f, 0.4f, 1f), pop.LocalScale, new Vector3Comparer());
        Assert.Equal(0.8f, glow.Opacity, 1e-4f);
        Assert.False(badge.ActiveSelf);
        Assert.Equal(["ping@1"], Events(log));

        host.Run(9); // 0.5 s
        Assert.Equal(["ping@1", "mark"], Events(log));
        Assert.True(badge.ActiveInHierarchy);
        Assert.Equal(1f, pop.LocalScale.X, 1e-4f);

        host.Run(60);
        Assert.Equal(["ping@1", "mark"], Events(log));
        Assert.Equal(2f, pop.LocalScale.X);
        Assert.Equal(0f, glow.Opacity);
        Assert.False(pop.GetRequiredComponent<AnimationPlayer>().IsPlaying);
    }

    [Theory]
    [InlineData("object shown again")]
    [InlineData("player enabled again")]
    public void Showing_or_enabling_again_restarts_the_default_state_from_the_beginning(string how)
    {
        var log = new EventLog();
        using var host = Build(log);
        var pop = host.Object("Pop");
        var player = pop.GetRequiredComponent<AnimationPlayer>();
        host.Run(20);
        Assert.True(player.StateTime > 0.6f);

        if (how == "object shown again")
        {
            pop.SetActive(false);
            pop.SetActive(true);
        }
        else
        {
            player.Enabled = false;
            host.Run(3);
            player.Enabled = true;
        }

        Assert.Equal(0f, player.StateTime);
        Assert.Equal(0f, pop.LocalScale.X);
        Assert.False(host.Object("Badge").ActiveSelf);
        host.Run();
        Assert.Equal(2, Events(log).Count(e => e.StartsWith("ping", StringComparison.Ordinal)));
        host.Run(15);
        Assert.Equal(2, Events(log).Count(e => e == "mark"));
    }

    [Fact]
    public void A_disabled_player_does_not_advance()
    {
        var log = new EventLog();
        using var host = Build(log);
        var player = host.Object("Pop").GetRequiredComponent<AnimationPlayer>();
        host.Run(3);
        player.Enabled = false;
        var time = player.StateTime;

        host.Run(30);

        Assert.Equal(time, player.StateTime);
        Assert.DoesNotContain("mark", Events(log));
    }

    private static string[] Events(EventLog log) =>
        log.Of("Pop").Where(e => e.StartsWith("ping", StringComparison.Ordinal) || e == "mark").ToArray();

    private sealed class Vector3Comparer : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-4f;
        public int GetHashCode(Vector3 v) => 0;
    }
}
