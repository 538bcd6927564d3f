using Mnemo.Platform.Animation;
using Mnemo.Platform.Core;

namespace Mnemo.Game.Flow;

/// <summary>
/// The player's comfort settings, stored in the preferences: the playback speed of sequences and
/// reduced motion. Normal speed leaves the game manager's timings exactly as they are; slow and fast
/// stretch or shorten the presentation's timings (appear, disappear, picture shown, level reset).
/// Reduced motion keeps the grid still (no shake on a wrong tap, no slide between levels: the
/// level start takes as long as ever, the grid just does not move) and shortens the scene fades.
/// The cues that do not rely on colour are untouched by either setting. Lives on the game manager's object.
/// </summary>
public sealed class ComfortSettings : Script
{
    public const string SpeedKey = "PlaybackSpeed";
    public const string ReduceMotionKey = "ReduceMotion";

    /// <summary>How much longer (slow) or shorter (fast) the presentation's timings are.</summary>
    public const float SlowFactor = 1.5f;
    public const float FastFactor = 0.65f;

    /// <summary>How many times faster the scene fades run with reduced motion: a quarter of a second.</summary>
    public const float ShortFadeSpeed = 4f;

    private const string ShakeState = "Shaking";

    private (float Disappear, float Appear, float ChangePic, float Reset)? _normal;
    private AnimationClip? _shake;

    /// <summary>Raised when a setting changes, so the settings panel can show it.</summary>
    public event Action? Changed;

    public PlaybackSpeed Speed => ReadSpeed(Engine);

    public bool ReduceMotion => ReducesMotion(Engine);

    /// <summary>The stored speed; anything unknown in the file counts as normal.</summary>
    public static PlaybackSpeed ReadSpeed(Engine engine) =>
        engine.Preferences.GetInt(SpeedKey, (int)PlaybackSpeed.Normal) switch
        {
            0 => PlaybackSpeed.Slow,
            2 => PlaybackSpeed.Fast,
            _ => PlaybackSpeed.Normal,
        };

    public static bool ReducesMotion(Engine engine) => engine.Preferences.GetInt(ReduceMotionKey, 0) == 1;

    protected override void OnFirstFrame() => Apply();

    /// <summary>Slow → normal → fast → slow.</summary>
    public void CycleSpeed() => SetSpeed(Speed switch
    {
        PlaybackSpeed.Slow => PlaybackSpeed.Normal,
        PlaybackSpeed.Normal => PlaybackSpeed.Fast,
        _ => PlaybackSpeed.Slow,
    });

    public void SetSpeed(PlaybackSpeed speed)
    {
        Engine.Preferences.SetInt(SpeedKey, (int)speed);
        Apply();
    }

    public void ToggleReduceMotion() => SetReduceMotion(!ReduceMotion);

    public void SetReduceMotion(bool on)
    {
        Engine.Preferences.SetInt(ReduceMotionKey, on ? 1 : 0);
        Apply();
    }

    /// <summary>Puts the stored settings into effect; the game reads its timings at the moment of use.</summary>
    public void Apply()
    {
        var gm = GetComponent<GameManager>();
        if (gm is not null)
        {
            // The game's own timings, as the scene set them, before any speed touched them.
            _normal ??= (gm.disappearTime, gm.appearAfter, gm.changePicAfter, gm.resetLevel);
            var (disappear, appear, changePic, reset) = _normal.Value;
            var f = Speed switch { PlaybackSpeed.Slow => SlowFactor, PlaybackSpeed.Fast => FastFactor, _ => 1f };
            gm.disappearTime = disappear * f;
            gm.appearAfter = appear * f;
            gm.changePicAfter = changePic * f;
            gm.resetLevel = reset * f;
            if (gm.pickRandom is { } sequence)
                sequence.slideInPlace = ReduceMotion;
        }
        StillShake(gm?.pickRandom?.setUp?.Owner.GetComponent<AnimationPlayer>(), ReduceMotion);
        Changed?.Invoke();
    }

    /// <summary>With reduced motion the grid's shake becomes a still clip of the same length; off again, the shake comes back.</summary>
    private void StillShake(AnimationPlayer? player, bool still)
    {
        if (player is null)
            return;
        _shake ??= player.GetState(ShakeState);
        if (_shake is null)
            return;
        player.AddState(still ? new AnimationClip(ShakeState, _shake.Length) : _shake);
    }
}
