using Mnemo.Platform.Core;

namespace Mnemo.Game.Screens;

/// <summary>What the menus ask of the program around the game: the store page and quitting, both through the shell.</summary>
public static class ShellActions
{
    /// <summary>Opens the game's page in the store; without settings there is no link, so nothing opens.</summary>
    public static void RateApp(Engine engine)
    {
        var settings = engine.Services.Get<GameSettings>();
        if (settings is not null)
            engine.Shell.OpenLink(settings.StoreUrl);
    }

    /// <summary>Quits, unless progress is not saved: then the quit dialog asks first (see <see cref="Online.QuitGuard"/>).</summary>
    public static void Quit(Engine engine)
    {
        if (!Online.QuitGuard.Intercepts(engine))
            engine.Shell.Quit();
    }
}
