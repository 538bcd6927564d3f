namespace Mnemo.Game.Economy;

/// <summary>
/// The one home of the shop's prices and rules: what each offer costs, when it can be bought and how
/// it is described to the player. The shop, the skin shop, the keyboard and the tests all ask here.
/// </summary>
public static class ShopRules
{
    public const int LifePrice = 50;
    public const int ScoreUpPrice = 20;
    public const int HintPrice = 30;
    public const int ReviewPrice = 70;
    public const int SkinPrice = 300;

    /// <summary>The most lives a player can have.</summary>
    public const int MaxLives = 3;

    public static bool CanAfford(int coins, int price) => coins >= price;

    public static bool CanBuySkin(int coins) => CanAfford(coins, SkinPrice);

    /// <summary>The extra life: at the cap with full lives, else by the balance.</summary>
    public static OfferState LifeOffer(int coins, int lives) =>
        lives >= MaxLives ? OfferState.AtCap : CanAfford(coins, LifePrice) ? OfferState.Affordable : OfferState.TooExpensive;

    /// <summary>A power-up held at most once: held, else by the balance.</summary>
    public static OfferState PowerUpOffer(int coins, int price, bool held) =>
        held ? OfferState.Held : CanAfford(coins, price) ? OfferState.Affordable : OfferState.TooExpensive;

    /// <summary>
    /// What the unavailable form of an offer says, so that the player knows why it cannot be bought: the
    /// key of its text and the number it names (the coins missing, the lives allowed); no key when it can be bought.
    /// </summary>
    public static (string? Key, int Count) Reason(OfferState state, int coins, int price) => state switch
    {
        OfferState.TooExpensive => ("CoinsNeeded", price - coins),
        OfferState.Held => ("OfferHeld", 1),
        OfferState.AtCap => ("LivesFull", MaxLives),
        _ => (null, 0),
    };
}
