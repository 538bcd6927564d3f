using Mnemo.Platform.Core;
using Mnemo.Platform.Ui;

namespace Mnemo.Game.Scenes;

/// <summary>What the skin shop's builder made: the panel, the list that holds one entry per skin, and each entry's missing-coins label.</summary>
internal sealed record BuiltSkinShop(SceneObject Root, SceneObject Content, Label[] Needs);
