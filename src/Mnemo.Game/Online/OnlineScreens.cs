using Mnemo.Platform.Core;

namespace Mnemo.Game.Online;

/// <summary>
/// The panels the online services open in the game's own style, as the main scene's builder made
/// them; the presenter is made by the host before any scene, so the builder hands them over here.
/// </summary>
internal sealed record OnlineScreens(SignInDialog SignIn, LeaderboardScreen Leaderboard, AdScreen Ad)
{
    private static readonly EngineLocal<List<OnlineScreens>> Built = new();

    /// <summary>Hands over the panels of a main scene just built.</summary>
    public static void HandOver(Engine engine, OnlineScreens screens)
    {
        var built = Built.Of(engine);
        if (built is null)
            Built.Set(engine, built = new List<OnlineScreens>(2));
        built.RemoveAll(s => s.SignIn.IsDestroyed); // a scene put away is not kept alive from here
        built.Add(screens);
    }

    /// <summary>
    /// The panels of the main scene that stands, or null before one is built. Each load of the main
    /// scene builds them anew, and either the new copy or the one standing is then put away (the
    /// screens' singleton keeps the first), so the latest set that is still there is the one.
    /// </summary>
    public static OnlineScreens? Of(Engine engine)
    {
        if (Built.Of(engine) is not { } built)
            return null;
        built.RemoveAll(s => s.SignIn.IsDestroyed);
        return built.Count > 0 ? built[^1] : null;
    }
}
