using Mnemo.Game.Flow;
using Mnemo.Platform.Core;

namespace Mnemo.Game.Screens;

/// <summary>
/// A game being played pauses by itself when the window loses the focus or is minimised: the pause
/// panel opens, as if the player had pressed pause, and the game goes on only when the player
/// closes it. A game already paused stays as it is.
/// </summary>
public sealed class AutoPause : Script
{
    public PauseMenu? PauseMenu { get; set; }

    protected override void OnFrame()
    {
        if (!Engine.Input.WindowFocusLostThisFrame || GameManager.Instance?.GameState != GameState.Playing)
            return;
        var ui = UIManager.Instance;
        if (ui is null || ui.ShopUI?.ActiveSelf == true || ui.SkinShop?.ActiveSelf == true)
            return;
        PauseMenu?.Toggle();
    }
}
