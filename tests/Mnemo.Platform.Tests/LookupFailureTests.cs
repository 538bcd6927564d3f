using Microsoft.Extensions.Logging;
using Mnemo.Platform.Animation;
using Mnemo.Platform.Core;
using Mnemo.Platform.Hosting;
using Mnemo.Platform.Tests.Support;
using Mnemo.Testing;

namespace Mnemo.Platform.Tests;

/// <summary>
/// Every lookup by string that the game expects to answer, and that finds nothing, is reported: a
/// test host throws at the lookup, the window logs one error naming what was asked and by whom, and
/// goes on.
/// </summary>
public sealed class LookupFailureTests
{
    // A scene with a probe "P" (child "Glow", tag "T") whose animation player knows the state "pop";
    // each case makes one lookup that finds nothing, as a typo in a path or name would.
    private static readonly Dictionary<string, (string What, string Asked, Action<HeadlessHost> Lookup)> Cases = new()
    {
        ["picture"] = ("picture", "ui/hearts", h => h.Engine.LoadPicture("ui/hearts", "the hearts")),
        ["sound"] = ("sound", "sounds/corect", h => h.Engine.LoadClip("sounds/corect", "the judge")),
        ["object by name"] = ("active object named", "GameManger", h => h.Engine.FindExpected("GameManger", Probe(h))),
        ["object by tag"] = ("active object tagged", "Tiles", h => h.Engine.FindWithTagExpected("Tiles", Probe(h))),
        ["child by path"] = ("child of 'P' at", "Glow/Spark", h => h.Object("P").FindChildExpected("Glow/Spark", Probe(h))),
        ["delayed call"] = ("method without arguments for a delayed call named", "Mrak", h => Probe(h).Invoke("Mrak", 0.1f)),
        ["animation state"] = ("animation state", "shake", h => Player(h).Play("shake")),
        ["animation track"] = ("child of 'P' at", "Glwo", h => Player(h).Play("typo track")),
        ["animation event"] = ("method for the animation event", "Pnig", h => { Player(h).Play("typo event"); h.Run(); }),
    };

    public static TheoryData<string> CaseNames => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void A_test_host_throws_at_a_lookup_that_finds_nothing(string name)
    {
        var (what, asked, lookup) = Cases[name];
        using var host = Build(new CapturingLogs(), strict: true);

        var e = Assert.Throws<LookupFailedException>(() => lookup(host));
        Assert.Equal(what, e.What);
        Assert.Equal(asked, e.Asked);
        Assert.Contains(asked, e.Message);
    }

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void The_window_logs_one_error_naming_what_and_who_and_goes_on(string name)
    {
        var (_, asked, lookup) = Cases[name];
        var logs = new CapturingLogs();
        using var host = Build(logs, strict: false);

        lookup(host);
        lookup(host); // the same lookup again, as a frame tick would make it: still one error
        host.Run(3);

        var error = Assert.Single(logs.Errors);
        Assert.Contains($"\"{asked}\"", error);
        Assert.Matches("asked by (the hearts|the judge|Probe on 'P'|AnimationPlayer on 'P')", error);
        Assert.True(host.Engine.FailedLookups >= 2);
        Assert.Equal(0, host.Engine.DelayedCalls.Count);
    }

    [Fact]
    public void Lookups_that_find_their_answer_report_nothing()
    {
        var logs = new CapturingLogs();
        using var host = Build(logs, strict: true);
        Assert.Same(host.Object("P"), host.Engine.FindExpected("P", null));
        Assert.Same(host.Object("P"), host.Engine.FindWithTagExpected("T", null));
        Assert.NotNull(host.Object("P").FindChildExpected("Glow", null));
        Player(host).Play("pop");
        host.Run(40);
        Assert.Equal(0, host.Engine.FailedLookups);
        Assert.Empty(logs.Errors);
    }

    private static HeadlessHost Build(ILoggerFactory logs, bool strict) => TestScenes.Start(e =>
    {
        var p = e.Probed("P", new EventLog()).Owner;
        p.Tag = "T";
        e.CreateObject("Glow", p);
        p.AddComponent<AnimationPlayer>()
            .AddState(new AnimationClip("pop", 1f).Track("Glow", TrackProperty.Opacity, (0f, 1f), (1f, 0f)).Event(0.5f, nameof(Support.Probe.Ping)))
            .AddState(new AnimationClip("typo track", 1f).Track("Glwo", TrackProperty.Opacity, (0f, 1f), (1f, 0f)))
            .AddState(new AnimationClip("typo event", 1f).Event(0f, "Pnig"));
    }, logs, strict);

    private static Probe Probe(HeadlessHost host) => host.Object("P").GetRequiredComponent<Probe>();

    private static AnimationPlayer Player(HeadlessHost host) => host.Object("P").GetRequiredComponent<AnimationPlayer>();
}
