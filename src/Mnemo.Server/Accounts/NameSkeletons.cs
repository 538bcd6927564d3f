using Mnemo.Shared;
using Npgsql;

namespace Mnemo.Server.Accounts;

/// <summary>
/// Fills in the skeleton of accounts made before skeletons were stored, oldest first, at start
/// and under the migrations' lock. Where two older names share a skeleton, the older account keeps
/// it as its own and the later one is marked shared: both keep signing in, and no new name like
/// either can be made.
/// </summary>
public static class NameSkeletons
{
    private const int BatchSize = 500;

    /// <summary>Gives how many accounts got their skeleton.</summary>
    public static async Task<int> BackfillAsync(NpgsqlConnection connection, CancellationToken cancel)
    {
        var missing = new List<(long Id, string Name)>();
        await using (var select = new NpgsqlCommand("SELECT id, name FROM accounts WHERE name_skeleton IS NULL ORDER BY id", connection))
        await using (var reader = await select.ExecuteReaderAsync(cancel))
        {
            while (await reader.ReadAsync(cancel))
                missing.Add((reader.GetInt64(0), reader.GetString(1)));
        }
        foreach (var chunk in missing.Chunk(BatchSize))
        {
            // One transaction per batch: each update sees the ones before it.
            await using var batch = new NpgsqlBatch(connection);
            foreach (var (id, name) in chunk)
            {
                batch.BatchCommands.Add(new NpgsqlBatchCommand("""
                    UPDATE accounts SET name_skeleton = $2,
                        skeleton_shared = EXISTS (SELECT 1 FROM accounts o WHERE o.name_skeleton = $2 AND NOT o.skeleton_shared AND o.id <> $1)
                    WHERE id = $1
                    """)
                {
                    Parameters = { new() { Value = id }, new() { Value = LookAlikes.Skeleton(name) } },
                });
            }
            await batch.ExecuteNonQueryAsync(cancel);
        }
        return missing.Count;
    }
}
