using System.Globalization;
using System.Numerics;

namespace Mnemo.Game.Tests;

/// <summary>
/// Pausing stops game time: the slide, the presentation and the tile timers stand still and taps are
/// shut out, and closing the panel resumes exactly where the game stood. The proof is a twin run:
/// the same seed played without the pause gives the same events at the same game times.
/// </summary>
public sealed class PauseTests
{
    public static TheoryData<string, string> Moments => new()
    {
        { "slide", "HeaderShop" },
        { "slide", "StopButton" },
        { "presentation", "HeaderShop" },
        { "presentation", "StopButton" },
        { "input", "HeaderShop" },
        { "input", "StopButton" },
    };

    [Theory]
    [MemberData(nameof(Moments))]
    public void A_pause_resumes_exactly_where_the_game_stood(string moment, string control)
    {
        var unpaused = Play(moment, control: null);
        var paused = Play(moment, control);
        Assert.Equal(unpaused, paused);
    }

    /// <summary>
    /// Plays level 1, stops at <paramref name="moment"/> of level 2, pauses there for two seconds
    /// (or, with no control, spends the two frames of the pause tap and goes on), then finishes level 2
    /// and watches level 3 being shown. Returns the game's events with their game times.
    /// </summary>
    private static List<string> Play(string moment, string? control)
    {
        using var game = ShopSteps.Guest(seed: 11);
        game.PlayTo(level: 1);
        game.PlayLevel();
        var rest = new Vector3(0, game.GridPosition().Y, 0);
        Assert.True(game.RunUntil(() => game.GridPosition().X > 100, 60), "the slide did not start");
        switch (moment)
        {
            case "presentation":
                Assert.True(game.RunUntil(() => game.Sequence.countPics == 1, 120)); // the first of two tiles shows
                break;
            case "input":
                game.WaitForTaps();
                game.TapTile(game.Sequence.z[0]);
                Assert.True(game.RunUntil(() => game.Score.Score == 2, 30));
                break;
        }

        if (control is null)
        {
            game.Run(2);
        }
        else
        {
            game.OpenShop(control);
            Assert.Equal(0f, game.TimeScale());
            Assert.False(game.Sequence.canClick);
            Assert.True(game.Shown("pauseControls"));
            game.Run(3); // the one-frame pops of a tile count frames, not time
            var still = Snapshot(game);
            game.RunSeconds(2);
            Assert.Equal(still, Snapshot(game));
            game.CloseShop();
            Assert.Equal(1f, game.TimeScale());
            // Taps come back at once in the input phase; otherwise the presentation opens them when it ends.
            Assert.Equal(moment == "input", game.Sequence.canClick);
        }

        game.WaitForTaps();
        Assert.Equal(rest, game.GridPosition());
        game.TapRestOfSequence();
        Assert.True(game.RunUntil(() => game.Judge.numberOfHit == 3 && game.Sequence.canClick, 600));
        Assert.Equal(3, game.Score.Score);

        // The pause itself closes and reopens taps in the input phase; everything else must match.
        var kinds = moment == "input"
            ? new[] { "state", "sequence", "reveal", "tap", "score", "coins", "lives" }
            : new[] { "state", "sequence", "reveal", "tap", "score", "coins", "lives", "taps" };
        return game.Trace.Where(e => kinds.Contains((string?)e["event"]))
            .Select(e =>
            {
                var copy = e.DeepClone().AsObject();
                copy.Remove("frame");
                return copy.ToJsonString();
            }).ToList();
    }

    private static string Snapshot(GameHarness game)
    {
        var tiles = Enumerable.Range(0, 36).Select(i =>
        {
            var tile = game.Object("tile" + i);
            // Only the picture: the pops and the tap's grow step by frames, as the tiles are made to.
            return tile.GetComponent<Platform.Ui.Image>()!.Picture?.Path ?? "";
        });
        return string.Join(";", new[]
        {
            game.Host.Now.ToString("R", CultureInfo.InvariantCulture),
            game.GridPosition().ToString(),
            game.Sequence.countPics.ToString(CultureInfo.InvariantCulture),
            game.Judge.count.ToString(CultureInfo.InvariantCulture),
            game.Sequence.canClick.ToString(),
        }.Concat(tiles));
    }

    [Fact]
    public void The_skin_shop_stops_time_without_touching_taps()
    {
        using var game = ShopSteps.Guest();
        game.Tap("skinsButton");
        Assert.True(game.Shown("SkinShop"));
        Assert.Equal(0f, game.TimeScale());
        game.Tap("skinClose");
        Assert.False(game.ShownSelf("SkinShop"));
        Assert.Equal(1f, game.TimeScale());

        // During play the skin shop opens from the pause panel; closing it leaves the game paused.
        game.PlayTo(level: 1);
        game.OpenShop("StopButton");
        game.Tap("pauseSkins");
        Assert.True(game.Shown("SkinShop"));
        game.Tap("skinClose");
        Assert.Equal(0f, game.TimeScale());
        Assert.True(game.Shown("ShopUI"));
        game.CloseShop();
        Assert.Equal(1f, game.TimeScale());
        Assert.True(game.Sequence.canClick);

        // The panel's own toggle has no control during play: it flips the clock and leaves taps as they are.
        var pause = game.Manager.Owner.GetComponent<Screens.PauseMenu>()!;
        pause.Toggle2();
        Assert.Equal(0f, game.TimeScale());
        Assert.True(game.Sequence.canClick);
        pause.Toggle2();
        Assert.Equal(1f, game.TimeScale());
        Assert.True(game.Sequence.canClick);
        game.TapRestOfSequence();
        Assert.True(game.RunUntil(() => game.Judge.numberOfHit == 2, 60));
    }
}
