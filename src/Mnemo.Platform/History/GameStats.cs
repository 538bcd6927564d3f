namespace Mnemo.Platform.History;

/// <summary>A player's figures over all their finished games.</summary>
/// <param name="Games">How many games are kept.</param>
/// <param name="Best">The best score, 0 with no games.</param>
/// <param name="Average">The mean score, 0 with no games.</param>
/// <param name="LongestSequence">The longest sequence reached.</param>
/// <param name="LastScores">The scores of the latest games, oldest first, at most as many as asked for.</param>
public sealed record GameStats(int Games, long Best, double Average, int LongestSequence, IReadOnlyList<long> LastScores)
{
    public static readonly GameStats None = new(0, 0, 0, 0, Array.Empty<long>());
}
