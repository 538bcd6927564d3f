using Mnemo.Game.Flow;
using Mnemo.Game.Localization;
using Mnemo.Platform.Core;
using Mnemo.Platform.Ui;

namespace Mnemo.Game.Screens;

/// <summary>
/// Three short cards on how to play, shown over the start screen's picture the first time the game
/// runs, and again from settings. They never stand in the way: the screen's buttons still work
/// beside them, Skip closes them, and starting a game puts them away. Once closed on the first run
/// they are not shown by themselves again (the preference "HowToPlaySeen").
/// </summary>
public sealed class HowToPlay : Script
{
    public const string SeenKey = "HowToPlaySeen";

    /// <summary>Each card: the keys of its heading and of its text, and its picture.</summary>
    public static readonly (string Title, string Body, string Icon)[] Cards =
    [
        ("HowToWatchTitle", "HowToWatchBody", "ui/hint"),
        ("HowToTapTitle", "HowToTapBody", "ui/play"),
        ("HowToFurtherTitle", "HowToFurtherBody", "ui/star"),
    ];

    /// <summary>The card itself; this script's own object stays active so that it can open it on the first run.</summary>
    public SceneObject? CardPanel { get; set; }

    /// <summary>The veil over the screen behind, shown with the card.</summary>
    public SceneObject? Dim { get; set; }
    public Label? Title { get; set; }
    public Label? Body { get; set; }
    public Image? Icon { get; set; }
    public Label? NextText { get; set; }
    public List<Panel> Dots { get; set; } = new();
    public Platform.Core.Color4 DotOn { get; set; } = Platform.Core.Color4.White;
    public Platform.Core.Color4 DotOff { get; set; } = Platform.Core.Color4.White;

    /// <summary>The card shown now, 0 to 2; -1 while closed.</summary>
    public int Card { get; private set; } = -1;

    public bool IsOpen => CardPanel?.ActiveSelf == true;

    protected override void OnFirstFrame() => OpenIfFirstRun();

    /// <summary>
    /// A game under way puts the cards away. The start screen is hidden during the countdown, and this
    /// script with it, so it listens from creation to destruction rather than only while enabled.
    /// </summary>
    protected override void OnCreated() => GameManager.GameStateChanged += OnStateChanged;

    protected override void OnDestroyed() => GameManager.GameStateChanged -= OnStateChanged;

    private void OnStateChanged(GameState now, GameState old)
    {
        if (now == GameState.PrepareNext && IsOpen)
            Skip();
    }

    /// <summary>On the first run the cards open by themselves.</summary>
    public void OpenIfFirstRun()
    {
        if (Engine.Preferences.GetInt(SeenKey, 0) == 0)
            Open();
    }

    /// <summary>Shows the first card.</summary>
    public void Open()
    {
        CardPanel?.SetActive(true);
        Dim?.SetActive(true);
        ShowCard(0);
        _focusPending = !OfferFocus();
    }

    // Opened on the first run under the sign-in panel, the cards take the focus once that has gone,
    // even when the keyboard's focus has meanwhile landed on the screen behind them.
    private bool _focusPending;

    protected override void OnFrame()
    {
        if (IsOpen && (_focusPending || Engine.Focus.Current is null))
            _focusPending = !OfferFocus();
    }

    /// <summary>The keys start on the cards, not on the screen behind them; false while the cards cannot take it yet.</summary>
    private bool OfferFocus() => NextText?.Owner.Parent is { } next && Engine.Focus.Give(next);

    /// <summary>The next card; after the last one the cards close.</summary>
    public void Next()
    {
        if (Card + 1 < Cards.Length)
            ShowCard(Card + 1);
        else
            Skip();
    }

    /// <summary>Closes the cards; they will not open by themselves again.</summary>
    public void Skip()
    {
        Card = -1;
        CardPanel?.SetActive(false);
        Dim?.SetActive(false);
        if (Engine.Preferences.GetInt(SeenKey, 0) == 0)
            Engine.Preferences.SetInt(SeenKey, 1);
    }

    private void ShowCard(int k)
    {
        Card = k;
        var (heading, text, picture) = Cards[k];
        if (Title is not null)
            Title.ShowText(heading);
        if (Body is not null)
            Body.ShowText(text);
        if (Icon is not null)
            Icon.Picture = Engine.Resources.LoadPicture(picture);
        if (NextText is not null)
            NextText.ShowText(k + 1 < Cards.Length ? "Next" : "GotIt");
        for (var i = 0; i < Dots.Count; i++)
            Dots[i].Color = i == k ? DotOn : DotOff;
    }
}
