using Mnemo.Platform.History;
using Mnemo.Testing;

namespace Mnemo.Platform.Tests;

/// <summary>A finished game and the name of its kept log meet in the history whichever reaches it first.</summary>
public sealed class ReplayLinkedHistoryTests
{
    private sealed class Kept : IGameHistory
    {
        public List<FinishedGame> Games { get; } = new();
        public List<(string Replay, ScoreCheck Check)> Checks { get; } = new();
        public void Add(FinishedGame game) => Games.Add(game);
        public void Load(string? player, int lastScores, Action<GameStats> done) => done(GameStats.None);
        public void SetCheck(string replay, ScoreCheck check) => Checks.Add((replay, check));
    }

    private static readonly FinishedGame Game = new(null, 7, 3, 7, 20, "Normal");

    public static TheoryData<string> Orders => new() { "game first", "log first", "log first, checked before the game" };

    [Theory]
    [MemberData(nameof(Orders))]
    public void The_game_is_stored_once_with_its_log_in_either_order(string order)
    {
        var main = new ManualMainThread();
        var inner = new Kept();
        var linked = new ReplayLinkedHistory(inner, main);
        if (order == "game first")
        {
            linked.Add(Game);
            Assert.Empty(inner.Games); // it waits for its log, within the frame
            linked.LogKept("a.replay");
        }
        else
        {
            linked.LogKept("a.replay");
            if (order.Contains("checked", StringComparison.Ordinal))
                linked.SetCheck("a.replay", ScoreCheck.Unverified);
            linked.Add(Game);
        }
        main.RunPending();
        var stored = Assert.Single(inner.Games);
        Assert.Equal("a.replay", stored.Replay);
        Assert.Equal(order.Contains("checked", StringComparison.Ordinal) ? ScoreCheck.Unverified : ScoreCheck.Local, stored.Check);
        Assert.Empty(inner.Checks);
        linked.SetCheck("a.replay", ScoreCheck.Verified);
        Assert.Equal([("a.replay", ScoreCheck.Verified)], inner.Checks);
    }

    [Fact]
    public void A_game_whose_log_was_not_kept_is_stored_at_the_next_frame_and_a_late_name_joins_nothing()
    {
        var main = new ManualMainThread();
        var inner = new Kept();
        var linked = new ReplayLinkedHistory(inner, main);
        linked.Add(Game);
        main.RunPending();
        Assert.Null(Assert.Single(inner.Games).Replay);
        // A name left over from a log kept without a game (an abandoned one) does not stick to the next game.
        linked.LogKept("stray.replay");
        main.RunPending();
        linked.Add(Game with { Score = 9 });
        linked.Dispose(); // closing stores what still waits
        Assert.Equal(new string?[] { null, null }, inner.Games.Select(g => g.Replay));
    }
}
