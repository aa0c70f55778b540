namespace Mortival.GameServer.Accounts;

/// <summary>
/// Slows password guessing: after <c>limit</c> failed logins for one user name from one client address within
/// the window (or four times as many for any names from that address), further attempts from that address are
/// refused until the oldest failure leaves the window. Failures are never counted by name alone, so guesses
/// from another machine cannot lock the owner out. A successful login clears that name's count for that
/// address, not the address's overall count. In memory, per server process. Thread-safe.
/// </summary>
public sealed class LoginThrottle
{
    private const int PruneAbove = 10_000;

    private readonly Dictionary<string, Queue<DateTimeOffset>> _failures = new(StringComparer.Ordinal);
    private readonly Lock _lock = new();
    private readonly int _limit;
    private readonly TimeSpan _window;
    private readonly TimeProvider _time;

    public LoginThrottle(int limit, TimeSpan window, TimeProvider time)
    {
        _limit = limit;
        _window = window;
        _time = time;
    }

    /// <summary>How long the caller must wait before trying again, or null when an attempt is allowed now.</summary>
    public TimeSpan? RetryAfter(string userName, string client)
    {
        var now = _time.GetUtcNow();
        lock (_lock)
        {
            var byName = Wait(NameKey(userName, client), _limit, now);
            var byClient = Wait(ClientKey(client), _limit * 4, now);
            return (byName ?? TimeSpan.Zero) >= (byClient ?? TimeSpan.Zero) ? byName : byClient;
        }
    }

    public void RecordFailure(string userName, string client)
    {
        var now = _time.GetUtcNow();
        lock (_lock)
        {
            if (_failures.Count > PruneAbove)
                Prune(now);
            Add(NameKey(userName, client), now);
            Add(ClientKey(client), now);
        }
    }

    public void RecordSuccess(string userName, string client)
    {
        lock (_lock)
            _failures.Remove(NameKey(userName, client));
    }

    private TimeSpan? Wait(string key, int limit, DateTimeOffset now)
    {
        if (!_failures.TryGetValue(key, out var times))
            return null;
        while (times.Count > 0 && now - times.Peek() >= _window)
            times.Dequeue();
        if (times.Count < limit)
            return null;
        return times.Peek() + _window - now;
    }

    private void Add(string key, DateTimeOffset now)
    {
        if (!_failures.TryGetValue(key, out var times))
            _failures[key] = times = new Queue<DateTimeOffset>();
        times.Enqueue(now);
    }

    private void Prune(DateTimeOffset now)
    {
        foreach (var (key, times) in _failures)
        {
            if (times.Count == 0 || now - times.Last() >= _window)
                _failures.Remove(key);
        }
    }

    // "\n" cannot occur in an address, so no name and address pair reads as another.
    private static string NameKey(string userName, string client) => $"name:{client}\n{userName.ToLowerInvariant()}";

    private static string ClientKey(string client) => "client:" + client;
}
