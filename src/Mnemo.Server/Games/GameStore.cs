using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Npgsql;

namespace Mnemo.Server.Games;

/// <summary>
/// Game tickets: issued at a game's start with a fresh random seed, claimed once for the game's
/// result (a second claim, or one after the ticket's life, finds nothing), then marked verified or
/// refused, or kept unverified (its replay holds, its taps came faster than a person's). A verified
/// or kept game's log is kept for watching.
/// </summary>
public sealed class GameStore(NpgsqlDataSource dataSource, TimeProvider clock, ServerSettings settings, Records.CoinLedger coins, Data.ReadSource? reads = null)
{
    private const short Issued = 0;
    private const short Verified = 2;
    private const short Refused = 3;
    private const short Kept = 4;

    /// <summary>How long a claimed game may stay unfinished before a resend may claim it again: far longer than any replay takes.</summary>
    public static readonly TimeSpan AbandonedClaim = TimeSpan.FromMinutes(2);

    /// <summary>A new ticket for the player, vouching for the start the record allows now, and the record as it stands (null when there is none).</summary>
    public async Task<(GameTicket Ticket, JsonNode? Record)> IssueAsync(long accountId, string leaderboard, CancellationToken cancel)
    {
        var record = await RecordAsync(accountId, cancel);
        var start = await VouchedAsync(accountId, record, cancel);
        var now = clock.GetUtcNow();
        var ticket = new GameTicket(Guid.NewGuid(), accountId, leaderboard, RandomNumberGenerator.GetInt32(int.MinValue, int.MaxValue),
            start.Coins, now, now + settings.GameTicketLifetime, start.Skins);
        await using var insert = dataSource.CreateCommand("""
            INSERT INTO games (id, account_id, leaderboard, seed, coins, issued_at, expires_at, skins)
            VALUES ($1, $2, $3, $4, $5, $6, $7, $8)
            """);
        insert.Parameters.Add(new NpgsqlParameter { Value = ticket.Id });
        insert.Parameters.Add(new NpgsqlParameter { Value = accountId });
        insert.Parameters.Add(new NpgsqlParameter { Value = leaderboard });
        insert.Parameters.Add(new NpgsqlParameter { Value = ticket.Seed });
        insert.Parameters.Add(new NpgsqlParameter { Value = start.Coins });
        insert.Parameters.Add(new NpgsqlParameter { Value = ticket.IssuedAt.UtcDateTime });
        insert.Parameters.Add(new NpgsqlParameter { Value = ticket.ExpiresAt.UtcDateTime });
        insert.Parameters.Add(new NpgsqlParameter { Value = start.Skins });
        await insert.ExecuteNonQueryAsync(cancel);
        return (ticket, record);
    }

    /// <summary>The start the player's stored record vouches for now (for a game played offline).</summary>
    public async Task<VouchedStart> VouchedAsync(long accountId, CancellationToken cancel) =>
        await VouchedAsync(accountId, await RecordAsync(accountId, cancel), cancel);

    // The record's skins, and as many coins as its balance may reach now (coins the server has vouched for may not be stored yet).
    private async Task<VouchedStart> VouchedAsync(long accountId, JsonNode? record, CancellationToken cancel)
    {
        var start = VouchedStart.Of(record);
        return start with { Coins = await coins.AccountableAsync(accountId, start.Coins, cancel) };
    }

    private async Task<JsonNode?> RecordAsync(long accountId, CancellationToken cancel)
    {
        await using var read = dataSource.CreateCommand("SELECT value::text FROM records WHERE account_id = $1");
        read.Parameters.Add(new NpgsqlParameter { Value = accountId });
        return await read.ExecuteScalarAsync(cancel) is string json ? JsonNode.Parse(json) : null;
    }

    /// <summary>
    /// Takes the player's ticket for its one result: only an issued, unexpired ticket of this player
    /// is claimed, and the log's hash goes with it. The same log sent again (a retry whose answer was
    /// lost) finds its earlier verdict; another log for a used ticket finds it used.
    /// </summary>
    public async Task<GameClaim> ClaimAsync(Guid id, long accountId, byte[] logHash, CancellationToken cancel)
    {
        var now = clock.GetUtcNow().UtcDateTime;
        try
        {
            // An issued ticket, or one whose verification was left unfinished (its server stopped) long enough ago.
            await using var claim = dataSource.CreateCommand("""
                UPDATE games SET state = 1, claimed_at = $3, log_hash = $5
                WHERE id = $1 AND account_id = $2 AND expires_at > $3
                  AND (state = 0 OR (state = 1 AND (claimed_at IS NULL OR claimed_at < $4)))
                RETURNING leaderboard, seed, coins, issued_at, expires_at
                """);
            claim.Parameters.Add(new NpgsqlParameter { Value = id });
            claim.Parameters.Add(new NpgsqlParameter { Value = accountId });
            claim.Parameters.Add(new NpgsqlParameter { Value = now });
            claim.Parameters.Add(new NpgsqlParameter { Value = now - AbandonedClaim });
            claim.Parameters.Add(new NpgsqlParameter { Value = logHash });
            await using var reader = await claim.ExecuteReaderAsync(cancel);
            if (await reader.ReadAsync(cancel))
            {
                return new GameClaim(ClaimOutcome.Claimed, new GameTicket(id, accountId, reader.GetString(0), reader.GetInt32(1),
                    reader.IsDBNull(2) ? null : reader.GetInt64(2),
                    new DateTimeOffset(reader.GetDateTime(3), TimeSpan.Zero), new DateTimeOffset(reader.GetDateTime(4), TimeSpan.Zero)));
            }
        }
        catch (PostgresException e) when (e.SqlState == PostgresErrorCodes.UniqueViolation)
        {
            // This very log came before as another game's (sent as played offline): it ranks once.
            return new GameClaim(ClaimOutcome.AlreadyUsed);
        }
        await using var look = dataSource.CreateCommand("SELECT state, log_hash, score, reason, claimed_at FROM games WHERE id = $1 AND account_id = $2");
        look.Parameters.Add(new NpgsqlParameter { Value = id });
        look.Parameters.Add(new NpgsqlParameter { Value = accountId });
        await using var found = await look.ExecuteReaderAsync(cancel);
        if (!await found.ReadAsync(cancel))
            return new GameClaim(ClaimOutcome.Unknown);
        // Not taken, and free to take: only its time has run out.
        return found.GetInt16(0) == Issued || Abandoned(found, 4, now) ? new GameClaim(ClaimOutcome.Expired) : Earlier(found, logHash, id);
    }

    // A claim left unfinished long enough ago that no server can still be at work on it.
    private static bool Abandoned(NpgsqlDataReader found, int claimedAt, DateTime now) =>
        found.GetInt16(0) == 1 && (found.IsDBNull(claimedAt) || found.GetDateTime(claimedAt) < now - AbandonedClaim);

    /// <summary>
    /// Claims a game played with no ticket (offline), by its log: a new game of the player's, played
    /// from the log's own seed. A log that came before is not claimed again: the same player finds
    /// its earlier verdict, anyone else finds it used.
    /// </summary>
    public async Task<GameClaim> ClaimOfflineAsync(long accountId, int seed, string leaderboard, byte[] logHash, CancellationToken cancel)
    {
        var now = clock.GetUtcNow();
        var id = Guid.NewGuid();
        await using (var insert = dataSource.CreateCommand("""
            INSERT INTO games (id, account_id, leaderboard, seed, issued_at, expires_at, state, offline, log_hash, claimed_at)
            VALUES ($1, $2, $3, $4, $5, $5, 1, true, $6, $5)
            ON CONFLICT (log_hash) DO NOTHING
            """))
        {
            insert.Parameters.Add(new NpgsqlParameter { Value = id });
            insert.Parameters.Add(new NpgsqlParameter { Value = accountId });
            insert.Parameters.Add(new NpgsqlParameter { Value = leaderboard });
            insert.Parameters.Add(new NpgsqlParameter { Value = seed });
            insert.Parameters.Add(new NpgsqlParameter { Value = now.UtcDateTime });
            insert.Parameters.Add(new NpgsqlParameter { Value = logHash });
            if (await insert.ExecuteNonQueryAsync(cancel) == 1)
                return new GameClaim(ClaimOutcome.Claimed, new GameTicket(id, accountId, leaderboard, seed, null, now, now));
        }
        Guid earlier;
        await using (var look = dataSource.CreateCommand("SELECT state, log_hash, score, reason, claimed_at, account_id, id FROM games WHERE log_hash = $1"))
        {
            look.Parameters.Add(new NpgsqlParameter { Value = logHash });
            await using var found = await look.ExecuteReaderAsync(cancel);
            if (!await found.ReadAsync(cancel) || found.GetInt64(5) != accountId)
                return new GameClaim(ClaimOutcome.AlreadyUsed);
            if (!Abandoned(found, 4, now.UtcDateTime))
                return Earlier(found, logHash, found.GetGuid(6));
            earlier = found.GetGuid(6);
        }
        // The player's own resend of a game whose verification a stopped server left unfinished: taken again.
        await using var retake = dataSource.CreateCommand("""
            UPDATE games SET claimed_at = $2 WHERE id = $1 AND state = 1 AND (claimed_at IS NULL OR claimed_at < $3)
            RETURNING leaderboard, seed, issued_at
            """);
        retake.Parameters.Add(new NpgsqlParameter { Value = earlier });
        retake.Parameters.Add(new NpgsqlParameter { Value = now.UtcDateTime });
        retake.Parameters.Add(new NpgsqlParameter { Value = now.UtcDateTime - AbandonedClaim });
        await using var taken = await retake.ExecuteReaderAsync(cancel);
        if (!await taken.ReadAsync(cancel))
            return new GameClaim(ClaimOutcome.Verifying, GameId: earlier);
        var issued = new DateTimeOffset(taken.GetDateTime(2), TimeSpan.Zero);
        return new GameClaim(ClaimOutcome.Claimed, new GameTicket(earlier, accountId, taken.GetString(0), taken.GetInt32(1), null, issued, issued));
    }

    // A game that was claimed before: the same log gets the same answer (once it has one), another log none.
    private static GameClaim Earlier(NpgsqlDataReader found, byte[] logHash, Guid id)
    {
        short state = found.GetInt16(0);
        bool sameLog = !found.IsDBNull(1) && ((byte[])found.GetValue(1)).AsSpan().SequenceEqual(logHash);
        if (!sameLog)
            return new GameClaim(ClaimOutcome.AlreadyUsed);
        long? score = found.IsDBNull(2) ? null : found.GetInt64(2);
        return state switch
        {
            Verified => new GameClaim(ClaimOutcome.Answered, Past: new Verdict(true, score, null, GameId: id)),
            Refused => new GameClaim(ClaimOutcome.Answered, Past: Verdict.Refuse(found.IsDBNull(3) ? "" : found.GetString(3), score) with { GameId = id }),
            Kept => new GameClaim(ClaimOutcome.Answered, Past: new Verdict(false, score, found.IsDBNull(3) ? "" : found.GetString(3), GameId: id, Kept: true)),
            _ => new GameClaim(ClaimOutcome.Verifying, GameId: id),
        };
    }

    /// <summary>Marks a claimed game verified, with the log kept and what its replay found: the score, the level reached, its length and speed.</summary>
    public Task<bool> VerifiedAsync(Guid id, long claimed, Verdict verdict, byte[] log, CancellationToken cancel) =>
        FinishAsync(id, Verified, claimed, verdict.Score, null, log, cancel, verdict);

    /// <summary>Marks a claimed game kept: its replay holds but it is not verified (why is the reason); the log is kept for watching.</summary>
    public Task<bool> KeptAsync(Guid id, long claimed, long score, string reason, byte[] log, CancellationToken cancel) =>
        FinishAsync(id, Kept, claimed, score, reason, log, cancel);

    /// <summary>Marks a claimed game refused, with the reason.</summary>
    public Task<bool> RefusedAsync(Guid id, long claimed, long? score, string reason, CancellationToken cancel) =>
        FinishAsync(id, Refused, claimed, score, reason, null, cancel);

    /// <summary>The verdict on the player's game, or null while it has none (or there is no such game of theirs).</summary>
    public async Task<Verdict?> VerdictAsync(Guid id, long accountId, CancellationToken cancel)
    {
        await using var read = dataSource.CreateCommand("SELECT state, score, reason, log_hash FROM games WHERE id = $1 AND account_id = $2");
        read.Parameters.Add(new NpgsqlParameter { Value = id });
        read.Parameters.Add(new NpgsqlParameter { Value = accountId });
        await using var found = await read.ExecuteReaderAsync(cancel);
        if (!await found.ReadAsync(cancel))
            return null;
        long? score = found.IsDBNull(1) ? null : found.GetInt64(1);
        return found.GetInt16(0) switch
        {
            Verified => new Verdict(true, score, null, GameId: id),
            Refused => Verdict.Refuse(found.IsDBNull(2) ? "" : found.GetString(2), score) with { GameId = id },
            Kept => new Verdict(false, score, found.IsDBNull(2) ? "" : found.GetString(2), GameId: id, Kept: true),
            _ => null,
        };
    }

    /// <summary>Whether the player has a game by that id whose result was sent (verified, refused, or waiting for its replay).</summary>
    public async Task<bool> SentAsync(Guid id, long accountId, CancellationToken cancel)
    {
        await using var read = dataSource.CreateCommand("SELECT 1 FROM games WHERE id = $1 AND account_id = $2 AND state > 0");
        read.Parameters.Add(new NpgsqlParameter { Value = id });
        read.Parameters.Add(new NpgsqlParameter { Value = accountId });
        return await read.ExecuteScalarAsync(cancel) is not null;
    }

    /// <summary>A verified (or kept) game's log, or null when there is no such game by that id.</summary>
    public async Task<byte[]?> VerifiedLogAsync(Guid id, CancellationToken cancel)
    {
        // A log never changes once verified: a standby that has it has it right, and one that is
        // behind (a game verified a moment ago) leaves it to the primary.
        var standby = reads?.DataSource;
        if (standby is not null && standby != dataSource && await LogAsync(standby, id, cancel) is { } kept)
            return kept;
        return await LogAsync(dataSource, id, cancel);
    }

    private static async Task<byte[]?> LogAsync(NpgsqlDataSource source, Guid id, CancellationToken cancel)
    {
        await using var read = source.CreateCommand("SELECT log FROM games WHERE id = $1 AND state IN (2, 4)");
        read.Parameters.Add(new NpgsqlParameter { Value = id });
        return await read.ExecuteScalarAsync(cancel) as byte[];
    }

    /// <summary>Removes tickets that expired unused: they can never be claimed, and nothing of them is worth keeping.</summary>
    public async Task<int> PurgeAsync(CancellationToken cancel)
    {
        await using var purge = dataSource.CreateCommand("DELETE FROM games WHERE state = 0 AND expires_at <= $1");
        purge.Parameters.Add(new NpgsqlParameter { Value = clock.GetUtcNow().UtcDateTime });
        return await purge.ExecuteNonQueryAsync(cancel);
    }

    // True when this call finished the game (not one that finished it before).
    private async Task<bool> FinishAsync(Guid id, short state, long claimed, long? score, string? reason, byte[]? log, CancellationToken cancel,
        Verdict? verified = null)
    {
        // The verdict is stored and the game leaves the replay queue in one statement: a verdict is never stored twice.
        await using var update = dataSource.CreateCommand("""
            WITH dequeued AS (DELETE FROM replay_queue WHERE game_id = $1)
            UPDATE games SET state = $2, claimed = $3, score = $4, reason = $5, log = $6, finished_at = $7, level = $8, seconds = $9, speed = $10
            WHERE id = $1 AND state = 1
            """);
        update.Parameters.Add(new NpgsqlParameter { Value = id });
        update.Parameters.Add(new NpgsqlParameter { Value = state });
        update.Parameters.Add(new NpgsqlParameter { Value = claimed });
        update.Parameters.Add(new NpgsqlParameter { Value = (object?)score ?? DBNull.Value, NpgsqlDbType = NpgsqlTypes.NpgsqlDbType.Bigint });
        update.Parameters.Add(new NpgsqlParameter { Value = (object?)reason ?? DBNull.Value, NpgsqlDbType = NpgsqlTypes.NpgsqlDbType.Text });
        update.Parameters.Add(new NpgsqlParameter { Value = (object?)log ?? DBNull.Value, NpgsqlDbType = NpgsqlTypes.NpgsqlDbType.Bytea });
        update.Parameters.Add(new NpgsqlParameter { Value = clock.GetUtcNow().UtcDateTime });
        update.Parameters.Add(new NpgsqlParameter { Value = (object?)verified?.Level ?? DBNull.Value, NpgsqlDbType = NpgsqlTypes.NpgsqlDbType.Integer });
        update.Parameters.Add(new NpgsqlParameter { Value = (object?)verified?.Seconds ?? DBNull.Value, NpgsqlDbType = NpgsqlTypes.NpgsqlDbType.Double });
        update.Parameters.Add(new NpgsqlParameter
        {
            Value = verified is null ? DBNull.Value : Mnemo.Platform.Online.ScoreSpeeds.Name(verified.Speed), NpgsqlDbType = NpgsqlTypes.NpgsqlDbType.Text,
        });
        return await update.ExecuteNonQueryAsync(cancel) == 1;
    }
}
