using Mnemo.Platform.Core;

namespace Mnemo.Game.Screens;

/// <summary>
/// What the screen manager shows and hides, as the scene's builders made it: the start, play and
/// game-over screens, the menu buttons, the header, the shop, the settings panel and the skin shop.
/// </summary>
internal sealed record ScreenParts(
    BuiltStartScreen Start, BuiltPlayScreen Play, BuiltGameOver GameOver, SceneObject MenuButtons, BuiltHeader Header,
    BuiltShop Shop, SceneObject Settings, SceneObject SkinShop);
