using Mnemo.Platform.Core;

namespace Mnemo.Game.Screens;

/// <summary>Plain shop, pause and store-link actions.</summary>
public sealed class PauseManager : Script
{
    public SceneObject? ShopUIObj;

    /// <summary>Shows the shop panel and flips the game-time scale.</summary>
    public void ShopClick()
    {
        ShopUIObj?.SetActive(true);
        Pause();
    }

    /// <summary>Flips the game-time scale between 0 and 1.</summary>
    public void Pause() => Time.TimeScale = Time.TimeScale == 0 ? 1 : 0;

    public void RateApp() => ShellActions.RateApp(Engine);
}
