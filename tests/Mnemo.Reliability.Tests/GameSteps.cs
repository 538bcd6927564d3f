using Mnemo.Bench;
using Mnemo.Game.Economy;
using Mnemo.Game.Flow;
using Mnemo.Game.Grid;
using Mnemo.Platform.Hosting;

namespace Mnemo.Reliability.Tests;

/// <summary>A player's steps through the real scene on the headless host, as taps.</summary>
public static class GameSteps
{
    public static GameManager Manager => GameManager.Instance ?? throw new InvalidOperationException("no game manager");

    public static PickRandom Sequence => Manager.checkHit!.Owner.GetComponent<PickRandom>()!;

    public static void PlayAsGuest(HeadlessHost host)
    {
        Player.Tap(host, "GuestLogin");
        Player.Wait(host, () => !host.Object("loginCanvas").ActiveSelf, 10, "the guest sign-in did not finish");
    }

    /// <summary>From the start screen: starts a game and taps the first level's sequence back; the score is then 1.</summary>
    public static void PlayFirstLevel(HeadlessHost host)
    {
        Player.Tap(host, "tapToStart");
        Assert.True(host.RunUntil(() => Manager.GameState == GameState.Playing, 300), "the countdown did not start play");
        Assert.True(host.RunUntil(() => Sequence.canClick, 1800), "taps never opened");
        var judge = Manager.checkHit!;
        for (var i = judge.count; i < judge.numberOfHit; i++)
            Player.Tap(host, "tile:" + Sequence.z[i]);
        Assert.True(host.RunUntil(() => ScoreManager.Instance!.Score == 1, 120), "the correct tap did not score");
    }
}
