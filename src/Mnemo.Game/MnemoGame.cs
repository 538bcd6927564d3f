using Mnemo.Game.Localization;
using Mnemo.Platform.Core;
using Mnemo.Platform.Online;

namespace Mnemo.Game;

/// <summary>
/// The game's entry point for a host: it registers the scenes and the game's settings on an engine
/// and starts the first scene.
/// </summary>
public static class MnemoGame
{
    public const string MainScene = "Main";
    public const string CharacterSelectionScene = "CharacterSelection";

    /// <summary>
    /// The windows the online services open inside the game (sign-in dialog, leaderboard, ad),
    /// made before the services so that they can be handed it.
    /// </summary>
    public static IOnlinePresenter CreatePresenter(Engine engine) => new Online.OnlinePresenter(engine);

    /// <summary>
    /// Registers the scenes, the settings and the services on <paramref name="engine"/>, and chooses the
    /// interface's language (English when <paramref name="language"/> is not given).
    /// </summary>
    public static void Install(Engine engine, OnlineServices online, GameSettings settings, LanguageChoice? language = null)
    {
        engine.Services.Set(online);
        engine.Services.Set(settings);
        GameTexts.Install(engine, language ?? new LanguageChoice(Language.English));
        engine.RegisterScene(MainScene, Scenes.MainScene.Build);
        engine.RegisterScene(CharacterSelectionScene, Scenes.CharacterSelectionScene.Build);
    }

    /// <summary>
    /// The object a scripted tap aims at: "tile:k" for tile k of the grid (0 to 35), otherwise the
    /// first active object of that name. Null when there is none or it is not active now.
    /// </summary>
    public static SceneObject? FindTapTarget(Engine engine, string target)
    {
        if (target.StartsWith("tile:", StringComparison.Ordinal))
        {
            return int.TryParse(target.AsSpan(5), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var k) && k is >= 0 and < Grid.SetUp.TileCount
                ? engine.Find(Grid.SetUp.TileNames[k])
                : null;
        }
        return engine.Find(target);
    }

    /// <summary>
    /// The window's close button was pressed: true when the game takes it up (progress is not saved,
    /// and a dialog asks the player first, quitting through the shell later), false when the program may end now.
    /// </summary>
    public static bool AskToQuit(Engine engine) => Online.QuitGuard.Intercepts(engine);

    /// <summary>Loads the first scene at once.</summary>
    public static void Start(Engine engine) => engine.LoadSceneNow(MainScene);
}
