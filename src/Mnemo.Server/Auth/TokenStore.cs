using Npgsql;
using NpgsqlTypes;

namespace Mnemo.Server.Auth;

/// <summary>Bearer tokens and one-time codes in the database, each row keyed by the hash of its secret.</summary>
public sealed class TokenStore(NpgsqlDataSource dataSource, TimeProvider clock, ServerSettings settings)
{
    /// <summary>
    /// A new token of <paramref name="kind"/> for the principal, valid for the token lifetime; a
    /// cloud token made from a session's code names that session (<paramref name="session"/>, the
    /// hash of its token), and ends when it does.
    /// </summary>
    public async Task<(string Token, DateTimeOffset ExpiresAt)> IssueAsync(TokenKind kind, Principal principal, CancellationToken cancel, byte[]? session = null)
    {
        string token = Tokens.New();
        var expires = clock.GetUtcNow() + settings.TokenLifetime;
        await using var command = dataSource.CreateCommand(
            "INSERT INTO tokens (hash, kind, account_id, user_id, expires_at, session_hash) VALUES ($1, $2, $3, $4, $5, $6)");
        command.Parameters.Add(new NpgsqlParameter { Value = Tokens.Hash(token) });
        command.Parameters.Add(new NpgsqlParameter { Value = (short)kind });
        command.Parameters.Add(new NpgsqlParameter { Value = (object?)principal.AccountId ?? DBNull.Value, NpgsqlDbType = NpgsqlDbType.Bigint });
        command.Parameters.Add(new NpgsqlParameter { Value = principal.UserId });
        command.Parameters.Add(new NpgsqlParameter { Value = expires.UtcDateTime });
        command.Parameters.Add(new NpgsqlParameter { Value = (object?)session ?? DBNull.Value, NpgsqlDbType = NpgsqlDbType.Bytea });
        await command.ExecuteNonQueryAsync(cancel);
        return (token, expires);
    }

    /// <summary>The principal of an unexpired, unrevoked token of <paramref name="kind"/>, or null.</summary>
    public async Task<Principal?> FindAsync(string? token, TokenKind kind, CancellationToken cancel)
    {
        if (token is null)
            return null;
        await using var command = dataSource.CreateCommand("SELECT account_id, user_id FROM tokens WHERE hash = $1 AND kind = $2 AND expires_at > $3");
        command.Parameters.Add(new NpgsqlParameter { Value = Tokens.Hash(token) });
        command.Parameters.Add(new NpgsqlParameter { Value = (short)kind });
        command.Parameters.Add(new NpgsqlParameter { Value = clock.GetUtcNow().UtcDateTime });
        await using var reader = await command.ExecuteReaderAsync(cancel);
        if (!await reader.ReadAsync(cancel))
            return null;
        return new Principal(reader.IsDBNull(0) ? null : reader.GetInt64(0), reader.GetString(1));
    }

    /// <summary>
    /// Ends a session at once (sign-out), with everything it issued: its unused codes and the cloud
    /// tokens made from its codes. One transaction, so no code is redeemed halfway.
    /// </summary>
    public async Task RevokeSessionAsync(string token, CancellationToken cancel)
    {
        var hash = Tokens.Hash(token);
        await using var batch = dataSource.CreateBatch();
        batch.BatchCommands.Add(new NpgsqlBatchCommand("DELETE FROM tokens WHERE (hash = $1 AND kind = $2) OR session_hash = $1")
        {
            Parameters = { new() { Value = hash }, new() { Value = (short)TokenKind.Session } },
        });
        batch.BatchCommands.Add(new NpgsqlBatchCommand("DELETE FROM auth_codes WHERE session_hash = $1") { Parameters = { new() { Value = hash } } });
        await batch.ExecuteNonQueryAsync(cancel);
    }

    /// <summary>A fresh one-time code for the account, valid for the code lifetime, issued by the session whose token is <paramref name="session"/>.</summary>
    public async Task<(string Code, DateTimeOffset ExpiresAt)> IssueCodeAsync(long accountId, string session, CancellationToken cancel)
    {
        string code = Tokens.New();
        var expires = clock.GetUtcNow() + settings.AuthCodeLifetime;
        await using var command = dataSource.CreateCommand(
            "INSERT INTO auth_codes (hash, account_id, expires_at, session_hash) VALUES ($1, $2, $3, $4)");
        command.Parameters.Add(new NpgsqlParameter { Value = Tokens.Hash(code) });
        command.Parameters.Add(new NpgsqlParameter { Value = accountId });
        command.Parameters.Add(new NpgsqlParameter { Value = expires.UtcDateTime });
        command.Parameters.Add(new NpgsqlParameter { Value = Tokens.Hash(session) });
        await command.ExecuteNonQueryAsync(cancel);
        return (code, expires);
    }

    /// <summary>
    /// Consumes a code: the account id and name it was issued for and the session that issued it
    /// (null for a code from before sessions were kept), or null when it is unknown, already used or
    /// expired. The row goes in the same statement that reads it, so a code works once even when two
    /// requests race with it.
    /// </summary>
    public async Task<(long AccountId, string Name, byte[]? Session)?> RedeemCodeAsync(string code, CancellationToken cancel)
    {
        await using var command = dataSource.CreateCommand("""
            WITH used AS (DELETE FROM auth_codes WHERE hash = $1 RETURNING account_id, expires_at, session_hash)
            SELECT a.id, a.name, used.expires_at > $2, used.session_hash FROM used JOIN accounts a ON a.id = used.account_id
            """);
        command.Parameters.Add(new NpgsqlParameter { Value = Tokens.Hash(code) });
        command.Parameters.Add(new NpgsqlParameter { Value = clock.GetUtcNow().UtcDateTime });
        await using var reader = await command.ExecuteReaderAsync(cancel);
        if (!await reader.ReadAsync(cancel) || !reader.GetBoolean(2))
            return null;
        return (reader.GetInt64(0), reader.GetString(1), reader.IsDBNull(3) ? null : (byte[])reader.GetValue(3));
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
