/*
 * Checks a rewarded video's life from load to close on a manual clock and a main thread pumped by
 * hand. The Video helper initializes the ads service and records events as strings, which the
 * tests compare in order. Time moves only through Clock.Advance, and queued callbacks run in
 * RunPending, so a check on events follows both calls.
 */
using Mnemo.Platform.Online;

namespace Mnemo.Services.Tests;

public sealed class RewardedAdsTests
{
    [Theory]
    [InlineData(true, new[] { "Opening", "Started", "Rewarded coins 10", "Closed" })]
    [InlineData(false, new[] { "Opening", "Started", "Closed" })]
    public void A_loaded_ad_raises_its_events_in_order_and_pays_only_when_watched(bool watched, string[] events)
    {
        using var h = new ServicesHarness();
        var (video, seen) = Video(h);

        video.LoadAd(AdRequest.Plain, "unit");
        // 999 ms plus the later 1 ms makes exactly 1000 ms, which pins the load delay at one
        // second: not loaded just before, loaded on it.
        h.Clock.Advance(TimeSpan.FromMilliseconds(999));
        h.Main.RunPending();
        Assert.False(video.IsLoaded());
        h.Clock.Advance(TimeSpan.FromMilliseconds(1));
        h.Main.RunPending();
        Assert.Equal(["Loaded"], seen);
        Assert.True(video.IsLoaded());
        seen.Clear();

        video.Show();
        Assert.Empty(seen); // the events come on the next frame, not inside Show
        h.Main.RunPending();
        Assert.Equal([5f], h.Presenter.AdsShown);
        // The ad is used up once shown, before the player finishes it.
        Assert.False(video.IsLoaded());
        h.Presenter.FinishAd(watched);
        h.Main.RunPending();
        Assert.Equal(events, seen);

        seen.Clear();
        video.Show(); // used up: nothing more happens
        h.Main.RunPending();
        Assert.Empty(seen);
        // AdsShown is not cleared, so a single entry proves the second Show presented nothing.
        Assert.Single(h.Presenter.AdsShown);
    }

    [Fact]
    public void Show_without_a_loaded_ad_does_nothing_and_a_load_without_a_unit_id_fails()
    {
        using var h = new ServicesHarness();
        var (video, seen) = Video(h);

        video.Show();
        h.Main.RunPending();
        Assert.Empty(seen);
        Assert.Empty(h.Presenter.AdsShown);

        video.LoadAd(new AdRequest(["SIMULATOR", "device-1"]), "");
        // The same second that completes a good load also delivers this failure.
        h.Clock.Advance(TimeSpan.FromSeconds(1));
        h.Main.RunPending();
        Assert.Equal(["FailedToLoad No ad unit id was given."], seen);
        Assert.False(video.IsLoaded());
    }

    private static (IRewardedVideo Video, List<string> Seen) Video(ServicesHarness h)
    {
        h.Services.Ads.Initialize("local-app");
        var video = h.Services.Ads.RewardedVideo;
        var seen = new List<string>();
        video.Loaded += () => seen.Add("Loaded");
        video.FailedToLoad += e => seen.Add("FailedToLoad " + e);
        video.Opening += () => seen.Add("Opening");
        video.Started += () => seen.Add("Started");
        video.Rewarded += r => seen.Add($"Rewarded {r.Type} {r.Amount}");
        video.Closed += () => seen.Add("Closed");
        // No expected list holds this entry, so raising the event would break the comparisons.
        video.LeavingApplication += () => seen.Add("LeavingApplication");
        return (video, seen);
    }
}
