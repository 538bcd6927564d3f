namespace Mnemo.Game.Online;

/// <summary>Identifiers issued by the game-services provider.</summary>
public static class ServiceIds
{
    /// <summary>The main leaderboard; the "Game:LeaderboardId" setting overrides it.</summary>
    public const string leaderboard_main = "leaderboard_main_local";
}
