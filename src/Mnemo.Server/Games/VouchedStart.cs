using System.Globalization;
using System.Text.Json.Nodes;
using Mnemo.Game.Online;

namespace Mnemo.Server.Games;

/// <summary>
/// What the server vouches a game may start with: at most these coins, and these skins owned (bit
/// i: skin i+1). Read from the player's stored record the way the game reads it: "usermoney" a
/// number or a string of digits, "skin" five booleans or their texts. A player with no record has
/// the first grant and the first skin; a record that cannot be read vouches for nothing.
/// </summary>
public readonly record struct VouchedStart(long Coins, int Skins)
{
    public static VouchedStart FirstGrant { get; } = new(SignInOnClick.NewPlayerCoins, 1);

    public static VouchedStart Of(JsonNode? record)
    {
        if (record is null)
            return FirstGrant;
        if (record is not JsonObject o)
            return new(0, 0);
        long coins = o["usermoney"] is JsonValue money && Number(money) is long c && c > 0 ? c : 0;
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

    private static long? Number(JsonValue value) =>
        value.TryGetValue(out long n) ? n
        : value.TryGetValue(out string? s) && long.TryParse(s.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var p) ? p
        : null;
}
