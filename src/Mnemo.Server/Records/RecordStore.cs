using System.Text.Json;
using System.Text.Json.Nodes;
using Npgsql;
using NpgsqlTypes;

namespace Mnemo.Server.Records;

/// <summary>
/// The players' records, one row each, holding the whole JSON tree of "users/&lt;name&gt;" and its
/// version. A write locks its row, so that the writes to one record are applied one after the
/// other, each in one transaction; it is refused when it was based on an older version, and a
/// write id already applied is answered again without applying it twice.
/// </summary>
public sealed class RecordStore(NpgsqlDataSource dataSource, TimeProvider clock, ServerSettings settings, CoinLedger coins)
{
    /// <summary>
    /// How deep a record may nest. JSON is read and written 64 levels deep at most here and in the
    /// game; a record deeper than that could be stored but never read back.
    /// </summary>
    public const int MaxDepth = 60;

    private static readonly JsonDocumentOptions Stored = new() { MaxDepth = 128 };

    /// <summary>The subtree at <paramref name="below"/> of the player's record and the record's version.</summary>
    public async Task<(JsonNode? Value, long Version)> ReadAsync(long accountId, IReadOnlyList<string> below, CancellationToken cancel)
    {
        await using var command = dataSource.CreateCommand("SELECT value, version FROM records WHERE account_id = $1");
        command.Parameters.Add(new NpgsqlParameter { Value = accountId });
        await using var reader = await command.ExecuteReaderAsync(cancel);
        if (!await reader.ReadAsync(cancel))
            return (null, 0);
        var root = reader.IsDBNull(0) ? null : JsonNode.Parse(reader.GetString(0), documentOptions: Stored);
        return (TreeEdit.Get(root, below), reader.GetInt64(1));
    }

    /// <summary>
    /// Replaces the subtree at <paramref name="below"/> of the account's record with
    /// <paramref name="value"/> (null deletes it). <paramref name="bodyHash"/> stands for what the
    /// write carries (path, base version, value): a write id already applied with another body is refused.
    /// </summary>
    /// <remarks>
    /// Two round trips to the database: one opens the transaction and locks and reads the record's
    /// row, the other writes and commits. The transaction is begun and ended in SQL so that the
    /// commit goes in the same batch as the writes; a connection that goes back to the pool
    /// mid-transaction (an error, a cancelled request) is rolled back by Npgsql before it is used again.
    /// </remarks>
    public async Task<WriteOutcome> WriteAsync(long accountId, IReadOnlyList<string> below,
        JsonNode? value, long? baseVersion, Guid writeId, byte[] bodyHash, CancellationToken cancel)
    {
        await using var connection = await dataSource.OpenConnectionAsync(cancel);

        string? storedText = null;
        long version = 0;
        long? answered = null;
        byte[]? answeredBody = null;
        CoinLedger.Allowance allowance;
        await using (var open = new NpgsqlBatch(connection))
        {
            open.BatchCommands.Add(new NpgsqlBatchCommand("BEGIN"));
            // The row exists before it is locked, so that two first writes of one player also queue up.
            open.BatchCommands.Add(new NpgsqlBatchCommand(
                "INSERT INTO records (account_id, value, version) VALUES ($1, NULL, 0) ON CONFLICT (account_id) DO NOTHING")
            {
                Parameters = { new() { Value = accountId } },
            });
            open.BatchCommands.Add(new NpgsqlBatchCommand("""
                SELECT r.value, r.version, w.version, w.body_hash
                FROM records r LEFT JOIN record_writes w ON w.account_id = r.account_id AND w.write_id = $2
                WHERE r.account_id = $1
                FOR UPDATE OF r
                """)
            {
                Parameters = { new() { Value = accountId }, new() { Value = writeId } },
            });
            open.BatchCommands.Add(new NpgsqlBatchCommand(CoinLedger.ReadSql + "$1") { Parameters = { new() { Value = accountId } } });

            await using var reader = await open.ExecuteReaderAsync(cancel);
            if (!await reader.ReadAsync(cancel))
                throw new InvalidOperationException("The record's row was not there after it was made.");
            storedText = reader.IsDBNull(0) ? null : reader.GetString(0);
            version = reader.GetInt64(1);
            if (!reader.IsDBNull(2))
                answered = reader.GetInt64(2);
            if (!reader.IsDBNull(3))
                answeredBody = (byte[])reader.GetValue(3);
            await reader.NextResultAsync(cancel);
            allowance = coins.Read(reader, await reader.ReadAsync(cancel));
        }

        if (answered is long earlier)
        {
            await EndAsync(connection, "COMMIT", cancel);
            // A write answered before bodies were kept has nothing to compare with: answered as before.
            if (answeredBody is not null && !answeredBody.AsSpan().SequenceEqual(bodyHash))
                return new WriteOutcome.Reused();
            return new WriteOutcome.Applied(earlier);
        }

        var stored = storedText is null ? null : JsonNode.Parse(storedText, documentOptions: Stored);
        bool stale = baseVersion is long seen ? seen != version : stored is not null;
        if (stale)
        {
            await EndAsync(connection, "ROLLBACK", cancel);
            return new WriteOutcome.Stale(version, stored);
        }

        // Taken before the edit, which changes the stored tree in place.
        long balance = CoinLedger.Balance(stored);
        var updated = TreeEdit.Set(stored, below, value);
        if (TreeEdit.Depth(updated) > MaxDepth)
        {
            await EndAsync(connection, "ROLLBACK", cancel);
            return new WriteOutcome.TooDeep(MaxDepth);
        }
        string? updatedText = updated?.ToJsonString();
        if (updatedText is not null && System.Text.Encoding.UTF8.GetByteCount(updatedText) > settings.MaxRecordBytes)
        {
            await EndAsync(connection, "ROLLBACK", cancel);
            return new WriteOutcome.TooLarge(settings.MaxRecordBytes);
        }

        // The balance rises only as far as the server can account for; spending is the player's own.
        long rise = CoinLedger.Balance(updated) - balance;
        if (rise > allowance.Total)
        {
            await EndAsync(connection, "ROLLBACK", cancel);
            return new WriteOutcome.Unaccounted(CoinLedger.Balance(updated), balance + allowance.Total);
        }

        long next = version + 1;
        await using (var write = new NpgsqlBatch(connection))
        {
            write.BatchCommands.Add(new NpgsqlBatchCommand("UPDATE records SET value = $2, version = $3 WHERE account_id = $1")
            {
                Parameters =
                {
                    new() { Value = accountId },
                    new() { Value = (object?)updatedText ?? DBNull.Value, NpgsqlDbType = NpgsqlDbType.Json },
                    new() { Value = next },
                },
            });
            write.BatchCommands.Add(new NpgsqlBatchCommand(
                "INSERT INTO record_writes (account_id, write_id, version, applied_at, body_hash) VALUES ($1, $2, $3, $4, $5)")
            {
                Parameters =
                {
                    new() { Value = accountId },
                    new() { Value = writeId },
                    new() { Value = next },
                    new() { Value = clock.GetUtcNow().UtcDateTime },
                    new() { Value = bodyHash },
                },
            });
            if (rise > 0)
                write.BatchCommands.Add(coins.Take(accountId, allowance, rise));
            // Answered only once the commit is done: an acknowledged write is on disk.
            write.BatchCommands.Add(new NpgsqlBatchCommand("COMMIT"));
            await write.ExecuteNonQueryAsync(cancel);
        }
        return new WriteOutcome.Applied(next);
    }

    private static async Task EndAsync(NpgsqlConnection connection, string end, CancellationToken cancel)
    {
        await using var command = new NpgsqlCommand(end, connection);
        await command.ExecuteNonQueryAsync(cancel);
    }
}
