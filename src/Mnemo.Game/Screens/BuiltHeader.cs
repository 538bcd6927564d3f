using Mnemo.Platform.Core;
using Mnemo.Platform.Ui;

namespace Mnemo.Game.Screens;

/// <summary>What the header's builder made: the header, the player's name, the balance and the shop control beside it.</summary>
internal sealed record BuiltHeader(SceneObject Root, Label PlayerName, Label Coins, SceneObject Shop);
