namespace Mnemo.Game.Model;

/// <summary>What the judge says of one tap on a tile.</summary>
public enum TapVerdict
{
    /// <summary>The tile the sequence expects next.</summary>
    Correct,

    /// <summary>Any other tile, or a tile the level has not shown.</summary>
    Wrong,
}
