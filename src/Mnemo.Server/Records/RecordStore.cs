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
public sealed class RecordStore(NpgsqlDataSource dataSource, TimeProvider clock, ServerSettings settings)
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

    /// <summary>Replaces the subtree at <paramref name="below"/> with <paramref name="value"/> (null deletes it).</summary>
    public async Task<WriteOutcome> WriteAsync(long accountId, IReadOnlyList<string> below, JsonNode? value, long? baseVersion, Guid writeId, CancellationToken cancel)
    {
        await using var connection = await dataSource.OpenConnectionAsync(cancel);
        await using var transaction = await connection.BeginTransactionAsync(cancel);

        // The row exists before it is locked, so that two first writes of one player also queue up.
        await using (var ensure = new NpgsqlCommand(
            "INSERT INTO records (account_id, value, version) VALUES ($1, NULL, 0) ON CONFLICT (account_id) DO NOTHING", connection, transaction))
        {
            ensure.Parameters.Add(new NpgsqlParameter { Value = accountId });
            await ensure.ExecuteNonQueryAsync(cancel);
        }

        string? storedText;
        long version;
        long? answered = null;
        await using (var select = new NpgsqlCommand("""
            SELECT r.value, r.version, w.version
            FROM records r LEFT JOIN record_writes w ON w.account_id = r.account_id AND w.write_id = $2
            WHERE r.account_id = $1
            FOR UPDATE OF r
            """, connection, transaction))
        {
            select.Parameters.Add(new NpgsqlParameter { Value = accountId });
            select.Parameters.Add(new NpgsqlParameter { Value = writeId });
            await using var reader = await select.ExecuteReaderAsync(cancel);
            await reader.ReadAsync(cancel);
            storedText = reader.IsDBNull(0) ? null : reader.GetString(0);
            version = reader.GetInt64(1);
            if (!reader.IsDBNull(2))
                answered = reader.GetInt64(2);
        }

        if (answered is long earlier)
        {
            await transaction.CommitAsync(cancel);
            return new WriteOutcome.Applied(earlier);
        }

        var stored = storedText is null ? null : JsonNode.Parse(storedText, documentOptions: Stored);
        bool stale = baseVersion is long seen ? seen != version : stored is not null;
        if (stale)
        {
            await transaction.RollbackAsync(cancel);
            return new WriteOutcome.Stale(version, stored);
        }

        var updated = TreeEdit.Set(stored, below, value);
        if (TreeEdit.Depth(updated) > MaxDepth)
        {
            await transaction.RollbackAsync(cancel);
            return new WriteOutcome.TooDeep(MaxDepth);
        }
        string? updatedText = updated?.ToJsonString();
        if (updatedText is not null && System.Text.Encoding.UTF8.GetByteCount(updatedText) > settings.MaxRecordBytes)
        {
            await transaction.RollbackAsync(cancel);
            return new WriteOutcome.TooLarge(settings.MaxRecordBytes);
        }

        long next = version + 1;
        await using (var batch = new NpgsqlBatch(connection, transaction))
        {
            batch.BatchCommands.Add(new NpgsqlBatchCommand("UPDATE records SET value = $2, version = $3 WHERE account_id = $1")
            {
                Parameters =
                {
                    new() { Value = accountId },
                    new() { Value = (object?)updatedText ?? DBNull.Value, NpgsqlDbType = NpgsqlDbType.Json },
                    new() { Value = next },
                },
            });
            batch.BatchCommands.Add(new NpgsqlBatchCommand(
                "INSERT INTO record_writes (account_id, write_id, version, applied_at) VALUES ($1, $2, $3, $4)")
            {
                Parameters =
                {
                    new() { Value = accountId },
                    new() { Value = writeId },
                    new() { Value = next },
                    new() { Value = clock.GetUtcNow().UtcDateTime },
                },
            });
            await batch.ExecuteNonQueryAsync(cancel);
        }
        await transaction.CommitAsync(cancel);
        return new WriteOutcome.Applied(next);
    }
}
