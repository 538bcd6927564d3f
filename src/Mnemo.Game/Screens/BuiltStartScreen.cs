using Mnemo.Platform.Core;

namespace Mnemo.Game.Screens;

/// <summary>What the start screen's builder made: the title group and the start control.</summary>
internal sealed record BuiltStartScreen(SceneObject Title, SceneObject TapToStart);
