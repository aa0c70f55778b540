namespace Mortival.GameServer.Accounts;

/// <summary>
/// Slows password guessing: after <c>limit</c> failed logins for one user name within the window (or four times
/// as many from one client address), further attempts are refused until the oldest failure leaves the window.
/// A successful login clears the user name's count. In memory, per server process. Thread-safe.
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
            var byName = Wait(NameKey(userName), _limit, now);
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
            Add(NameKey(userName), now);
            Add(ClientKey(client), now);
        }
    }

    public void RecordSuccess(string userName)
    {
        lock (_lock)
            _failures.Remove(NameKey(userName));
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

    private static string NameKey(string userName) => "name:" + userName.ToLowerInvariant();

    private static string ClientKey(string client) => "client:" + client;
}
