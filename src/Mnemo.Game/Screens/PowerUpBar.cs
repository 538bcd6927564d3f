using Mnemo.Game.Economy;
using Mnemo.Game.Flow;
using Mnemo.Game.Localization;
using Mnemo.Platform.Core;
using Mnemo.Platform.Ui;

namespace Mnemo.Game.Screens;

/// <summary>
/// The power-up bar says where power-ups come from while it holds none. A held hint or replay that
/// cannot act right now looks disabled, and a press on it is answered with the reason, never ignored.
/// </summary>
public sealed class PowerUpBar : Script
{
    public const string WaitForTurn = PowerUpRefusals.WaitForTurn;
    public const string WaitForHint = PowerUpRefusals.WaitForHint;
    private const float ReasonSeconds = 1.5f;

    public SceneObject? HintButton { get; set; }
    public SceneObject? ReplayButton { get; set; }
    public Label? Reason { get; set; }
    public Color4 ReadyFace { get; set; } = Color4.White;
    public Color4 WaitingFace { get; set; } = Color4.White;

    private SceneObject? _emptyText;
    private SceneObject?[] _held = Array.Empty<SceneObject?>();
    private float _reasonLeft;

    public void Watch(SceneObject emptyText, params SceneObject?[] held)
    {
        _emptyText = emptyText;
        _held = held;
    }

    /// <summary>Why a hint cannot be used now, or null when it can.</summary>
    public static string? HintRefusal() => PowerUpRefusals.Hint(GameManager.Instance?.pickRandom);

    /// <summary>Why a replay cannot be used now, or null when it can.</summary>
    public static string? ReplayRefusal() => PowerUpRefusals.Replay(GameManager.Instance?.pickRandom);

    /// <summary>A press that could not act: the reason (the key of its text) shows by the bar for a moment.</summary>
    public void Refuse(string why)
    {
        if (Reason is null)
            return;
        Reason.ShowText(why);
        _reasonLeft = ReasonSeconds;
    }

    protected override void OnFrame()
    {
        var any = false;
        foreach (var h in _held)
            any |= h is { ActiveSelf: true };
        if (_emptyText is not null && _emptyText.ActiveSelf == any)
            _emptyText.SetActive(!any);
        Look(HintButton, HintRefusal() is null);
        Look(ReplayButton, ReplayRefusal() is null);
        if (_reasonLeft > 0)
        {
            // Real time: the reason must also go away while a panel holds game time still.
            _reasonLeft -= Time.UnscaledDeltaTime;
            if (_reasonLeft <= 0 && Reason is not null)
                Reason.Text = "";
        }
    }

    private void Look(SceneObject? button, bool ready)
    {
        var face = button?.GetComponent<Panel>();
        if (face is null)
            return;
        var color = ready ? ReadyFace : WaitingFace;
        if (face.Color != color)
            face.Color = color;
        foreach (var child in button!.Children)
        {
            if (child.GetComponent<Image>() is { } icon)
                icon.Color = icon.Color with { A = ready ? 1f : 0.35f };
            if (child.GetComponent<Label>() is { } caption)
                caption.Color = caption.Color with { A = ready ? 1f : 0.45f };
        }
    }
}
