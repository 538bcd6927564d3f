using Mnemo.Game.Replays;
using Mnemo.Platform.Replay;

namespace Mnemo.Server.Games;

/// <summary>
/// Checks a reported game against its ticket and replays it with the game's own code: the log must
/// be whole and of this build's format and code, from the ticket's seed, no longer than the time
/// since the ticket was issued, start with no more coins than the player's record held, and replay
/// to game over at its last frame with the score reported. The log bounds its own replay: it may
/// hold no more frames than the ticket's time allows at a generous frame rate.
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
        GameLog log;
        try
        {
            log = GameLogCodec.Read(bytes, new GameLogLimits((int)Math.Min(int.MaxValue, Math.Ceiling(allowed.TotalSeconds * MaxFrameRate))));
        }
        catch (GameLogFormatException e)
        {
            return Verdict.Refuse("The log cannot be read: " + e.Message);
        }
        if (GameBuild.Refusal(log) is { } build)
            return Verdict.Refuse("The log is of an unknown build: " + build + ".");
        if (log.Seed != ticket.Seed)
            return Verdict.Refuse("The log was not played from the ticket's seed.");
        if (log.Score != claimed)
            return Verdict.Refuse("The log's score is not the score reported.");
        if (log.Seconds > allowed.TotalSeconds)
            return Verdict.Refuse($"The log holds {log.Seconds:0} s of play, more than the {allowed.TotalSeconds:0} s since the ticket was issued.");
        if (ticket.Coins is long coins && log.State.TryGetValue(StartState.Coins, out var start) && start > coins)
            return Verdict.Refuse("The game started with more coins than the player's record held.");
        var replay = Replayer.Run(log);
        return replay.Confirms(claimed)
            ? new Verdict(true, replay.Score, null)
            : Verdict.Refuse(replay.Ended
                ? $"The replay ended with score {replay.Score} at frame {replay.EndedAtFrame} of {replay.Frames}."
                : "The replay did not reach game over.", replay.Ended ? replay.Score : null);
    }
}
