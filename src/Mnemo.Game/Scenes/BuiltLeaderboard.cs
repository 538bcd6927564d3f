using Mnemo.Game.Online;
using Mnemo.Platform.Core;

namespace Mnemo.Game.Scenes;

/// <summary>What the leaderboard screen's builder made: the panel and its script, which the keyboard shortcuts close.</summary>
internal sealed record BuiltLeaderboard(SceneObject Root, LeaderboardScreen Screen);
