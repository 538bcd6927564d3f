using Mnemo.Platform.Animation;
using Mnemo.Platform.Core;
using Mnemo.Platform.Ui;

namespace Mnemo.Game.Screens;

/// <summary>
/// Every scene fades in from black; leaving one fades to black and loads the next. Each fade lasts one
/// second of real time: a fade asked for while game time stands still (a panel open) still ends.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006", Justification = "Its fields keep the names the game's design gives them.")]
public sealed class SceneFader : Script
{
    /// <summary>The full-screen black image; only its opacity changes.</summary>
    public Panel? img;

    /// <summary>Fade time (0 to 1) to opacity (0 clear, 1 black).</summary>
    public AnimationCurve curve = AnimationCurve.EaseInOut();

    /// <summary>How many times faster than one second the fades run: reduced motion makes them short.</summary>
    public float speed = 1f;

    private static readonly EngineLocal<SceneFader> _standing = new();

    /// <summary>
    /// The fader of the scene that stands on <paramref name="engine"/>, as its builder handed it over,
    /// or null while none stands. The screens outlive scene loads; they leave each scene through that
    /// scene's own fader, found here.
    /// </summary>
    public static SceneFader? Of(Engine engine) => _standing.Of(engine) is { IsDestroyed: false } fader ? fader : null;

    /// <summary>Called by a scene's builder with the fader it made: from now on the scene is left through it.</summary>
    public static void HandOver(Engine engine, SceneFader fader) => _standing.Set(engine, fader);

    protected override void OnCreated() =>
        speed = Flow.ComfortSettings.ReducesMotion(Engine) ? Flow.ComfortSettings.ShortFadeSpeed : 1f;

    protected override void OnDestroyed()
    {
        if (_standing.Of(Engine) == this)
            _standing.Set(Engine, null);
    }

    protected override void OnFirstFrame() => StartRoutine(FadeIn());

    /// <summary>Fades out and loads <paramref name="scene"/>.</summary>
    public void FadeTo(string scene) => FadeTo(scene, null);

    /// <summary>True from the start of a fade-out: the scene is being left.</summary>
    public bool IsLeaving { get; private set; }

    /// <summary>
    /// Fades out, runs <paramref name="beforeLoad"/>, and loads <paramref name="scene"/>. The screen
    /// catches presses from the first moment, and a second change asked for meanwhile is ignored: a
    /// scene is left once.
    /// </summary>
    public void FadeTo(string scene, Action? beforeLoad)
    {
        if (IsLeaving)
            return;
        IsLeaving = true;
        if (img is not null)
            img.BlocksPointer = true;
        StartRoutine(FadeOut(scene, beforeLoad));
    }

    private IEnumerator<Wait> FadeIn()
    {
        var t = 1f;
        do
        {
            t -= Time.UnscaledDeltaTime * speed;
            SetOpacity(curve.Evaluate(t));
            yield return Wait.NextFrame;
        }
        while (t > 0);
    }

    private IEnumerator<Wait> FadeOut(string scene, Action? beforeLoad)
    {
        var t = 0f;
        do
        {
            t += Time.UnscaledDeltaTime * speed;
            SetOpacity(curve.Evaluate(t));
            yield return Wait.NextFrame;
        }
        while (t < 1);
        beforeLoad?.Invoke();
        Engine.LoadScene(scene);
    }

    private void SetOpacity(float opacity)
    {
        if (img is null)
            return;
        img.Color = Platform.Core.Color4.Black with { A = opacity };
        // While the screen is dark, or the scene is being left, the fade catches every press.
        img.BlocksPointer = IsLeaving || opacity > 0.02f;
    }
}
