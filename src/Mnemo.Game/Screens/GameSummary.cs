using Mnemo.Game.Economy;
using Mnemo.Game.Flow;
using Mnemo.Platform.Core;
using Mnemo.Platform.Ui;

namespace Mnemo.Game.Screens;

/// <summary>
/// The game-over screen's summary under the final score: the personal best ("New best!" when this
/// game beat it) and the coins this game earned. The best is kept in the preferences.
/// </summary>
public sealed class GameSummary : Script
{
    public const string BestKey = "BestScore";
    public const string NewBestText = "New best!";

    public Label? bestLine;
    public Label? coinsLine;

    private int _coins;
    private int _earned;

    protected override void OnEnabled()
    {
        GameManager.GameStateChanged += OnStateChanged;
        CoinManager.CoinsUpdated += OnCoins;
        _coins = CoinManager.Instance?.Coins ?? 0;
    }

    protected override void OnDisabled()
    {
        GameManager.GameStateChanged -= OnStateChanged;
        CoinManager.CoinsUpdated -= OnCoins;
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
        if (bestLine is not null)
            bestLine.Text = beaten ? NewBestText : "Best: " + LabelText.Number(Math.Max(best, 0));
        if (coinsLine is not null)
            coinsLine.Text = "+" + LabelText.Number(_earned) + (_earned == 1 ? " coin this game" : " coins this game");
    }
}
