using Mnemo.Platform.Animation;
using Mnemo.Platform.Core;
using Mnemo.Platform.Ui;

namespace Mnemo.Game.Flow;

/// <summary>
/// What the game manager shows and hides as a game goes, as the scene's builder made it: the play
/// canvas, the header's shop button, the countdown with its animation, and the skin shop's rows with
/// their missing-coins labels (entry k for skin k).
/// </summary>
internal sealed record GameScreens(
    SceneObject AllCanvas, SceneObject HeaderShop, SceneObject CountdownRoot, AnimationPlayer Countdown,
    SceneObject SkinContent, IReadOnlyList<Label> SkinNeeds);
