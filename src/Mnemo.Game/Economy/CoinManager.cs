using Mnemo.Game.Model;
using Mnemo.Platform.Core;

namespace Mnemo.Game.Economy;

/// <summary>The player's coin balance, which outlasts games, kept by the engine's <see cref="GameSession"/>.</summary>
public sealed class CoinManager : Script
{
    private static readonly EngineLocal<CoinManager> _instance = new();

    /// <summary>The one of the engine running the game (see <see cref="Engine.Current"/>).</summary>
    public static CoinManager? Instance => _instance.Current;

    private static readonly EngineEvent<Action<int>> _coinsUpdated = new();

    /// <summary>
    /// Raised with the new balance whenever coins are earned or spent (the session's
    /// <see cref="GameSession.CoinsUpdated"/>), to the listeners of this engine. The holder calls
    /// nobody: the skin buy controls (the game manager) and, for a signed-in player, the stored
    /// record (the sign-in component) listen, so that one change is one record write.
    /// </summary>
    public static event Action<int>? CoinsUpdated
    {
        add => _coinsUpdated.Add(value);
        remove => _coinsUpdated.Remove(value);
    }

    /// <summary>The balance <see cref="Reset"/> restores; sign-in sets it first.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006", Justification = "The name the game design gives it.")]
    public int initialCoins
    {
        get => Session.InitialCoins;
        set => Session.InitialCoins = value;
    }

    public int Coins => Session.Coins;

    private GameSession Session => GameSession.Of(Engine);

    protected override void OnCreated()
    {
        if (Singleton.Claim(this, _instance))
            Session.AfterCoinsUpdated += RaiseCoinsUpdated;
    }

    protected override void OnDestroyed()
    {
        if (_instance.Of(Engine) == this)
            Session.AfterCoinsUpdated -= RaiseCoinsUpdated;
        Singleton.Release(this, _instance);
    }

    /// <summary>Adds <paramref name="amount"/> (negative to spend) and raises <see cref="CoinsUpdated"/> once.</summary>
    public void AddCoins(int amount) => Session.AddCoins(amount);

    /// <summary>The balance becomes <see cref="initialCoins"/> (the coin label follows); no event, no record write.</summary>
    public void Reset() => Session.ResetCoins();

    private void RaiseCoinsUpdated(int coins) => _coinsUpdated.Of(Engine)?.Invoke(coins);
}
