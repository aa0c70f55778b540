namespace Mortival.GameServer.Storage;

/// <summary>
/// Login attempts per client address, in the store so that every server on one database counts the same ones.
/// A row counts for its address and, while it names one, for that user name from that address.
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
            var byName = LoginWait(s, " AND name = @name", perName, client, nameKey, window, now);
            var byClient = LoginWait(s, "", perClient, client, nameKey, window, now);
            if ((byName ?? TimeSpan.Zero) < (byClient ?? TimeSpan.Zero))
                byName = byClient;
            if (byName is { } wait)
            {
                return new StoreFailure(StoreFailureKind.TooSoon,
                    $"Too many failed logins; try again in {Math.Max(1, Math.Ceiling(wait.TotalMinutes)):0} min.", wait);
            }
            var id = s.ScalarInt64("INSERT INTO login_attempts (client, name, at) VALUES (@client, @name, @now) RETURNING id",
                ("@client", client), ("@name", nameKey), ("@now", Ms(now)));
            if (id % LoginPruneEvery == 0)
                s.Execute("DELETE FROM login_attempts WHERE at <= @cutoff", ("@cutoff", cutoff));
            return StoreResult<long>.Success(id);
        });

    public Task LoginSucceededAsync(long attemptId, string client, string nameKey) =>
        WriteAsync(s =>
        {
            s.Execute("DELETE FROM login_attempts WHERE id = @id", ("@id", attemptId));
            s.Execute("UPDATE login_attempts SET name = NULL WHERE client = @client AND name = @name",
                ("@client", client), ("@name", nameKey));
            return StoreResult<int>.Success(0);
        });

    /// <summary>How long until the oldest counted attempt leaves the window, when the count is at the limit.</summary>
    private static TimeSpan? LoginWait(IStoreSession s, string filter, int limit, string client, string nameKey,
        TimeSpan window, DateTimeOffset now)
    {
        var where = "FROM login_attempts WHERE client = @client" + filter;
        if (s.ScalarInt64("SELECT count(*) " + where, ("@client", client), ("@name", nameKey)) < limit)
            return null;
        var oldest = s.ScalarInt64("SELECT min(at) " + where, ("@client", client), ("@name", nameKey));
        return FromMs(oldest) + window - now;
    }
}
