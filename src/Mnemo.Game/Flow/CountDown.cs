using Mnemo.Platform.Audio;
using Mnemo.Platform.Core;

namespace Mnemo.Game.Flow;

/// <summary>
/// Sits on "CountDownImage", whose animation calls it back: <see cref="CountTrue"/> when the counting
/// begins (the countdown sound starts) and <see cref="CountFalse"/> at its end (the sound stops and
/// play starts).
/// </summary>
public sealed class CountDown : Script
{
    private GameManager? gameManager;
    private AudioSource? audioSource;

    protected override void OnFirstFrame()
    {
        audioSource = Engine.FindExpected("CountDownImage", this)?.GetComponent<AudioSource>();
        gameManager = Engine.FindExpected("GameManager", this)?.GetComponent<GameManager>();
    }

    private void CountTrue()
    {
        if (audioSource is not null)
            audioSource.Enabled = true;
    }

    private void CountFalse()
    {
        if (audioSource is not null)
            audioSource.Enabled = false;
        gameManager?.StartGame();
    }
}
