using System.Globalization;
using System.Text.Json.Nodes;
using Mnemo.Game.Online;
using Npgsql;

namespace Mnemo.Server.Records;

/// <summary>
/// The coins the server can account for. A player's balance ("usermoney" of the record) may rise
/// only by what the server has vouched for and the record has not taken up yet (the credit: the
/// first grant for a new player, the coins each verified game earned) and, beyond it, by the
/// rewarded-ad coins of the day's allowance (<see cref="ServerSettings.AdCoinsPerDay"/>): the ad
/// service runs on the player's machine and proves no view. Spending is the player's own. A rise
/// takes from the credit first. Only record writes take from it, under their record's lock, so
/// what a write read stays true until it commits (a verified game only adds).
/// </summary>
public sealed class CoinLedger(NpgsqlDataSource dataSource, TimeProvider clock, ServerSettings settings)
{
    /// <summary>The statement that reads the ledger of the account in parameter $1 of a write's first batch.</summary>
    public const string ReadSql = "SELECT credit, ad_day, ad_coins FROM coin_accounts WHERE account_id = ";

    /// <summary>What a player's ledger allows now: the credit and the ad coins left today.</summary>
    public readonly record struct Allowance(long Credit, long AdCoinsLeft, DateOnly Day, bool Exists)
    {
        public long Total => Credit + AdCoinsLeft;
    }

    /// <summary>The allowance from the ledger's row as read (none: a player new since the ledger began, with the first grant to come).</summary>
    public Allowance Read(NpgsqlDataReader reader, bool found)
    {
        var today = DateOnly.FromDateTime(clock.GetUtcNow().UtcDateTime);
        if (!found)
            return new(SignInOnClick.NewPlayerCoins, settings.AdCoinsPerDay, today, false);
        int usedToday = !reader.IsDBNull(1) && DateOnly.FromDateTime(reader.GetDateTime(1)) == today ? reader.GetInt32(2) : 0;
        return new(reader.GetInt64(0), Math.Max(0, settings.AdCoinsPerDay - usedToday), today, true);
    }

    /// <summary>The statement that takes a rise of <paramref name="rise"/> coins from the allowance, for a write's last batch.</summary>
    public NpgsqlBatchCommand Take(long accountId, Allowance allowance, long rise)
    {
        long fromCredit = Math.Min(rise, allowance.Credit);
        int adToday = settings.AdCoinsPerDay - (int)allowance.AdCoinsLeft + (int)(rise - fromCredit);
        return new NpgsqlBatchCommand("""
            INSERT INTO coin_accounts AS c (account_id, credit, ad_day, ad_coins) VALUES ($1, $2 - $3, $4, $5)
            ON CONFLICT (account_id) DO UPDATE SET credit = c.credit - $3, ad_day = $4, ad_coins = $5
            """)
        {
            Parameters =
            {
                new() { Value = accountId }, new() { Value = (long)SignInOnClick.NewPlayerCoins }, new() { Value = fromCredit },
                new() { Value = allowance.Day }, new() { Value = adToday },
            },
        };
    }

    /// <summary>Credits the coins a verified game earned.</summary>
    public async Task CreditAsync(long accountId, long coins, CancellationToken cancel)
    {
        if (coins <= 0)
            return;
        await using var credit = dataSource.CreateCommand("""
            INSERT INTO coin_accounts AS c (account_id, credit) VALUES ($1, $2 + $3)
            ON CONFLICT (account_id) DO UPDATE SET credit = c.credit + $3
            """);
        credit.Parameters.Add(new NpgsqlParameter { Value = accountId });
        credit.Parameters.Add(new NpgsqlParameter { Value = (long)SignInOnClick.NewPlayerCoins });
        credit.Parameters.Add(new NpgsqlParameter { Value = coins });
        await credit.ExecuteNonQueryAsync(cancel);
    }

    /// <summary>
    /// The coins a game may start with: what the record holds and the credit it has not taken up yet
    /// (a verified game's coins whose writes are still on their way). The day's ad allowance is not
    /// among them: ad coins are vouched for only once they are stored.
    /// </summary>
    public async Task<long> AccountableAsync(long accountId, long balance, CancellationToken cancel)
    {
        await using var read = dataSource.CreateCommand(ReadSql + "$1");
        read.Parameters.Add(new NpgsqlParameter { Value = accountId });
        await using var reader = await read.ExecuteReaderAsync(cancel);
        return balance + Read(reader, await reader.ReadAsync(cancel)).Credit;
    }

    /// <summary>The balance a record holds, read as the game reads it (a number, or a string of digits); 0 when it holds none.</summary>
    public static long Balance(JsonNode? record)
    {
        if (record is not JsonObject o || o["usermoney"] is not JsonValue v)
            return 0;
        if (v.TryGetValue(out long n))
            return Math.Max(0, n);
        return v.TryGetValue(out string? s) && long.TryParse(s.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var p)
            ? Math.Max(0, p) : 0;
    }
}
