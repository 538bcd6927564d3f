using Mnemo.Platform.Core;

namespace Mnemo.Game;

/// <summary>
/// The singletons' rule: the first of a kind registers itself and survives scene loads; a later
/// copy (a reloaded scene's) destroys its own object at once. The registration belongs to the
/// engine the singleton lives in, so that two games in one process each have their own.
/// </summary>
internal static class Singleton
{
    /// <summary>Registers <paramref name="self"/> with its engine unless a live one is registered there; false when this copy removed itself.</summary>
    public static bool Claim<T>(T self, EngineLocal<T> instance) where T : Script
    {
        if (instance.Of(self.Engine) is { IsDestroyed: false })
        {
            self.Engine.Destroy(self.Owner);
            return false;
        }
        instance.Set(self.Engine, self);
        self.Engine.KeepAcrossLoads(self.Owner);
        return true;
    }

    /// <summary>Clears the registration when the registered one goes (an engine being disposed), so nothing outlives its host.</summary>
    public static void Release<T>(T self, EngineLocal<T> instance) where T : Script
    {
        if (instance.Of(self.Engine) == self)
            instance.Set(self.Engine, null);
    }
}
