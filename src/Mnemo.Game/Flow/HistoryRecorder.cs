using Mnemo.Game.Economy;
using Mnemo.Platform.Core;
using Mnemo.Platform.History;
using Mnemo.Platform.Online;

namespace Mnemo.Game.Flow;

/// <summary>
/// Keeps every finished game in the player's history (score, level reached, coins earned, time
/// played, speed), for signed-in players and guests alike. A game counts from the end of its
/// countdown to game over; one left through the pause panel's retry or menu is not finished and is
/// not kept. Lives on the game manager's object; without a history service it does nothing.
/// </summary>
public sealed class HistoryRecorder : Script
{
    private bool _playing;
    private double _startedAt;
    private int _coinsEarned;
    private int _lastCoins;

    protected override void OnEnabled()
    {
        GameManager.GameStateChanged += OnStateChanged;
        CoinManager.CoinsUpdated += OnCoins;
    }

    protected override void OnDisabled()
    {
        GameManager.GameStateChanged -= OnStateChanged;
        CoinManager.CoinsUpdated -= OnCoins;
    }

    /// <summary>The history's key for whoever plays now: the signed-in display name, or null for a guest.</summary>
    public static string? CurrentPlayer(Engine engine)
    {
        if (GameManager.Instance is not { Anoymous: false })
            return null;
        var services = engine.Services.Get<OnlineServices>()?.GameServices;
        return services is { IsSignedIn: true } && services.DisplayName.Length > 0 ? services.DisplayName : null;
    }

    private void OnStateChanged(GameState now, GameState old)
    {
        if (now == GameState.Playing)
        {
            _playing = true;
            _startedAt = Time.Now;
            _coinsEarned = 0;
            _lastCoins = CoinManager.Instance?.Coins ?? 0;
        }
        else if (now == GameState.GameOver && _playing)
        {
            _playing = false;
            var gm = GameManager.Instance;
            Engine.Services.Get<IGameHistory>()?.Add(new FinishedGame(
                CurrentPlayer(Engine),
                Economy.ScoreManager.Instance?.Score ?? 0,
                gm?.checkHit?.numberOfHit ?? 0,
                _coinsEarned,
                Time.Now - _startedAt,
                ComfortSettings.ReadSpeed(Engine).ToString()));
        }
        else if (now == GameState.Prepare)
        {
            _playing = false; // a game left for the start screen without a game over
        }
    }

    private void OnCoins(int coins)
    {
        if (_playing && coins > _lastCoins)
            _coinsEarned += coins - _lastCoins;
        _lastCoins = coins;
    }
}
