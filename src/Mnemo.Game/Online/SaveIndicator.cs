using Mnemo.Game.Flow;
using Mnemo.Game.Localization;
using Mnemo.Platform.Core;
using Mnemo.Platform.Online;
using Mnemo.Platform.Ui;

namespace Mnemo.Game.Online;

/// <summary>
/// A small note under the header that tells the player when progress is not reaching the store
/// ("Progress not saved" while writing fails, "Offline" while the server cannot be reached and the
/// changes wait on this machine, then "Saved" for a moment once they have reached it); nothing shows
/// while all is well. It follows the record store's <see cref="ISaveStatus"/>, when the store has
/// one, for a player who is not a guest.
/// </summary>
public sealed class SaveIndicator : Script
{
    // The keys of the notes' texts.
    public const string NotSaved = "SaveNotSaved";
    public const string Offline = "SaveOffline";
    public const string Saved = "SaveSaved";

    /// <summary>The widest the pill gets, for the longest note.</summary>
    private const float MaxWidth = 620;

    /// <summary>How long "Saved" stays up, in seconds of real time, after changes that waited offline were stored.</summary>
    public float SavedSeconds { get; set; } = 2.5f;

    /// <summary>The pill behind the text, shown only with a text.</summary>
    public SceneObject? Pill { get; set; }

    /// <summary>The note's colour when saved, offline and not saved (the look's colours, set in the scene).</summary>
    public Color4 SavedColor { get; set; } = Color4.White;

    public Color4 OfflineColor { get; set; } = Color4.White;

    public Color4 UnsavedColor { get; set; } = Color4.White;


    public Label? Label { get; set; }

    private ISaveStatus? _status;
    private string? _shown = "";
    private bool _waitedOffline;
    private float _savedLeft;

    /// <summary>The note for <paramref name="state"/>, or null for none.</summary>
    public static string? TextFor(SaveState state) => state switch
    {
        SaveState.Failing => NotSaved,
        SaveState.Offline => Offline,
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
        var state = _status?.SaveState ?? SaveState.Saved;
        if (state == SaveState.Offline)
            _waitedOffline = true;
        else if (state == SaveState.Saved && _waitedOffline)
        {
            _waitedOffline = false;
            _savedLeft = SavedSeconds;
        }
        else if (state == SaveState.Failing)
            _waitedOffline = false;
        if (_savedLeft > 0)
            _savedLeft -= Time.UnscaledDeltaTime;

        var text = _status is null || guest ? null : state switch
        {
            // Sending what waited: it is not on the server until it is acknowledged.
            SaveState.Pending when _waitedOffline => Offline,
            SaveState.Saved when _savedLeft > 0 => Saved,
            _ => TextFor(state),
        };
        if (text == _shown)
            return;
        _shown = text;
        var color = text switch
        {
            Saved => SavedColor,
            Offline => OfflineColor,
            _ => UnsavedColor,
        };
        if (Label is not null)
        {
            if (text is null)
                Label.Text = "";
            else
                Label.ShowText(text);
            Label.Color = color;
        }
        if (Pill?.GetComponent<Panel>() is { } panel)
            panel.OutlineColor = color;
        if (Pill is not null && text is not null)
        {
            // As wide as its words: a short note leaves the buttons beside it clear (the landscape header is narrow).
            float width = Math.Clamp(160 + 22 * (Label?.Text.Length ?? text.Length), 240, MaxWidth);
            Pill.Size = new System.Numerics.Vector2(width, Pill.Size.Y);
            if (Label is not null)
                Label.Owner.Size = new System.Numerics.Vector2(width - 40, Label.Owner.Size.Y);
        }
        Pill?.SetActive(text is not null);
    }
}
