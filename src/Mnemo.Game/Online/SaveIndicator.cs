using Mnemo.Platform.Core;
using Mnemo.Platform.Online;
using Mnemo.Platform.Ui;

namespace Mnemo.Game.Online;

/// <summary>
/// A small note under the header that tells the player when progress is not reaching the store
/// ("Progress not saved" while writing fails); nothing shows while all is well. It follows the
/// record store's <see cref="ISaveStatus"/>, when the store has one.
/// </summary>
public sealed class SaveIndicator : Script
{
    public const string NotSaved = "Progress not saved";

    /// <summary>The pill behind the text, shown only with a text.</summary>
    public SceneObject? pill;

    public Label? label;

    private ISaveStatus? _status;

    /// <summary>The note for <paramref name="state"/>, or null for none.</summary>
    public static string? TextFor(SaveState state) => state switch
    {
        SaveState.Failing => NotSaved,
        _ => null,
    };

    protected override void OnEnabled()
    {
        _status = Engine.Services.Get<OnlineServices>()?.Database as ISaveStatus;
        if (_status is not null)
            _status.SaveStateChanged += Refresh;
        Refresh();
    }

    protected override void OnDisabled()
    {
        if (_status is not null)
            _status.SaveStateChanged -= Refresh;
        _status = null;
    }

    private void Refresh()
    {
        var text = _status is null ? null : TextFor(_status.SaveState);
        if (label is not null)
            label.Text = text ?? "";
        pill?.SetActive(text is not null);
    }
}
