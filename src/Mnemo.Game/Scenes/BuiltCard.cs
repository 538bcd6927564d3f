using Mnemo.Platform.Core;
using Mnemo.Platform.Ui;

namespace Mnemo.Game.Scenes;

/// <summary>What <see cref="Ui.Card"/> made: the modal's root and card, the title row's icon (when asked for) and title.</summary>
internal sealed record BuiltCard(SceneObject Root, SceneObject Card, Image? Icon, Label Title);
