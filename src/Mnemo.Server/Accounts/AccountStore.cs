using Mnemo.Services.Accounts;
using Npgsql;

namespace Mnemo.Server.Accounts;

/// <summary>Accounts in the database: a display name and its salted password hash.</summary>
public sealed class AccountStore(NpgsqlDataSource dataSource, TimeProvider clock)
{
    /// <summary>An account as stored.</summary>
    public sealed record Account(long Id, string Name, byte[] Salt, byte[] Hash, int Iterations);

    /// <summary>Creates an account; its id, or null when a name with the same <see cref="AccountNames.Key"/> is taken.</summary>
    public async Task<long?> TryCreateAsync(string name, byte[] salt, byte[] hash, int iterations, CancellationToken cancel)
    {
        await using var command = dataSource.CreateCommand("""
            INSERT INTO accounts (name, name_key, salt, hash, iterations, created_at)
            VALUES ($1, $2, $3, $4, $5, $6)
            ON CONFLICT (name_key) DO NOTHING
            RETURNING id
            """);
        command.Parameters.Add(new NpgsqlParameter { Value = name });
        command.Parameters.Add(new NpgsqlParameter { Value = AccountNames.Key(name) });
        command.Parameters.Add(new NpgsqlParameter { Value = salt });
        command.Parameters.Add(new NpgsqlParameter { Value = hash });
        command.Parameters.Add(new NpgsqlParameter { Value = iterations });
        command.Parameters.Add(new NpgsqlParameter { Value = clock.GetUtcNow().UtcDateTime });
        object? id = await command.ExecuteScalarAsync(cancel);
        return id is long value ? value : null;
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
