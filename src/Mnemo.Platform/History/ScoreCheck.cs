namespace Mnemo.Platform.History;

/// <summary>Where a finished game's score stands with the server that verifies scores by replaying the game.</summary>
public enum ScoreCheck
{
    /// <summary>Played with no server to send it to (a guest, or the embedded services): it stays on this machine.</summary>
    Local,

    /// <summary>Waiting to be sent or verified; shown as unverified on the player's own history.</summary>
    Unverified,

    /// <summary>The server replayed the game and reached the score.</summary>
    Verified,

    /// <summary>The server refused the score (its replay did not reach it, or the log was not acceptable).</summary>
    Refused,

    /// <summary>The server's replay reached the score, but the taps came faster than a person's: the game is kept, watchable, and not ranked.</summary>
    Kept,
}
