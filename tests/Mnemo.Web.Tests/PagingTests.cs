using Microsoft.Extensions.DependencyInjection;
using Mnemo.Platform.Online;
using Mnemo.Server.Accounts;
using Mnemo.Server.Leaderboards;
using Mnemo.Server.Web;
using Mnemo.Testing;
using Npgsql;

namespace Mnemo.Web.Tests;

/// <summary>
/// The leaderboard's pages start where their first rank is, found from the counts of players per
/// best and per day: every page of a leaderboard with crowds at each best, bests reached on
/// several days and raised since, is exactly that stretch of the leaderboard's order.
/// </summary>
[Collection(WebCollection.Name)]
public sealed class PagingTests(WebFixture web)
{
    private const string Board = "paging_check";

    [Fact]
    public async Task Every_page_is_the_stretch_of_the_order_its_ranks_name()
    {
        await using var data = NpgsqlDataSource.Create(web.ConnectionString);
        var clock = new ManualClock(new DateTimeOffset(2026, 3, 1, 22, 0, 0, TimeSpan.Zero));
        var leaderboard = new LeaderboardStore(data, clock);
        var store = new WebStore(new Mnemo.Server.Data.ReadSource(data, null), leaderboard);
        var accounts = web.Services.GetRequiredService<AccountStore>();
        var random = new Random(7);
        var ids = new List<long>();
        for (int i = 0; i < 230; i++)
            ids.Add((await accounts.TryCreateAsync($"paging-{i:D3}", [0], [0], 600_000, default)).Id!.Value);
        // Reports over five days, small bests so that many share each; a second report raises some bests.
        for (int round = 0; round < 2; round++)
        {
            foreach (long id in ids)
            {
                if (round == 1 && random.Next(3) > 0)
                    continue;
                clock.Advance(TimeSpan.FromMinutes(random.Next(1, 45)));
                await leaderboard.ReportAsync(Board, id, random.Next(0, 9), ScoreSpeed.Normal, await VerifiedGameAsync(data, id, clock), default);
            }
        }

        var order = new List<(long Rank, string Name, long Best)>();
        await using (var read = data.CreateCommand("""
            SELECT a.name, b.best FROM best_scores b JOIN accounts a ON a.id = b.account_id
            WHERE b.leaderboard = $1 ORDER BY b.best DESC, b.best_at, b.account_id
            """))
        {
            read.Parameters.Add(new NpgsqlParameter { Value = Board });
            await using var reader = await read.ExecuteReaderAsync();
            while (await reader.ReadAsync())
                order.Add((order.Count + 1, reader.GetString(0), reader.GetInt64(1)));
        }
        Assert.Equal(ids.Count, order.Count);
        for (int page = 1; page <= 6; page++)
        {
            var shown = await store.PageAsync(Board, page, default);
            Assert.Equal(ids.Count, shown.Players);
            Assert.Equal(5, shown.LastPage);
            Assert.Equal(order.Skip((page - 1) * WebStore.PageSize).Take(WebStore.PageSize), shown.Rows.Select(r => (r.Rank, r.Name, r.Best)));
        }
    }

    // A verified game of the player's, as verification leaves one, for a report to name.
    private static async Task<Guid> VerifiedGameAsync(NpgsqlDataSource data, long account, TimeProvider clock)
    {
        var id = Guid.NewGuid();
        await using var insert = data.CreateCommand("""
            INSERT INTO games (id, account_id, leaderboard, seed, issued_at, expires_at, state, score, finished_at)
            VALUES ($1, $2, $3, 1, $4, $4, 2, 0, $4)
            """);
        insert.Parameters.Add(new NpgsqlParameter { Value = id });
        insert.Parameters.Add(new NpgsqlParameter { Value = account });
        insert.Parameters.Add(new NpgsqlParameter { Value = Board });
        insert.Parameters.Add(new NpgsqlParameter { Value = clock.GetUtcNow().UtcDateTime });
        await insert.ExecuteNonQueryAsync();
        return id;
    }
}
