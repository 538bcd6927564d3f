using Mnemo.Game.Audio;
using Mnemo.Platform.Animation;
using Mnemo.Platform.Audio;
using Mnemo.Platform.Core;

namespace Mnemo.Game.Flow;

/// <summary>
/// Sits on "CountDownImage", whose animation calls it back: <see cref="CountTrue"/> when the counting
/// begins (the countdown sound starts) and <see cref="CountFalse"/> at its end (the sound stops and
/// play starts). The countdown sound has its own source, outside the sound manager, so it takes the
/// player's mute from there: when it starts, and whenever the mute is switched while it plays.
/// </summary>
public sealed class CountDown : Script
{
    private GameManager? gameManager;
    private AudioSource? audioSource;

    // For the script's whole life, not only while its display is shown: the listener is then one and
    // the same whatever the display's state when a scene is loaded again.
    protected override void OnCreated() => SoundManager.MuteStatusChanged += FollowMute;

    protected override void OnDestroyed() => SoundManager.MuteStatusChanged -= FollowMute;

    protected override void OnFirstFrame()
    {
        audioSource = GetComponent<AudioSource>();
        gameManager = GameManager.Instance;
    }

    /// <summary>Binds <paramref name="clip"/>'s events to this script: <see cref="CountTrue"/> at its start, <see cref="CountFalse"/> at its end.</summary>
    public AnimationClip Bind(AnimationClip clip) => clip.Event(0f, CountTrue).Event(clip.Length, CountFalse);

    private void CountTrue()
    {
        if (audioSource is null)
            return;
        // Before the source is enabled: it starts playing then, and must start silent when muted.
        audioSource.Mute = SoundManager.Instance?.IsMuted() ?? false;
        audioSource.Enabled = true;
    }

    private void CountFalse()
    {
        if (audioSource is not null)
            audioSource.Enabled = false;
        gameManager?.StartGame();
    }

    private void FollowMute(bool isMuted)
    {
        if (audioSource is not null)
            audioSource.Mute = isMuted;
    }
}
