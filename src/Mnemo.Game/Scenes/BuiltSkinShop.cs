using Mnemo.Platform.Core;

namespace Mnemo.Game.Scenes;

/// <summary>What the skin shop's builder made: the panel, and the list that holds one entry per skin.</summary>
internal sealed record BuiltSkinShop(SceneObject Root, SceneObject Content);
