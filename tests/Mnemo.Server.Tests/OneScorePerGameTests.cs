using Microsoft.Extensions.Logging.Abstractions;
using Mnemo.Platform.Online;
using Mnemo.Server.Data;
using Mnemo.Server.Leaderboards;
using Npgsql;

namespace Mnemo.Server.Tests;

/// <summary>A game's score is reported once: second reports stored by older servers are folded away, and a new one changes nothing.</summary>
public sealed class OneScorePerGameTests
{
    [Fact]
    public async Task Second_reports_of_a_game_are_folded_into_the_first_and_a_game_reported_again_adds_nothing()
    {
        string connectionString = await Postgres.CreateDatabaseAsync();
        try
        {
            await using var data = NpgsqlDataSource.Create(connectionString);
            int version = Migrations.Scripts.Single(s => s.Name == "one_score_per_game").Version;
            Guid twice = Guid.NewGuid(), once = Guid.NewGuid();
            await using (var connection = await data.OpenConnectionAsync())
            {
                await OldSchema.BeforeAsync(connection, version);
                // As a verifier that died between ranking a game and storing its verdict left them:
                // the game ranked again at its retry, and two scores reported with no game.
                await OldSchema.ExecAsync(connection, $"""
                    INSERT INTO accounts (name, name_key, salt, hash, iterations, created_at) VALUES ('old', 'old', ''::bytea, ''::bytea, 1, now());
                    INSERT INTO scores (leaderboard, account_id, score, reported_at, game_id) SELECT 'old', id, 9, now() - interval '1 minute', '{twice}' FROM accounts;
                    INSERT INTO scores (leaderboard, account_id, score, reported_at, game_id) SELECT 'old', id, 4, now(), '{once}' FROM accounts;
                    INSERT INTO scores (leaderboard, account_id, score, reported_at, game_id) SELECT 'old', id, 9, now(), '{twice}' FROM accounts;
                    INSERT INTO scores (leaderboard, account_id, score, reported_at) SELECT 'old', id, 2, now() FROM accounts;
                    INSERT INTO scores (leaderboard, account_id, score, reported_at) SELECT 'old', id, 2, now() FROM accounts;
                    INSERT INTO best_scores (leaderboard, account_id, best, best_at, game_id) SELECT 'old', id, 9, now() - interval '1 minute', '{twice}' FROM accounts;
                    INSERT INTO score_counts (leaderboard, best, players) VALUES ('old', 9, 1);
                    INSERT INTO score_day_counts (leaderboard, best, day, players) VALUES ('old', 9, current_date, 1);
                    """);
            }
            await Migrations.ApplyAsync(data, NullLogger.Instance, default);
            Assert.Equal([(9L, twice, true), (4L, once, false), (2L, (Guid?)null, false), (2L, null, false)], await ScoresAsync(data));

            await using var find = data.CreateCommand("SELECT id FROM accounts WHERE name = 'old'");
            long account = (long)(await find.ExecuteScalarAsync())!;
            var store = new LeaderboardStore(data, TimeProvider.System);
            await store.ReportAsync("old", account, 9, ScoreSpeed.Normal, twice, default);
            await store.ReportAsync("old", account, 4, ScoreSpeed.Normal, once, default);
            Assert.Equal(4, (await ScoresAsync(data)).Count);
            var (top, players) = await store.TopAsync("old", 10, default);
            Assert.Equal((1L, 9L, (Guid?)twice), (players, top.Single().Best, top.Single().GameId));
            // A score reported with no game is a report of its own each time.
            await store.ReportAsync("old", account, 2, ScoreSpeed.Normal, default);
            Assert.Equal(5, (await ScoresAsync(data)).Count);
        }
        finally
        {
            await Postgres.DropDatabaseAsync(connectionString);
        }
    }

    // Every score row in the order it was reported: its score, its game, and whether it is the earlier of the two reports.
    private static async Task<List<(long, Guid?, bool)>> ScoresAsync(NpgsqlDataSource data)
    {
        await using var read = data.CreateCommand("SELECT score, game_id, reported_at < now() - interval '30 seconds' FROM scores ORDER BY id");
        await using var reader = await read.ExecuteReaderAsync();
        var rows = new List<(long, Guid?, bool)>();
        while (await reader.ReadAsync())
            rows.Add((reader.GetInt64(0), reader.IsDBNull(1) ? null : reader.GetGuid(1), reader.GetBoolean(2)));
        return rows;
    }
}
