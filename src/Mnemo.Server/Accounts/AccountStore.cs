using Mnemo.Shared;
using Npgsql;

namespace Mnemo.Server.Accounts;

/// <summary>Accounts in the database: a display name and its salted password hash.</summary>
public sealed class AccountStore(NpgsqlDataSource dataSource, TimeProvider clock)
{
    /// <summary>An account as stored.</summary>
    public sealed record Account(long Id, string Name, byte[] Salt, byte[] Hash, int Iterations);

    /// <summary>How a new account's name fared: the new id, or why there is none.</summary>
    public enum CreateRefusal
    {
        None,

        /// <summary>A name with the same <see cref="AccountNames.Key"/> exists.</summary>
        Taken,

        /// <summary>A name with the same <see cref="LookAlikes.Skeleton"/> exists.</summary>
        LookAlike,
    }

    /// <summary>
    /// Creates an account in one statement; its id, or why not: a name with the same key or the same
    /// skeleton exists (both unique in the table, so two look-alikes made at once cannot both pass).
    /// </summary>
    public async Task<(long? Id, CreateRefusal Refusal)> TryCreateAsync(string name, byte[] salt, byte[] hash, int iterations, CancellationToken cancel)
    {
        string key = AccountNames.Key(name);
        await using (var command = dataSource.CreateCommand("""
            INSERT INTO accounts (name, name_key, name_skeleton, salt, hash, iterations, created_at)
            VALUES ($1, $2, $3, $4, $5, $6, $7)
            ON CONFLICT DO NOTHING
            RETURNING id
            """))
        {
            command.Parameters.Add(new NpgsqlParameter { Value = name });
            command.Parameters.Add(new NpgsqlParameter { Value = key });
            command.Parameters.Add(new NpgsqlParameter { Value = LookAlikes.Skeleton(name) });
            command.Parameters.Add(new NpgsqlParameter { Value = salt });
            command.Parameters.Add(new NpgsqlParameter { Value = hash });
            command.Parameters.Add(new NpgsqlParameter { Value = iterations });
            command.Parameters.Add(new NpgsqlParameter { Value = clock.GetUtcNow().UtcDateTime });
            if (await command.ExecuteScalarAsync(cancel) is long id)
                return (id, CreateRefusal.None);
        }
        await using var taken = dataSource.CreateCommand("SELECT EXISTS (SELECT 1 FROM accounts WHERE name_key = $1)");
        taken.Parameters.Add(new NpgsqlParameter { Value = key });
        return (null, await taken.ExecuteScalarAsync(cancel) is true ? CreateRefusal.Taken : CreateRefusal.LookAlike);
    }

    /// <summary>The account whose name has the same <see cref="AccountNames.Key"/> as <paramref name="name"/>, or null.</summary>
    public async Task<Account?> FindAsync(string name, CancellationToken cancel)
    {
        await using var command = dataSource.CreateCommand(
            "SELECT id, name, salt, hash, iterations FROM accounts WHERE name_key = $1");
        command.Parameters.Add(new NpgsqlParameter { Value = AccountNames.Key(name) });
        await using var reader = await command.ExecuteReaderAsync(cancel);
        if (!await reader.ReadAsync(cancel))
            return null;
        return new Account(reader.GetInt64(0), reader.GetString(1), (byte[])reader.GetValue(2), (byte[])reader.GetValue(3), reader.GetInt32(4));
    }
}
