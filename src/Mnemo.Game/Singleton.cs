using Mnemo.Platform.Core;

namespace Mnemo.Game;

/// <summary>
/// The singletons' rule: the first of a kind registers itself and survives scene loads; a later
/// copy (a reloaded scene's) destroys its own object at once.
/// </summary>
internal static class Singleton
{
    /// <summary>Registers <paramref name="self"/> unless a live one is registered; false when this copy removed itself.</summary>
    public static bool Claim<T>(T self, ref T? instance) where T : Script
    {
        if (instance is { IsDestroyed: false })
        {
            self.Engine.Destroy(self.Owner);
            return false;
        }
        instance = self;
        self.Engine.KeepAcrossLoads(self.Owner);
        return true;
    }

    /// <summary>Clears the registration when the registered one goes (an engine being disposed), so nothing outlives its host.</summary>
    public static void Release<T>(T self, ref T? instance) where T : Script
    {
        if (instance == self)
            instance = null;
    }
}
