using Microsoft.Data.Sqlite;
using Mnemo.Shared;

namespace Mnemo.Services.Accounts;

/// <summary>
/// Accounts: a display name and a salted password hash. Names are looked up and compared by
/// <see cref="AccountNames.Key"/>. Slow on purpose: call it off the main thread.
/// </summary>
internal sealed class AccountStore(AccountsFile file, PasswordHasher hasher, TimeProvider clock)
{
    private const int SqliteConstraint = 19;

    /// <summary>
    /// Creates an account under the stored form of <paramref name="name"/> (<see cref="AccountNames.Normalize"/>);
    /// the name as stored, or null when a player of that name (compared by key) exists or, with
    /// <c>LookAlike</c> set, one whose name has the same skeleton.
    /// </summary>
    public (string? Name, bool LookAlike) TryCreate(string name, string password)
    {
        var stored = AccountNames.Normalize(name);
        var key = AccountNames.Key(name);
        var skeleton = LookAlikes.Skeleton(name);
        var (salt, hash) = hasher.Hash(password);
        try
        {
            using var connection = file.Open();
            // Deferred → immediate: the check and the insert hold the write lock together, so two
            // look-alike names made at the same moment cannot both pass the check.
            using var transaction = connection.BeginTransaction(deferred: false);
            using (var taken = connection.CreateCommand())
            {
                taken.Transaction = transaction;
                taken.CommandText = """
                    SELECT name_key = $key OR name = $name FROM accounts
                    WHERE name_key = $key OR name = $name OR name_skeleton = $skeleton
                    ORDER BY 1 DESC LIMIT 1
                    """;
                taken.Parameters.AddWithValue("$key", key);
                taken.Parameters.AddWithValue("$name", stored);
                taken.Parameters.AddWithValue("$skeleton", skeleton);
                if (taken.ExecuteScalar() is long same)
                    return (null, same == 0);
            }
            using var insert = connection.CreateCommand();
            insert.Transaction = transaction;
            insert.CommandText = "INSERT INTO accounts (name, salt, hash, iterations, created, name_key, name_skeleton) VALUES ($name, $salt, $hash, $iterations, $created, $key, $skeleton)";
            insert.Parameters.AddWithValue("$name", stored);
            insert.Parameters.AddWithValue("$salt", salt);
            insert.Parameters.AddWithValue("$hash", hash);
            insert.Parameters.AddWithValue("$iterations", hasher.Iterations);
            insert.Parameters.AddWithValue("$created", clock.GetUtcNow().ToUnixTimeMilliseconds());
            insert.Parameters.AddWithValue("$key", key);
            insert.Parameters.AddWithValue("$skeleton", skeleton);
            insert.ExecuteNonQuery();
            transaction.Commit();
            return (stored, false);
        }
        catch (SqliteException e) when (e.SqliteErrorCode == SqliteConstraint)
        {
            return (null, false);
        }
        catch (Exception e)
        {
            file.Failed(e);
            throw;
        }
    }

    /// <summary>
    /// The account's name as it was created, when the password matches; else null. A name typed
    /// exactly as stored finds its own account first (two look-alike accounts made before names
    /// were compared by key both keep working); otherwise the oldest account with the same key.
    /// </summary>
    public string? Verify(string name, string password)
    {
        string stored;
        byte[] salt, hash;
        int iterations;
        try
        {
            using var connection = file.Open();
            using var select = connection.CreateCommand();
            select.CommandText = """
                SELECT name, salt, hash, iterations FROM accounts
                WHERE name_key = $key OR name = $name
                ORDER BY name = $name COLLATE BINARY DESC, created ASC
                LIMIT 1
                """;
            select.Parameters.AddWithValue("$key", AccountNames.Key(name));
            select.Parameters.AddWithValue("$name", name);
            using var reader = select.ExecuteReader();
            if (!reader.Read())
            {
                hasher.Waste(password);
                return null;
            }
            stored = reader.GetString(0);
            salt = (byte[])reader.GetValue(1);
            hash = (byte[])reader.GetValue(2);
            iterations = reader.GetInt32(3);
        }
        catch (Exception e)
        {
            file.Failed(e);
            throw;
        }
        return PasswordHasher.Verify(password, salt, hash, iterations) ? stored : null;
    }
}
