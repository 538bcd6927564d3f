using Mnemo.Server.Data;
using Mnemo.Server.Leaderboards;
using Mnemo.Shared;
using Npgsql;

namespace Mnemo.Server.Web;

/// <summary>
/// What the web pages read: pages of the leaderboard, a search by name, a player's verified games
/// and one game. Only verified games show: a best with no verified game behind it (a score reported
/// directly, on a server that ranks those) keeps its rank but is left out of the rows, and nothing
/// of a game that was refused or is still waiting shows anywhere. The pages read from the standby
/// when there is one fresh enough (a few seconds behind at most); a player's rank comes from the
/// leaderboard's own standing, read on the primary.
/// </summary>
public sealed class WebStore(ReadSource reads, LeaderboardStore leaderboards)
{
    public const int PageSize = 50;

    /// <summary>The most verified games a player's page lists (and plots).</summary>
    public const int GamesShown = 100;

    /// <summary>The most players a search lists.</summary>
    public const int Found = 20;

    /// <summary>The longest search text: longer than any name.</summary>
    public const int MaxSearch = 64;

    /// <summary>
    /// The leaderboard's page <paramref name="page"/> (from 1). The page's first rank is found from the
    /// counts of players per best and per day, so a page deep in a leaderboard of millions costs
    /// about what the first one does: only the players of one best and day before the page's first
    /// row are stepped over one by one.
    /// </summary>
    public async Task<BoardPage> PageAsync(string leaderboard, int page, CancellationToken cancel)
    {
        // The seek's steps say LIMIT 1 (each finds one row by its counts): without it the planner
        // guesses thousands of rows, and a statement it thinks that dear is compiled by PostgreSQL's
        // JIT first, which alone took 350 ms of a page at 1,000,000 players.
        long skip = (long)(page - 1) * PageSize;
        await using var batch = reads.DataSource.CreateBatch();
        batch.BatchCommands.Add(new NpgsqlBatchCommand("""
            WITH bests AS (
                SELECT best, players, SUM(players) OVER (ORDER BY best DESC) - players AS before
                FROM score_counts WHERE leaderboard = $1),
            at_best AS (SELECT best, before FROM bests WHERE before <= $2 AND before + players > $2 LIMIT 1),
            days AS (
                SELECT d.day, d.players, at_best.before + SUM(d.players) OVER (ORDER BY d.day) - d.players AS before
                FROM score_day_counts d, at_best WHERE d.leaderboard = $1 AND d.best = at_best.best),
            seek AS (
                SELECT at_best.best, (days.day::timestamp AT TIME ZONE 'UTC') AS from_at, $2 - days.before AS skip
                FROM at_best, days WHERE days.before <= $2 AND days.before + days.players > $2 LIMIT 1)
            SELECT a.name, s.best, s.best_at, s.speed, g.id
            FROM seek, LATERAL (
                (SELECT b.account_id, b.best, b.best_at, b.speed, b.game_id FROM best_scores b
                 WHERE b.leaderboard = $1 AND b.best = seek.best AND b.best_at >= seek.from_at
                 ORDER BY b.best_at, b.account_id OFFSET seek.skip LIMIT $3)
                UNION ALL
                (SELECT b.account_id, b.best, b.best_at, b.speed, b.game_id FROM best_scores b
                 WHERE b.leaderboard = $1 AND b.best < seek.best
                 ORDER BY b.best DESC, b.best_at, b.account_id LIMIT $3)
                ORDER BY best DESC, best_at, account_id LIMIT $3) s
            JOIN accounts a ON a.id = s.account_id
            LEFT JOIN games g ON g.id = s.game_id AND g.state = 2
            ORDER BY s.best DESC, s.best_at, s.account_id
            """) { Parameters = { new() { Value = leaderboard }, new() { Value = skip }, new() { Value = PageSize } } });
        batch.BatchCommands.Add(PlayersCommand(leaderboard));
        await using var reader = await batch.ExecuteReaderAsync(cancel);
        var rows = new List<BoardRow>();
        long rank = skip;
        while (await reader.ReadAsync(cancel))
        {
            rank++;
            if (!reader.IsDBNull(4))
                rows.Add(new BoardRow(rank, reader.GetString(0), reader.GetInt64(1), reader.GetString(3), reader.GetDateTime(2), reader.GetGuid(4)));
        }
        await reader.NextResultAsync(cancel);
        await reader.ReadAsync(cancel);
        return new BoardPage(rows, page, reader.GetInt64(0));
    }

    /// <summary>Players whose name starts with <paramref name="text"/> (compared as names are: case and width aside) and who have a verified best, with their standing, best first.</summary>
    public async Task<List<BoardRow>> SearchAsync(string leaderboard, string text, CancellationToken cancel)
    {
        if (KeyOf(text) is not { } key)
            return [];
        var found = new List<(long Id, string Name)>();
        await using (var search = reads.DataSource.CreateCommand("""
            SELECT a.id, a.name FROM accounts a
            WHERE (a.name_key COLLATE "C") >= $1 AND (a.name_key COLLATE "C") < $2
              AND EXISTS (SELECT 1 FROM best_scores b JOIN games g ON g.id = b.game_id AND g.state = 2
                          WHERE b.leaderboard = $3 AND b.account_id = a.id)
            ORDER BY (a.name_key COLLATE "C") LIMIT $4
            """))
        {
            search.Parameters.Add(new NpgsqlParameter { Value = key });
            // Every key that starts with the text sorts below the text followed by the highest character.
            search.Parameters.Add(new NpgsqlParameter { Value = key + char.ConvertFromUtf32(0x10FFFF) });
            search.Parameters.Add(new NpgsqlParameter { Value = leaderboard });
            search.Parameters.Add(new NpgsqlParameter { Value = Found });
            await using var reader = await search.ExecuteReaderAsync(cancel);
            while (await reader.ReadAsync(cancel))
                found.Add((reader.GetInt64(0), reader.GetString(1)));
        }
        var rows = new List<BoardRow>(found.Count);
        foreach (var (id, _) in found)
        {
            if (await BestAsync(leaderboard, id, cancel) is { Row: { } row })
                rows.Add(row);
        }
        rows.Sort((a, b) => a.Rank.CompareTo(b.Rank));
        return rows;
    }

    /// <summary>The player of that name (compared as names are), or null when there is none.</summary>
    public async Task<PlayerSummary?> PlayerAsync(string leaderboard, string name, CancellationToken cancel)
    {
        long id;
        string stored;
        await using (var find = reads.DataSource.CreateCommand("SELECT id, name FROM accounts WHERE name_key = $1"))
        {
            if (KeyOf(name) is not { } key)
                return null;
            find.Parameters.Add(new NpgsqlParameter { Value = key });
            await using var reader = await find.ExecuteReaderAsync(cancel);
            if (!await reader.ReadAsync(cancel))
                return null;
            (id, stored) = (reader.GetInt64(0), reader.GetString(1));
        }
        var (best, players) = await BestAsync(leaderboard, id, cancel);
        var games = new List<PlayedGame>();
        await using (var list = reads.DataSource.CreateCommand($"""
            SELECT {GameColumns} FROM games g JOIN accounts a ON a.id = g.account_id
            WHERE g.account_id = $1 AND g.state = 2 AND g.leaderboard = $2
            ORDER BY g.issued_at DESC LIMIT $3
            """))
        {
            list.Parameters.Add(new NpgsqlParameter { Value = id });
            list.Parameters.Add(new NpgsqlParameter { Value = leaderboard });
            list.Parameters.Add(new NpgsqlParameter { Value = GamesShown });
            await using var reader = await list.ExecuteReaderAsync(cancel);
            while (await reader.ReadAsync(cancel))
                games.Add(Game(reader));
        }
        return new PlayerSummary(stored, best, players, games);
    }

    /// <summary>The verified game of that id, or null when there is none (or it is not verified).</summary>
    public async Task<PlayedGame?> GameAsync(Guid id, CancellationToken cancel)
    {
        await using var read = reads.DataSource.CreateCommand($"SELECT {GameColumns} FROM games g JOIN accounts a ON a.id = g.account_id WHERE g.id = $1 AND g.state = 2");
        read.Parameters.Add(new NpgsqlParameter { Value = id });
        await using var reader = await read.ExecuteReaderAsync(cancel);
        return await reader.ReadAsync(cancel) ? Game(reader) : null;
    }

    // The comparison key of a name typed into the search or the address; null for text no name can
    // match (too long, control characters, which the database could not even hold, or broken UTF-16).
    private static string? KeyOf(string text)
    {
        text = text.Trim();
        if (text.Length is 0 or > MaxSearch || text.Any(char.IsControl))
            return null;
        try
        {
            return AccountNames.Key(text);
        }
        catch (ArgumentException)
        {
            return null;
        }
    }

    private const string GameColumns = "g.id, a.name, g.score, g.level, g.seconds, g.speed, COALESCE(g.finished_at, g.issued_at)";

    private static PlayedGame Game(NpgsqlDataReader reader) => new(
        reader.GetGuid(0), reader.GetString(1), reader.GetInt64(2),
        reader.IsDBNull(3) ? null : reader.GetInt32(3),
        reader.IsDBNull(4) ? null : reader.GetDouble(4),
        reader.IsDBNull(5) ? null : reader.GetString(5),
        reader.GetDateTime(6));

    // A player's best as a row when a verified game made it, and how many players rank.
    private async Task<(BoardRow? Row, long Players)> BestAsync(string leaderboard, long accountId, CancellationToken cancel)
    {
        if (await leaderboards.StandingAsync(leaderboard, accountId, 0, cancel) is not { } standing)
            return (null, 0);
        var own = standing.Own;
        if (own.GameId is not Guid game || await GameAsync(game, cancel) is not { } played)
            return (null, standing.Players);
        return (new BoardRow(own.Rank, own.Name, own.Best, own.Speed ?? "normal", played.FinishedAt, game), standing.Players);
    }

    private static NpgsqlBatchCommand PlayersCommand(string leaderboard) =>
        new("SELECT COALESCE(SUM(players), 0)::bigint FROM score_counts WHERE leaderboard = $1") { Parameters = { new() { Value = leaderboard } } };
}
