using Npgsql;
using NpgsqlTypes;

namespace Mnemo.Server.Auth;

/// <summary>Bearer tokens and one-time codes in the database, each row keyed by the hash of its secret.</summary>
public sealed class TokenStore(NpgsqlDataSource dataSource, TimeProvider clock, ServerSettings settings)
{
    /// <summary>A new token of <paramref name="kind"/> for the principal, valid for the token lifetime.</summary>
    public async Task<(string Token, DateTimeOffset ExpiresAt)> IssueAsync(TokenKind kind, Principal principal, CancellationToken cancel)
    {
        string token = Tokens.New();
        var expires = clock.GetUtcNow() + settings.TokenLifetime;
        await using var command = dataSource.CreateCommand(
            "INSERT INTO tokens (hash, kind, account_id, user_id, expires_at) VALUES ($1, $2, $3, $4, $5)");
        command.Parameters.Add(new NpgsqlParameter { Value = Tokens.Hash(token) });
        command.Parameters.Add(new NpgsqlParameter { Value = (short)kind });
        command.Parameters.Add(new NpgsqlParameter { Value = (object?)principal.AccountId ?? DBNull.Value, NpgsqlDbType = NpgsqlDbType.Bigint });
        command.Parameters.Add(new NpgsqlParameter { Value = principal.UserId });
        command.Parameters.Add(new NpgsqlParameter { Value = expires.UtcDateTime });
        await command.ExecuteNonQueryAsync(cancel);
        return (token, expires);
    }

    /// <summary>The principal of an unexpired, unrevoked token of <paramref name="kind"/>, or null.</summary>
    public async Task<Principal?> FindAsync(string? token, TokenKind kind, CancellationToken cancel)
    {
        if (token is null)
            return null;
        await using var batch = dataSource.CreateBatch();
        batch.BatchCommands.Add(Lookup(token, kind));
        await using var reader = await batch.ExecuteReaderAsync(cancel);
        return await ReadPrincipalAsync(reader, cancel);
    }

    /// <summary>
    /// The lookup of <see cref="FindAsync"/> as a command of a batch, for a request that sends it
    /// together with its own statements; <see cref="TokenCondition"/> names the same rows in them.
    /// Its parameters are $1 (the token's hash), $2 (the kind) and $3 (now), in that order.
    /// </summary>
    public NpgsqlBatchCommand Lookup(string token, TokenKind kind) =>
        new("SELECT account_id, user_id FROM tokens WHERE " + TokenCondition)
        {
            Parameters =
            {
                new() { Value = Tokens.Hash(token) },
                new() { Value = (short)kind },
                new() { Value = clock.GetUtcNow().UtcDateTime },
            },
        };

    /// <summary>Which row of <c>tokens</c> a valid token is, over the parameters $1–$3 of <see cref="Lookup"/>.</summary>
    public const string TokenCondition = "hash = $1 AND kind = $2 AND expires_at > $3";

    /// <summary>Reads the answer of <see cref="Lookup"/>: the principal, or null for no valid token.</summary>
    public static async Task<Principal?> ReadPrincipalAsync(NpgsqlDataReader reader, CancellationToken cancel)
    {
        if (!await reader.ReadAsync(cancel))
            return null;
        return new Principal(reader.IsDBNull(0) ? null : reader.GetInt64(0), reader.GetString(1));
    }

    /// <summary>Ends a token at once (sign-out).</summary>
    public async Task RevokeAsync(string token, TokenKind kind, CancellationToken cancel)
    {
        await using var command = dataSource.CreateCommand("DELETE FROM tokens WHERE hash = $1 AND kind = $2");
        command.Parameters.Add(new NpgsqlParameter { Value = Tokens.Hash(token) });
        command.Parameters.Add(new NpgsqlParameter { Value = (short)kind });
        await command.ExecuteNonQueryAsync(cancel);
    }

    /// <summary>A fresh one-time code for the account, valid for the code lifetime.</summary>
    public async Task<(string Code, DateTimeOffset ExpiresAt)> IssueCodeAsync(long accountId, CancellationToken cancel)
    {
        string code = Tokens.New();
        var expires = clock.GetUtcNow() + settings.AuthCodeLifetime;
        await using var command = dataSource.CreateCommand(
            "INSERT INTO auth_codes (hash, account_id, expires_at) VALUES ($1, $2, $3)");
        command.Parameters.Add(new NpgsqlParameter { Value = Tokens.Hash(code) });
        command.Parameters.Add(new NpgsqlParameter { Value = accountId });
        command.Parameters.Add(new NpgsqlParameter { Value = expires.UtcDateTime });
        await command.ExecuteNonQueryAsync(cancel);
        return (code, expires);
    }

    /// <summary>
    /// Consumes a code: the account id and name it was issued for, or null when it is unknown,
    /// already used or expired. The row goes in the same statement that reads it, so a code works
    /// once even when two requests race with it.
    /// </summary>
    public async Task<(long AccountId, string Name)?> RedeemCodeAsync(string code, CancellationToken cancel)
    {
        await using var command = dataSource.CreateCommand("""
            WITH used AS (DELETE FROM auth_codes WHERE hash = $1 RETURNING account_id, expires_at)
            SELECT a.id, a.name, used.expires_at > $2 FROM used JOIN accounts a ON a.id = used.account_id
            """);
        command.Parameters.Add(new NpgsqlParameter { Value = Tokens.Hash(code) });
        command.Parameters.Add(new NpgsqlParameter { Value = clock.GetUtcNow().UtcDateTime });
        await using var reader = await command.ExecuteReaderAsync(cancel);
        if (!await reader.ReadAsync(cancel) || !reader.GetBoolean(2))
            return null;
        return (reader.GetInt64(0), reader.GetString(1));
    }

    /// <summary>Removes expired tokens, codes and old write answers; gives how many rows went.</summary>
    public async Task<int> PurgeAsync(CancellationToken cancel)
    {
        var now = clock.GetUtcNow();
        await using var batch = dataSource.CreateBatch();
        batch.BatchCommands.Add(new NpgsqlBatchCommand("DELETE FROM tokens WHERE expires_at <= $1") { Parameters = { new() { Value = now.UtcDateTime } } });
        batch.BatchCommands.Add(new NpgsqlBatchCommand("DELETE FROM auth_codes WHERE expires_at <= $1") { Parameters = { new() { Value = now.UtcDateTime } } });
        batch.BatchCommands.Add(new NpgsqlBatchCommand("DELETE FROM record_writes WHERE applied_at <= $1") { Parameters = { new() { Value = (now - settings.WriteIdLifetime).UtcDateTime } } });
        return await batch.ExecuteNonQueryAsync(cancel);
    }
}
