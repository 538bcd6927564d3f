using Mnemo.Game.Flow;
using Mnemo.Game.Replays;
using Mnemo.Platform.Online;
using Mnemo.Platform.Replay;

namespace Mnemo.Server.Games;

/// <summary>
/// Checks a reported game and replays it with the game's own code. A game from a ticket: the log
/// must be whole and of this build's format and code, from the ticket's seed, no longer than the
/// time since the ticket was issued, start with no more coins than the player's record held, and
/// replay to game over at its last frame with the score reported. A game played offline has no
/// ticket: its log carries its own seed, and its frames must fit the time they claim to cover. The
/// log bounds its own replay: it may hold no more frames than its time allows at a generous frame rate.
/// </summary>
public sealed class GameVerifier(TimeProvider clock, ServerSettings settings)
{
    /// <summary>The highest frame rate a log's frames are allowed for: beyond it, a log is refused unread.</summary>
    public const int MaxFrameRate = 240;

    public Verdict Verify(GameTicket ticket, long claimed, byte[] bytes)
    {
        var allowed = clock.GetUtcNow() - ticket.IssuedAt + settings.GameTimeSlack;
        if (allowed < TimeSpan.Zero)
            allowed = TimeSpan.Zero;
        if (Read(bytes, new GameLogLimits((int)Math.Min(int.MaxValue, Math.Ceiling(allowed.TotalSeconds * MaxFrameRate))), out var unread) is not { } log)
            return unread!;
        if (Checks(log, claimed) is { } refused)
            return refused;
        if (log.Seed != ticket.Seed)
            return Verdict.Refuse("The log was not played from the ticket's seed.");
        if (log.Seconds > allowed.TotalSeconds)
            return Verdict.Refuse($"The log holds {log.Seconds:0} s of play, more than the {allowed.TotalSeconds:0} s since the ticket was issued.");
        if (ticket.Coins is long coins && log.State.TryGetValue(StartState.Coins, out var start) && start > coins)
            return Verdict.Refuse("The game started with more coins than the player's record held.");
        return Replay(log, claimed);
    }

    /// <summary>A game played with no ticket: its own seed, and no more frames than the time its frames cover allows.</summary>
    public Verdict VerifyOffline(long claimed, byte[] bytes)
    {
        if (Read(bytes, GameLogLimits.Default, out var unread) is not { } log)
            return unread!;
        if (Checks(log, claimed) is { } refused)
            return refused;
        // Each frame steps the clock; a log of more frames than its time allows (a stretch of
        // zero-length frames to think in) is not a game as it was played.
        var seconds = log.Seconds + settings.GameTimeSlack.TotalSeconds;
        if (log.Frames.Count > seconds * MaxFrameRate)
            return Verdict.Refuse($"The log holds {log.Frames.Count} frames, more than its {log.Seconds:0} s of play allow.");
        return Replay(log, claimed);
    }

    /// <summary>The seed a readable log was played from, or null (for claiming an offline game by it before it is verified).</summary>
    public static int? SeedOf(byte[] bytes)
    {
        try
        {
            return GameLogCodec.ReadSeed(bytes);
        }
        catch (GameLogFormatException)
        {
            return null;
        }
    }

    // The speed the game was played at is in its start state: the replay ran at it.
    private static ScoreSpeed SpeedOf(GameLog log) =>
        log.State.TryGetValue(StartState.Speed, out var speed) ? (PlaybackSpeed)speed switch
        {
            PlaybackSpeed.Slow => ScoreSpeed.Slow,
            PlaybackSpeed.Fast => ScoreSpeed.Fast,
            _ => ScoreSpeed.Normal,
        } : ScoreSpeed.Normal;

    private static GameLog? Read(byte[] bytes, GameLogLimits limits, out Verdict? refused)
    {
        refused = null;
        try
        {
            return GameLogCodec.Read(bytes, limits);
        }
        catch (GameLogFormatException e)
        {
            refused = Verdict.Refuse("The log cannot be read: " + e.Message);
            return null;
        }
    }

    private static Verdict? Checks(GameLog log, long claimed)
    {
        if (GameBuild.Refusal(log) is { } build)
            return Verdict.Refuse("The log is of an unknown build: " + build + ".");
        if (log.Score != claimed)
            return Verdict.Refuse("The log's score is not the score reported.");
        return null;
    }

    private static Verdict Replay(GameLog log, long claimed)
    {
        var replay = Replayer.Run(log);
        return replay.Confirms(claimed)
            ? new Verdict(true, replay.Score, null, SpeedOf(log)) { Level = replay.Level, Seconds = log.Seconds }
            : Verdict.Refuse(replay.Ended
                ? $"The replay ended with score {replay.Score} at frame {replay.EndedAtFrame} of {replay.Frames}."
                : "The replay did not reach game over.", replay.Ended ? replay.Score : null);
    }
}
