using Mnemo.Game.Grid;
using Mnemo.Platform.Animation;
using Mnemo.Platform.Core;
using Mnemo.Platform.Ui;

namespace Mnemo.Game.Screens;

/// <summary>
/// What the play screen's builder made: the screen, the score, the three hearts and the hidden life count,
/// the pause control, the grid's container, set-up and shake, the miss mark, the tap counter, the turn cue and the power-up bar.
/// </summary>
internal sealed record BuiltPlayScreen(
    SceneObject Root, Label Score, Image[] Hearts, Label LifeText, SceneObject Stop,
    SceneObject Group, SetUp SetUp, AnimationPlayer Shake, SceneObject WrongMark, Label Counter, SceneObject TurnCue, BuiltPowerUpBar PowerUps);
