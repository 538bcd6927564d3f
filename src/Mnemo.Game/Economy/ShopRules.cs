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

    /// <summary>What the unavailable form of an offer says, so that the player knows why it cannot be bought.</summary>
    public static string Reason(OfferState state, int coins, int price) => state switch
    {
        OfferState.TooExpensive => Screens.LabelText.Number(price - coins) + " more coins needed",
        OfferState.Held => "Held: 1 (use it first)",
        OfferState.AtCap => "Lives full (" + Screens.LabelText.Number(MaxLives) + ")",
        _ => "",
    };
}
