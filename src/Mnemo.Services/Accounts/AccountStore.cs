using Microsoft.Data.Sqlite;

namespace Mnemo.Services.Accounts;

/// <summary>Accounts: a display name and a salted password hash. Slow on purpose: call it off the main thread.</summary>
internal sealed class AccountStore(AccountsFile file, PasswordHasher hasher, TimeProvider clock)
{
    private const int SqliteConstraint = 19;

    /// <summary>Creates an account; false when the name is taken (names are compared without letter case).</summary>
    public bool TryCreate(string name, string password)
    {
        var (salt, hash) = hasher.Hash(password);
        using var connection = file.Open();
        using var insert = connection.CreateCommand();
        insert.CommandText = "INSERT INTO accounts (name, salt, hash, iterations, created) VALUES ($name, $salt, $hash, $iterations, $created)";
        insert.Parameters.AddWithValue("$name", name);
        insert.Parameters.AddWithValue("$salt", salt);
        insert.Parameters.AddWithValue("$hash", hash);
        insert.Parameters.AddWithValue("$iterations", hasher.Iterations);
        insert.Parameters.AddWithValue("$created", clock.GetUtcNow().ToUnixTimeMilliseconds());
        try
        {
            insert.ExecuteNonQuery();
            return true;
        }
        catch (SqliteException e) when (e.SqliteErrorCode == SqliteConstraint)
        {
            return false;
        }
    }

    /// <summary>The account's name as it was created, when the password matches; else null.</summary>
    public string? Verify(string name, string password)
    {
        using var connection = file.Open();
        using var select = connection.CreateCommand();
        select.CommandText = "SELECT name, salt, hash, iterations FROM accounts WHERE name = $name";
        select.Parameters.AddWithValue("$name", name);
        using var reader = select.ExecuteReader();
        if (!reader.Read())
        {
            hasher.Waste(password);
            return null;
        }
        string stored = reader.GetString(0);
        var salt = (byte[])reader.GetValue(1);
        var hash = (byte[])reader.GetValue(2);
        int iterations = reader.GetInt32(3);
        return PasswordHasher.Verify(password, salt, hash, iterations) ? stored : null;
    }
}
