using Mnemo.Game.Economy;
using Mnemo.Game.Replays;

namespace Mnemo.Server.Games;

/// <summary>
/// What a log may say about the world before its first frame. Every value the game starts from is
/// named, of its kind, and within what the server vouches for: score 0, the starting lives or lives
/// bought, power-ups held or not, a skin, a speed and reduced motion on or off, signed in. Coins,
/// power-ups, extra lives and a skin not owned (other than the first, which every game may show) are
/// all bought with coins before the start press, so
/// together, at the shop's prices, they may be worth no more than the coins the server vouches for.
/// A game played offline has no ticket to say what was bought before it: it starts with the
/// starting lives and no power-ups, or it does not rank.
/// </summary>
public static class StartRules
{
    /// <summary>The lives every game starts with before any are bought.</summary>
    public const int StartingLives = 1;

    private static readonly string[] Known =
    [
        StartState.Coins, StartState.Lives, StartState.Score, StartState.ScoreUp, StartState.Hint, StartState.Review,
        StartState.Skin, StartState.Speed, StartState.ReduceMotion, StartState.Guest,
    ];

    /// <summary>Why the start cannot be vouched for, or null when it can.</summary>
    public static string? Refusal(IReadOnlyDictionary<string, long> state, VouchedStart vouched, bool offline)
    {
        foreach (var name in state.Keys)
        {
            if (!Known.Contains(name))
                return $"The log's start names \"{name}\", which the game does not start from.";
        }
        foreach (var name in Known)
        {
            if (!state.ContainsKey(name))
                return $"The log's start does not say its \"{name}\".";
        }
        long coins = state[StartState.Coins], lives = state[StartState.Lives], skin = state[StartState.Skin];
        if (state[StartState.Score] != 0)
            return $"The game started with score {state[StartState.Score]}; every game starts from 0.";
        if (state[StartState.Guest] != 0)
            return "The log says a guest played it, but it was sent by a signed-in player.";
        if (state[StartState.Speed] is < 0 or > 2)
            return $"The log's start names speed {state[StartState.Speed]}, which is not one of the game's speeds.";
        if (state[StartState.ReduceMotion] is not (0 or 1))
            return "The log's start says reduced motion is neither on nor off.";
        if (state[StartState.ScoreUp] is not (0 or 1) || state[StartState.Hint] is not (0 or 1) || state[StartState.Review] is not (0 or 1))
            return "The log's start holds a power-up more than once.";
        if (lives < StartingLives || lives > ShopRules.MaxLives)
            return $"The game started with {lives} lives; a game starts with {StartingLives} to {ShopRules.MaxLives}.";
        if (skin is < -1 or > 4)
            return $"The log's start names skin {skin}, which the game does not have.";
        if (coins < 0)
            return "The game started with fewer than no coins.";
        long powerUps = state[StartState.ScoreUp] + state[StartState.Hint] + state[StartState.Review];
        if (offline && (lives != StartingLives || powerUps != 0))
            return "A game played offline must start with the starting lives and no power-ups: nothing vouches for what was bought before it.";
        // The first set is what every game shows until another is chosen, owned or not.
        bool owned = skin <= 0 || (vouched.Skins & (1 << (int)skin)) != 0;
        long worth = coins
            + state[StartState.ScoreUp] * ShopRules.ScoreUpPrice + state[StartState.Hint] * ShopRules.HintPrice
            + state[StartState.Review] * ShopRules.ReviewPrice + (lives - StartingLives) * ShopRules.LifePrice
            + (owned ? 0 : ShopRules.SkinPrice);
        if (worth > vouched.Coins)
        {
            return coins > vouched.Coins
                ? $"The game started with {coins} coins, more than the {vouched.Coins} the player's record held."
                : $"The game started with {worth} coins' worth of coins, power-ups, lives and skin, more than the {vouched.Coins} the player's record held.";
        }
        return null;
    }
}
