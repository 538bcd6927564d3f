using Mnemo.Game.Flow;
using Mnemo.Platform.Core;

namespace Mnemo.Game.Screens;

/// <summary>The shop panel's own look: the pause controls (retry, menu) show only while a game is played.</summary>
public sealed class ShopPanel : Script
{
    public SceneObject? pauseControls;

    protected override void OnEnabled() =>
        pauseControls?.SetActive(GameManager.Instance?.GameState == GameState.Playing);
}
