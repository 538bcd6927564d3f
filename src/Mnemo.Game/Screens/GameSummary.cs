using Mnemo.Game.Economy;
using Mnemo.Game.Flow;
using Mnemo.Game.Localization;
using Mnemo.Platform.Core;
using Mnemo.Platform.History;
using Mnemo.Platform.Replay;
using Mnemo.Platform.Ui;

namespace Mnemo.Game.Screens;

/// <summary>
/// The game-over screen's summary under the final score: the personal best ("New best!" when this
/// game beat it) and the coins this game earned. The best is kept in the preferences. When the
/// server that verifies scores refuses this game's score, or keeps the game without ranking it (its
/// taps came faster than a person's), a line under them says so.
/// </summary>
public sealed class GameSummary : Script
{
    public const string BestKey = "BestScore";
    public const string NewBestText = "NewBest";
    public const string RefusedText = "ScoreRefused";
    public const string KeptText = "ScoreKept";

    public Label? BestLine { get; set; }
    public Label? CoinsLine { get; set; }
    public Label? VerifyLine { get; set; }

    /// <summary>The colour of the line for a game kept and not ranked; a refusal keeps the line's own colour.</summary>
    public Color4? KeptColor { get; set; }

    private int _coins;
    private int _earned;
    private Color4? _refusedColor;

    protected override void OnEnabled()
    {
        GameManager.GameStateChanged += OnStateChanged;
        CoinManager.CoinsUpdated += OnCoins;
        _coins = CoinManager.Instance?.Coins ?? 0;
        if (Engine.Services.Get<IScoreVerification>() is { } verification)
            verification.LastGameChecked += OnChecked;
    }

    protected override void OnDisabled()
    {
        GameManager.GameStateChanged -= OnStateChanged;
        CoinManager.CoinsUpdated -= OnCoins;
        if (Engine.Services.Get<IScoreVerification>() is { } verification)
            verification.LastGameChecked -= OnChecked;
    }

    // The verdict comes a moment after game over, or much later when the server was out of reach;
    // it is shown only while this game's panel is up.
    private void OnChecked(ScoreCheck check)
    {
        if (VerifyLine is null || GameManager.Instance?.GameState != GameState.GameOver)
            return;
        _refusedColor ??= VerifyLine.Color;
        if (check is ScoreCheck.Refused or ScoreCheck.Kept)
        {
            VerifyLine.Color = check == ScoreCheck.Kept ? KeptColor ?? _refusedColor.Value : _refusedColor.Value;
            VerifyLine.ShowText(check == ScoreCheck.Kept ? KeptText : RefusedText);
        }
        else
        {
            VerifyLine.Text = "";
        }
    }

    private void OnCoins(int coins)
    {
        // Earnings only: what the game paid and the ads gave; spending in the shop takes nothing off.
        if (coins > _coins && GameManager.Instance?.GameState == GameState.Playing)
            _earned += coins - _coins;
        _coins = coins;
    }

    private void OnStateChanged(GameState now, GameState old)
    {
        // The verdict belongs to the game just over: gone when the player moves on.
        if (now != GameState.GameOver && VerifyLine is not null)
            VerifyLine.Text = "";
        if (now == GameState.PrepareNext)
        {
            _earned = 0;
            _coins = CoinManager.Instance?.Coins ?? 0;
        }
        else if (now == GameState.GameOver)
            Summarise();
    }

    private void Summarise()
    {
        var score = ScoreManager.Instance?.Score ?? 0;
        var best = Engine.Preferences.GetInt(BestKey, int.MinValue);
        var beaten = score > best && score > 0;
        if (beaten)
            Engine.Preferences.SetInt(BestKey, score);
        if (BestLine is not null)
            BestLine.ShowText(beaten ? NewBestText : "BestScore", LabelText.Number(Math.Max(best, 0)));
        if (CoinsLine is not null)
            CoinsLine.ShowText(_earned == 1 ? "CoinEarned" : "CoinsEarned", LabelText.Number(_earned));
    }
}
