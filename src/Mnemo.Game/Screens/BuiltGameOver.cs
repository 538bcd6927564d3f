using Mnemo.Platform.Core;

namespace Mnemo.Game.Screens;

/// <summary>What the game-over screen's builder made: the caption, the final score (with its summary lines) and the restart control.</summary>
internal sealed record BuiltGameOver(SceneObject Caption, SceneObject FinalScore, SceneObject Restart);
