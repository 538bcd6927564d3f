using Mnemo.Game.Flow;
using Mnemo.Platform.Core;
using Mnemo.Platform.Online;
using Mnemo.Platform.Ui;

namespace Mnemo.Game.Online;

/// <summary>
/// A small note under the header that tells the player when progress is not reaching the store
/// ("Progress not saved" while writing fails); nothing shows while all is well. It follows the
/// record store's <see cref="ISaveStatus"/>, when the store has one, for a player who is not a guest.
/// </summary>
public sealed class SaveIndicator : Script
{
    public const string NotSaved = "Progress not saved";

    /// <summary>The pill behind the text, shown only with a text.</summary>
    public SceneObject? pill;

    public Label? label;

    private ISaveStatus? _status;
    private string? _shown = "";

    /// <summary>The note for <paramref name="state"/>, or null for none.</summary>
    public static string? TextFor(SaveState state) => state switch
    {
        SaveState.Failing => NotSaved,
        _ => null,
    };

    protected override void OnEnabled()
    {
        _status = Engine.Services.Get<OnlineServices>()?.Database as ISaveStatus;
        Refresh();
    }

    // Each frame, because whether the player is a guest matters too and raises no event; it costs a
    // comparison unless something changed.
    protected override void OnFrame() => Refresh();

    private void Refresh()
    {
        // A guest's progress is never stored, by design: the note is for players whose record it is.
        var guest = GameManager.Instance?.Anoymous ?? true;
        var text = _status is null || guest ? null : TextFor(_status.SaveState);
        if (text == _shown)
            return;
        _shown = text;
        if (label is not null)
            label.Text = text ?? "";
        pill?.SetActive(text is not null);
    }
}
