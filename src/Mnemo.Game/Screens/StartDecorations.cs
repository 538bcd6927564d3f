using Mnemo.Game.Flow;
using Mnemo.Platform.Animation;
using Mnemo.Platform.Core;

namespace Mnemo.Game.Screens;

/// <summary>
/// The start screen's moving decorations, the bobbing coins and the breathing start control: they
/// stand still while a panel is open over the screen (the player looks at the panel, and a still
/// screen costs the window nothing), and rest in their first pose with less motion (the breathing
/// through <see cref="AnimationPlayer.RestOnDisable"/>). They move on once the panel is closed and
/// the setting off. Lives on the start screen's title.
/// </summary>
public sealed class StartDecorations : Script
{
    public List<CoinController> Coins = [];
    public AnimationPlayer? Pulse;
    public KeyboardShortcuts? Panels;

    protected override void OnFrame()
    {
        var lessMotion = ComfortSettings.ReducesMotion(Engine);
        var still = lessMotion || Panels?.AnyPanelOpen() == true;
        foreach (var coin in Coins)
        {
            coin.AtRest = lessMotion;
            coin.Frozen = still;
        }
        if (Pulse is not null && Pulse.Enabled == still)
            Pulse.Enabled = !still;
    }
}
