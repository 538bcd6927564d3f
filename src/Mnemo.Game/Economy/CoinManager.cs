using Mnemo.Game.Screens;
using Mnemo.Platform.Core;

namespace Mnemo.Game.Economy;

/// <summary>The player's coin balance, which outlasts games.</summary>
public sealed class CoinManager : Script
{
    private static readonly EngineLocal<CoinManager> _instance = new();

    /// <summary>The one of the engine running the game (see <see cref="Engine.Current"/>).</summary>
    public static CoinManager? Instance => _instance.Current;

    private static readonly EngineEvent<Action<int>> _coinsUpdated = new();

    /// <summary>Raised with the new balance by <see cref="AddCoins"/>, to the listeners of this engine.</summary>
    public static event Action<int>? CoinsUpdated
    {
        add => _coinsUpdated.Add(value);
        remove => _coinsUpdated.Remove(value);
    }

    /// <summary>The balance <see cref="Reset"/> restores; sign-in sets it first.</summary>
    public int initialCoins;

    private int _coins;

    public int Coins => _coins;

    protected override void OnCreated()
    {
        Singleton.Claim(this, _instance);
    }

    protected override void OnDestroyed()
    {
        Singleton.Release(this, _instance);
    }

    /// <summary>
    /// Adds <paramref name="amount"/> (negative to spend) and raises <see cref="CoinsUpdated"/> once.
    /// The holder calls nobody: the coin label (the screen manager), the skin buy controls (the game
    /// manager) and, for a signed-in player, the stored record (the sign-in component) listen, so
    /// that one change is one record write.
    /// </summary>
    public void AddCoins(int amount)
    {
        SetCoins(_coins + amount);
        _coinsUpdated.Of(Engine)?.Invoke(_coins);
    }

    /// <summary>The balance becomes <see cref="initialCoins"/> and the label shows it; no event, no record write.</summary>
    public void Reset()
    {
        SetCoins(initialCoins);
        UIManager.Instance?.ShowCoins(_coins);
    }

    private void SetCoins(int value)
    {
        var changed = value != _coins;
        _coins = value;
        if (changed)
            GameTrace.Value(Engine, "coins", value);
    }
}
