using Mnemo.Game.Localization;
using Mnemo.Platform.Core;
using Mnemo.Platform.Ui;

namespace Mnemo.Game.Online;

/// <summary>The full-window rewarded ad: a countdown and a close button. Counts real time, so it runs whatever the game's time scale.</summary>
public sealed class AdScreen : Script
{
    public Label? Countdown { get; set; }
    public SceneObject? Spinner { get; set; }

    private Action<bool>? _finished;
    private float _remaining;
    private int _shownSeconds = -1;

    public bool IsOpen => Owner.ActiveSelf && _finished is not null;

    public void Open(float seconds, Action<bool> finished)
    {
        _finished = finished;
        _remaining = seconds;
        _shownSeconds = -1;
        Owner.SetActive(true);
    }

    /// <summary>Closes the ad before its end: no reward.</summary>
    public void CloseEarly() => Finish(false);

    protected override void OnFrame()
    {
        if (_finished is null)
            return;
        var dt = Time.UnscaledDeltaTime;
        _remaining -= dt;
        if (Spinner is not null)
            Spinner.LocalRotation = Spinner.LocalRotation with { Y = Spinner.LocalRotation.Y + 180f * dt };
        // Stepping by a float frame time leaves a residue of a few millionths of a second; without this
        // margin every countdown would show each number, and end, one frame late.
        const float margin = 1e-4f;
        var seconds = (int)MathF.Ceiling(MathF.Max(0, _remaining - margin));
        if (seconds != _shownSeconds && Countdown is not null)
        {
            _shownSeconds = seconds;
            Countdown.ShowText(seconds > 0 ? "RewardIn" : "RewardEarned", seconds);
        }
        if (_remaining <= margin)
            Finish(true);
    }

    private void Finish(bool watched)
    {
        var finished = _finished;
        _finished = null;
        Owner.SetActive(false);
        finished?.Invoke(watched);
    }
}
