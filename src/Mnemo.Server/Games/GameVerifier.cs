using Mnemo.Game.Flow;
using Mnemo.Game.Replays;
using Mnemo.Platform.Online;
using Mnemo.Platform.Replay;

namespace Mnemo.Server.Games;

/// <summary>
/// Checks a reported game and replays it with the game's own code. The log is read once, within
/// bounds set before a frame of it is decoded: no more frames than the time it may cover allows at
/// <see cref="MaxFrameRate"/>, that time being the time since its ticket was issued (by the server's
/// clock) or, for a game played offline, the longest game the rules allow. Then, before any replay:
/// this build's format and code, the score reported, the ticket's seed, a start the server vouches
/// for (<see cref="StartRules"/>), a clock the engine runs (<see cref="ClockRules"/>) and no more play
/// than that time. The replay must reach game over at the log's last frame with the score reported,
/// and the taps must come at a person's pace (<see cref="PaceMeter"/>); a game beyond it is kept,
/// watchable, and not verified.
/// </summary>
public sealed class GameVerifier(TimeProvider clock, ServerSettings settings)
{
    /// <summary>The highest frame rate a log's frames are allowed for: beyond it, a log is refused unread.</summary>
    public const int MaxFrameRate = 240;

    /// <summary>A ticket's game: from the ticket's seed and the start it vouches for, within the time since it was issued.</summary>
    public Verdict Verify(GameTicket ticket, long claimed, byte[] bytes)
    {
        var allowed = clock.GetUtcNow() - ticket.IssuedAt + settings.GameTimeSlack;
        if (allowed < TimeSpan.Zero)
            allowed = TimeSpan.Zero;
        if (allowed > settings.MaxGameTime)
            allowed = settings.MaxGameTime;
        if (Read(bytes, Limits(allowed), out var unread) is not { } log)
            return unread!;
        if (Checks(log, claimed) is { } refused)
            return refused;
        if (log.Seed != ticket.Seed)
            return Verdict.Refuse("The log was not played from the ticket's seed.");
        if (log.Seconds > allowed.TotalSeconds)
            return Verdict.Refuse($"The log holds {log.Seconds:0} s of play, more than the {allowed.TotalSeconds:0} s since the ticket was issued.");
        var vouched = new VouchedStart(ticket.Coins ?? 0, ticket.Skins ?? VouchedStart.NoRecord.Skins);
        return Start(log, vouched, offline: false) ?? Replay(log, claimed);
    }

    /// <summary>
    /// A game played with no ticket: its own seed, a start within what the player's record vouches
    /// for now (<paramref name="vouched"/>), and no more frames than the time they cover allows.
    /// </summary>
    public Verdict VerifyOffline(long claimed, byte[] bytes, VouchedStart vouched)
    {
        if (Read(bytes, Limits(settings.MaxGameTime), out var unread) is not { } log)
            return unread!;
        if (Checks(log, claimed) is { } refused)
            return refused;
        // Each frame steps the clock; a log of more frames than its time allows (a stretch of
        // zero-length frames to think in) is not a game as it was played.
        var seconds = log.Seconds + settings.GameTimeSlack.TotalSeconds;
        if (log.Frames.Count > seconds * MaxFrameRate)
            return Verdict.Refuse($"The log holds {log.Frames.Count} frames, more than its {log.Seconds:0} s of play allow.");
        if (log.Seconds > settings.MaxGameTime.TotalSeconds)
            return Verdict.Refuse($"The log holds {log.Seconds:0} s of play, more than the longest game allowed ({settings.MaxGameTime.TotalSeconds:0} s).");
        return Start(log, vouched, offline: true) ?? Replay(log, claimed);
    }

    /// <summary>The seed a log says it was played from, read from its first bytes only, or null (for claiming an offline game by it before it is verified).</summary>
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

    private static GameLogLimits Limits(TimeSpan time) =>
        new((int)Math.Min(int.MaxValue, Math.Ceiling(time.TotalSeconds * MaxFrameRate)));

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

    // What the log says of the world before its first frame, and of its clock: checked before any replay.
    private static Verdict? Start(GameLog log, VouchedStart vouched, bool offline) =>
        StartRules.Refusal(log.State, vouched, offline) is { } start ? Verdict.Refuse(start)
        : ClockRules.Refusal(log) is { } time ? Verdict.Refuse(time)
        : null;

    private static Verdict Replay(GameLog log, long claimed)
    {
        var pace = new PaceMeter(log.State.TryGetValue(StartState.Coins, out var coins) ? coins : 0);
        var replay = Replayer.Run(log, observe: pace.Observe);
        if (!replay.Confirms(claimed))
        {
            return Verdict.Refuse(replay.Ended
                ? $"The replay ended with score {replay.Score} at frame {replay.EndedAtFrame} of {replay.Frames}."
                : "The replay did not reach game over.", replay.Ended ? replay.Score : null);
        }
        if (pace.Refusal() is { } inhuman)
            return new Verdict(false, replay.Score, "Not verified: " + inhuman, SpeedOf(log), Kept: true);
        return new Verdict(true, replay.Score, null, SpeedOf(log), Earned: pace.Earned) { Level = replay.Level, Seconds = log.Seconds };
    }
}
