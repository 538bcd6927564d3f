using Mnemo.Platform.Core;

namespace Mnemo.Game.Screens;

/// <summary>What the power-up bar's builder made: the bar and its three held power-ups' buttons.</summary>
internal sealed record BuiltPowerUpBar(SceneObject Bar, SceneObject ScoreUp, SceneObject Hint, SceneObject Review);
