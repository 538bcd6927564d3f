using Mnemo.Game.Localization;
using Mnemo.Platform.Core;
using Mnemo.Platform.Ui;

namespace Mnemo.Game.Screens;

/// <summary>
/// A short note over the screen for what a key or a button did that shows nowhere else (M muted the
/// sound; no video was ready yet). It stays a moment in real time, paused game or not, and lets
/// presses through.
/// </summary>
public sealed class Toast : Script
{
    public const float ShowSeconds = 1.8f;

    public SceneObject? Pill { get; set; }
    public Label? Label { get; set; }

    private float _left;

    /// <summary>Shows the text under <paramref name="key"/> for a moment.</summary>
    public void Show(string key)
    {
        if (Label is null)
            return;
        Label.ShowText(key);
        Pill?.SetActive(true);
        _left = ShowSeconds;
    }

    protected override void OnFrame()
    {
        if (_left <= 0)
            return;
        _left -= Time.UnscaledDeltaTime;
        if (_left <= 0)
            Pill?.SetActive(false);
    }
}
