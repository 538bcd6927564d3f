using Mnemo.Platform.Core;

namespace Mnemo.Game.Screens;

/// <summary>
/// The picture-set scene. The main screens survive scene loads; while this scene is shown they are
/// put away, and they come back with the way back to "Main".
/// </summary>
public sealed class CharacterSelection : Script
{
    protected override void OnCreated() => UIManager.Instance?.Owner.SetActive(false);

    public void Back()
    {
        var fader = Engine.Find(nameof(SceneFader))?.GetComponent<SceneFader>();
        if (fader is null)
        {
            Leave();
            return;
        }
        fader.FadeTo(MnemoGame.MainScene, Leave);
    }

    private static void Leave() => UIManager.Instance?.Owner.SetActive(true);
}
