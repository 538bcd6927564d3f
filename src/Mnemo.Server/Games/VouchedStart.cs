using System.Text.Json.Nodes;

namespace Mnemo.Server.Games;

/// <summary>
/// What the server vouches a game may start with: at most these coins, and these skins owned (bit
/// i: skin i+1). Read from the player's stored record the way the game reads it: "usermoney" a
/// number or a string of digits, "skin" five booleans or their texts; the coins the server has
/// vouched for and the record not yet taken up come on top (<see cref="Records.CoinLedger"/>). A
/// player with no record has no coins stored yet (the first grant is to come) and the first skin; a
/// record that cannot be read vouches for nothing.
/// </summary>
public readonly record struct VouchedStart(long Coins, int Skins)
{
    public static VouchedStart NoRecord { get; } = new(0, 1);

    public static VouchedStart Of(JsonNode? record)
    {
        if (record is null)
            return NoRecord;
        if (record is not JsonObject o)
            return new(0, 0);
        long coins = Records.CoinLedger.Balance(o);
        int skins = 0;
        if (o["skin"] is JsonArray owned)
        {
            for (int i = 0; i < Math.Min(5, owned.Count); i++)
            {
                if (owned[i] is JsonValue v && (v.TryGetValue(out bool b) ? b : v.TryGetValue(out string? s) && bool.TryParse(s.Trim(), out var t) && t))
                    skins |= 1 << i;
            }
        }
        return new(coins, skins);
    }
}
