using Mnemo.Platform.Core;

namespace Mnemo.Game.Screens;

/// <summary>
/// The picture-set scene. The main screens survive scene loads; while this scene is shown they are
/// put away, and they come back with the way back to "Main". The main screens' keys are put away
/// with them, so Escape (or the pad's B) goes back from here.
/// </summary>
public sealed class CharacterSelection : Script
{
    protected override void OnCreated() => UIManager.Instance?.Owner.SetActive(false);

    protected override void OnFrame()
    {
        if (Engine.Input.KeyPressed(Key.Escape))
            Back();
    }

    public void Back()
    {
        var fader = SceneFader.Of(Engine);
        if (fader is null)
        {
            Leave();
            return;
        }
        fader.FadeTo(MnemoGame.MainScene, Leave);
    }

    private static void Leave() => UIManager.Instance?.Owner.SetActive(true);
}
