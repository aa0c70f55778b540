using System.Collections.Concurrent;
using Mortival.GameServer.Storage;

namespace Mortival.GameServer.Sqlite;

/// <summary>
/// Accounts as last read, for the reads of the SQLite store that only this process writes to (profiled: the one
/// query left in a get-balance was two thirds of its time). The writer reports every users row its transactions
/// changed (SQLite's update hook) before it answers any of their callers, and the entries go; a read that raced
/// such a change never adds what it read: additions carry the change count seen before the read and are dropped
/// when it moved. Thread-safe.
/// </summary>
internal sealed class SqliteUserCache
{
    /// <summary>Cached accounts at most; past it the cache starts over (a cleared cache costs only queries).</summary>
    private const int Capacity = 100_000;

    private readonly ConcurrentDictionary<string, UserAccount> _byId = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<long, string> _idByRow = new();
    private readonly Lock _lock = new();
    private long _changes;

    public UserAccount? Find(string userId) => _byId.GetValueOrDefault(userId);

    /// <summary>Read before the store is asked, then passed to <see cref="Add"/>.</summary>
    public long Changes => Volatile.Read(ref _changes);

    /// <summary>Keeps an account as read, unless an account changed since <paramref name="seen"/>.</summary>
    public void Add(long rowId, UserAccount user, long seen)
    {
        lock (_lock)
        {
            if (_changes != seen)
                return;
            if (_byId.Count >= Capacity)
            {
                _byId.Clear();
                _idByRow.Clear();
            }
            _idByRow[rowId] = user.Id;
            _byId[user.Id] = user;
        }
    }

    /// <summary>Forgets the accounts of these rows: a transaction changed them (committed or rolled back).</summary>
    public void Changed(IReadOnlyCollection<long> rowIds)
    {
        lock (_lock)
        {
            _changes++;
            foreach (var rowId in rowIds)
            {
                if (_idByRow.TryRemove(rowId, out var userId))
                    _byId.TryRemove(userId, out _);
            }
        }
    }
}
