using Mnemo.Game.Flow;
using Mnemo.Platform.Animation;
using Mnemo.Platform.Core;

namespace Mnemo.Game.Screens;

/// <summary>
/// The start screen's moving decorations, the bobbing coins and the breathing start control: they
/// stand still with less motion, and while a panel is open over the screen (the player looks at
/// the panel, and a still screen costs the window nothing). The breathing goes back to its first
/// pose (<see cref="AnimationPlayer.RestOnDisable"/>); both move again, from where they rest, once
/// the setting is off and the panel closed. Lives on the start screen's title.
/// </summary>
public sealed class StartDecorations : Script
{
    public List<CoinController> Coins = [];
    public AnimationPlayer? Pulse;
    public KeyboardShortcuts? Panels;

    protected override void OnFrame()
    {
        var still = ComfortSettings.ReducesMotion(Engine) || Panels?.AnyPanelOpen() == true;
        foreach (var coin in Coins)
            coin.Resting = still;
        if (Pulse is not null && Pulse.Enabled == still)
            Pulse.Enabled = !still;
    }
}
