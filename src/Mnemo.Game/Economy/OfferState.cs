namespace Mnemo.Game.Economy;

/// <summary>Where an offer of the shop stands for the player right now.</summary>
public enum OfferState
{
    /// <summary>The player can buy it.</summary>
    Affordable,

    /// <summary>The balance is short of the price.</summary>
    TooExpensive,

    /// <summary>The player already holds one, which is as many as can be held.</summary>
    Held,

    /// <summary>The lives are full: no more can be added.</summary>
    AtCap,
}
