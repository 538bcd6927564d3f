using Mnemo.Game.Flow;
using Mnemo.Platform.Animation;
using Mnemo.Platform.Core;

namespace Mnemo.Game.Screens;

/// <summary>
/// A decoration's animation that stands still with less motion: the player on the same object is
/// turned off (back to its first pose, see <see cref="AnimationPlayer.RestOnDisable"/>) while the
/// setting is on, and on again, from the start, when it goes off.
/// </summary>
public sealed class StillWithLessMotion : Script
{
    protected override void OnFrame()
    {
        if (GetComponent<AnimationPlayer>() is not { } player)
            return;
        var moving = !ComfortSettings.ReducesMotion(Engine);
        if (player.Enabled != moving)
            player.Enabled = moving;
    }
}
