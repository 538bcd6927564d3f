namespace Mnemo.Game.Online;

/// <summary>Identifiers issued by the game-services provider.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006", Justification = "Its fields keep the names the game's design gives them.")]
public static class ServiceIds
{
    /// <summary>The main leaderboard; the "Game:LeaderboardId" setting overrides it.</summary>
    public const string leaderboard_main = "leaderboard_main_local";
}
