using System.Collections.Concurrent;

namespace Mortival.GameServer.Accounts;

/// <summary>
/// The access tokens this process found valid, so that most requests authenticate without a query (profiled: the
/// token lookup was a third of a get-balance). Only for a store no other process writes to: a token is revoked only
/// through <see cref="Revoked"/> here, and expiry is checked against the caller's clock as the query does.
/// A lookup that read the store while a revocation was under way never adds its (possibly older) row: additions
/// carry the revocation count seen before the read and are dropped when it moved. Thread-safe.
/// </summary>
internal sealed class AccessTokenCache
{
    /// <summary>Cached tokens at most; past it the cache starts over (a cleared cache costs only queries).</summary>
    private const int Capacity = 100_000;

    private readonly ConcurrentDictionary<string, Entry> _tokens = new(StringComparer.Ordinal);
    private readonly Lock _lock = new();
    private long _revocations;

    /// <summary>The account of a cached token still valid at <paramref name="nowMs"/>, or null (ask the store).</summary>
    public string? Find(string tokenHash, long nowMs) =>
        _tokens.TryGetValue(tokenHash, out var entry) && entry.ExpiresAtMs > nowMs ? entry.UserId : null;

    /// <summary>Read before the store is asked, then passed to <see cref="Add"/>.</summary>
    public long Revocations => Volatile.Read(ref _revocations);

    /// <summary>Keeps a token the store found valid, unless a revocation happened since <paramref name="seen"/>.</summary>
    public void Add(string tokenHash, string userId, long expiresAtMs, long seen)
    {
        lock (_lock)
        {
            if (_revocations != seen)
                return;
            if (_tokens.Count >= Capacity)
                _tokens.Clear();
            _tokens[tokenHash] = new Entry(userId, expiresAtMs);
        }
    }

    /// <summary>Forgets a token; called when its revocation has been attempted, committed or not.</summary>
    public void Revoked(string tokenHash)
    {
        lock (_lock)
        {
            _revocations++;
            _tokens.TryRemove(tokenHash, out _);
        }
    }

    private sealed record Entry(string UserId, long ExpiresAtMs);
}
