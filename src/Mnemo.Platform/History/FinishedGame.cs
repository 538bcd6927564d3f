namespace Mnemo.Platform.History;

/// <summary>One finished game, as the player's history keeps it.</summary>
/// <param name="Player">Whose game: a signed-in player's display name, or null for a guest on this machine.</param>
/// <param name="Score">The final score (it can be below zero).</param>
/// <param name="Level">The level reached: the length of the last sequence shown.</param>
/// <param name="CoinsEarned">Coins won during the game (purchases not counted against it).</param>
/// <param name="Seconds">How long the game was played, in game time (pauses excluded).</param>
/// <param name="Speed">The playback speed it was played at: "Slow", "Normal" or "Fast".</param>
/// <param name="Replay">The name of the game's log in the data folder's replays/ (no folder), or null when none was kept.</param>
/// <param name="Check">Where the score stands with the server that verifies scores.</param>
/// <param name="PlayedAt">When the game ended, in the machine's local time, as the history read it back; null on a game being added (the history stamps it).</param>
public sealed record FinishedGame(string? Player, long Score, int Level, int CoinsEarned, double Seconds, string Speed,
    string? Replay = null, ScoreCheck Check = ScoreCheck.Local, DateTimeOffset? PlayedAt = null);
