namespace Mortival.GameServer.Storage;

/// <summary>
/// Login attempts per client address, in the store so that every server on one database counts the same ones.
/// A row counts for its address and, while it names one, for that user name from that address: from its start,
/// while its password is checked, and after as a failure; one that succeeds is deleted.
/// </summary>
public abstract partial class SqlGameStore
{
    /// <summary>Once in this many attempts, the stale rows of every address are dropped, not just the caller's.</summary>
    private const long LoginPruneEvery = 512;

    public Task<StoreResult<long>> BeginLoginAttemptAsync(string client, string nameKey, int perName, int perClient,
        TimeSpan window, DateTimeOffset now) =>
        WriteAsync(s =>
        {
            // The counts are checked and the attempt added under one lock per address: a burst cannot slip
            // between the check and the row.
            s.LockKey("login:" + client);
            var cutoff = Ms(now - window);
            s.Execute("DELETE FROM login_attempts WHERE client = @client AND at <= @cutoff",
                ("@client", client), ("@cutoff", cutoff));
            var byName = LoginCount(s, " AND name = @name", client, nameKey);
            var byClient = LoginCount(s, "", client, nameKey);
            // Refused by either count, the wait is until the later of their oldest failures leaves the window.
            long? refused = byName.Failed >= perName ? byName.OldestFailure : null;
            if (byClient.Failed >= perClient)
                refused = Math.Max(refused ?? long.MinValue, byClient.OldestFailure);
            if (refused is { } oldest)
            {
                var wait = FromMs(oldest) + window - now;
                return new StoreFailure(StoreFailureKind.TooSoon,
                    $"Too many failed logins; try again in {Math.Max(1, Math.Ceiling(wait.TotalMinutes)):0} min.", wait);
            }
            if (byName.All >= perName || byClient.All >= perClient)
                return StoreResult<long>.Success(0); // the rest of the allowance is attempts still being checked
            var id = s.ScalarInt64("INSERT INTO login_attempts (client, name, at) VALUES (@client, @name, @now) RETURNING id",
                ("@client", client), ("@name", nameKey), ("@now", Ms(now)));
            if (id % LoginPruneEvery == 0)
                s.Execute("DELETE FROM login_attempts WHERE at <= @cutoff", ("@cutoff", cutoff));
            return StoreResult<long>.Success(id);
        });

    public Task LoginFailedAsync(long attemptId) =>
        WriteAsync(s => StoreResult<int>.Success(
            s.Execute("UPDATE login_attempts SET failed = 1 WHERE id = @id", ("@id", attemptId))));

    public Task LoginSucceededAsync(long attemptId, string client, string nameKey) =>
        WriteAsync(s =>
        {
            s.Execute("DELETE FROM login_attempts WHERE id = @id", ("@id", attemptId));
            s.Execute("UPDATE login_attempts SET name = NULL WHERE client = @client AND name = @name",
                ("@client", client), ("@name", nameKey));
            return StoreResult<int>.Success(0);
        });

    /// <summary>The attempts of the window that match: all of them, the failed ones, and the oldest failure's time.</summary>
    private static LoginAttempts LoginCount(IStoreSession s, string filter, string client, string nameKey) =>
        s.Single("SELECT count(*), count(CASE WHEN failed = 1 THEN 1 END), min(CASE WHEN failed = 1 THEN at END) "
            + "FROM login_attempts WHERE client = @client" + filter,
            r => new LoginAttempts(r.GetInt64(0), r.GetInt64(1), r.IsDBNull(2) ? 0 : r.GetInt64(2)),
            ("@client", client), ("@name", nameKey))!;

    private sealed record LoginAttempts(long All, long Failed, long OldestFailure);
}
