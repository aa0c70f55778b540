/*
 * Keeps accounts and hashed tokens in SQL, with optional in-memory caches in front of the two
 * lookups by account id and access token. On a cache miss, GetUserAsync and
 * FindAccessTokenUserAsync note a change counter, read the row, then hand both to the cache; that
 * order must stay. Token rows carry kind 0 for access and 1 for login, and revoking or consuming
 * one sets its revoked flag, leaving deletion to the purge.
 */
namespace Mortival.GameServer.Storage;

/// <summary>Accounts and their tokens.</summary>
public abstract partial class SqlGameStore
{
    public Task<StoreResult<UserAccount>> CreateUserAsync(string userName, string passwordHash, DateTimeOffset now) =>
        WriteAsync(s =>
        {
            var id = NewId();
            // A taken name inserts no row instead of raising an error, so the database itself
            // decides between two simultaneous sign-ups and no earlier lookup is needed.
            var inserted = s.Execute(
                "INSERT INTO users (id, username, password_hash, created_at) VALUES (@id, @name, @hash, @now) "
                + "ON CONFLICT (username) DO NOTHING",
                ("@id", id), ("@name", userName), ("@hash", passwordHash), ("@now", Ms(now)));
            if (inserted == 0)
                return new StoreFailure(StoreFailureKind.Conflict, "This user name is already taken.");
            return StoreResult<UserAccount>.Success(new UserAccount(id, userName, passwordHash, 0, 0, null, Stamp(now)));
        });

    public Task<UserAccount?> FindUserByNameAsync(string userName) =>
        ReadAsync(s => s.Single($"SELECT {UserColumns} FROM users WHERE username = @name", ReadUser,
            ("@name", userName)));

    public async Task<UserAccount?> GetUserAsync(string userId)
    {
        if (Users is not { } users)
            return await ReadAsync(s => User(s, userId));
        if (users.Find(userId) is { } cached)
            return cached;
        // Noted before the read: a counter taken afterwards would already include a change the row
        // missed, and a stale row would look current.
        var seen = users.Changes;
        // The rowid takes column 0, so ReadUser starts at column 1.
        var row = await ReadAsync(s => s.Single($"SELECT rowid, {UserColumns} FROM users WHERE id = @id",
            r => new UserRow(r.GetInt64(0), ReadUser(r, 1)), ("@id", userId)));
        if (row is null)
            return null;
        users.Add(row.RowId, row.User, seen);
        return row.User;
    }

    private sealed record UserRow(long RowId, UserAccount User);

    public Task UpdatePasswordHashAsync(string userId, string passwordHash) =>
        WriteAsync(s => StoreResult<int>.Success(s.Execute(
            "UPDATE users SET password_hash = @hash WHERE id = @id", ("@hash", passwordHash), ("@id", userId))));

    public Task AddTokenAsync(TokenKind kind, string tokenHash, string userId, DateTimeOffset expiresAt) =>
        WriteAsync(s => StoreResult<int>.Success(s.Execute(
            "INSERT INTO tokens (token_hash, user_id, kind, expires_at) VALUES (@hash, @user, @kind, @expires)",
            ("@hash", tokenHash), ("@user", userId), ("@kind", (int)kind), ("@expires", Ms(expiresAt)))));

    public async Task<string?> FindAccessTokenUserAsync(string tokenHash, DateTimeOffset now)
    {
        var nowMs = Ms(now);
        if (Tokens?.Find(tokenHash, nowMs) is { } cached)
            return cached;
        var seen = Tokens?.Revocations ?? 0;
        // The expiry test is strict: a token with expires_at 1000 is found at 999 but not at 1000.
        // The kind test keeps login tokens from working as access tokens.
        var token = await ReadAsync(s => s.Single(
            "SELECT user_id, expires_at FROM tokens WHERE token_hash = @hash AND kind = 0 AND revoked = 0 "
            + "AND expires_at > @now",
            r => new ValidToken(r.GetString(0), r.GetInt64(1)), ("@hash", tokenHash), ("@now", nowMs)));
        if (token is not null)
            Tokens?.Add(tokenHash, token.UserId, token.ExpiresAtMs, seen);
        return token?.UserId;
    }

    public async Task<bool> RevokeAccessTokenAsync(string tokenHash)
    {
        try
        {
            var result = await WriteAsync(s => StoreResult<int>.Success(s.Execute(
                "UPDATE tokens SET revoked = 1 WHERE token_hash = @hash AND kind = 0 AND revoked = 0",
                ("@hash", tokenHash))));
            // Revoking an unknown or already revoked token changes no row and gives false.
            return result.Value > 0;
        }
        finally
        {
            // Runs even when the write throws, because an exception does not prove that the update
            // was not committed.
            Tokens?.Revoked(tokenHash);
        }
    }

    private sealed record ValidToken(string UserId, long ExpiresAtMs);

    public async Task<string?> ConsumeLoginTokenAsync(string tokenHash, DateTimeOffset now)
    {
        // Checking and spending the token in one statement lets only one of two concurrent calls
        // get the user id; the other gets null.
        var result = await WriteAsync(s => StoreResult<string?>.Success(s.ScalarString(
            "UPDATE tokens SET revoked = 1 WHERE token_hash = @hash AND kind = 1 AND revoked = 0 "
            + "AND expires_at > @now RETURNING user_id",
            ("@hash", tokenHash), ("@now", Ms(now)))));
        return result.Value;
    }

    public async Task<int> PurgeExpiredTokensAsync(DateTimeOffset now)
    {
        // Rows stay for a day past expiry: one expired 23 hours ago is kept, one expired 25 hours
        // ago goes. Revoked rows wait as long.
        var result = await WriteAsync(s => StoreResult<int>.Success(s.Execute(
            "DELETE FROM tokens WHERE expires_at < @before", ("@before", Ms(now - TimeSpan.FromDays(1))))));
        return result.Value;
    }
}
