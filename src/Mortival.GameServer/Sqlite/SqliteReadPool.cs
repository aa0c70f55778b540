using System.Collections.Concurrent;
using Mortival.GameServer.Storage;

namespace Mortival.GameServer.Sqlite;

/// <summary>
/// Read-only sessions for request threads. WAL lets any number of them read while the writer commits, each
/// seeing the last committed state. Thread-safe.
/// </summary>
internal sealed class SqliteReadPool : IDisposable
{
    private readonly ConcurrentBag<SqliteSession> _idle = new();
    private readonly string _databasePath;
    private bool _disposed;

    public SqliteReadPool(string databasePath) => _databasePath = databasePath;

    /// <summary>Runs <paramref name="read"/> on an idle session (opening one when none is idle) on this thread.</summary>
    public T Read<T>(Func<SqliteSession, T> read)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (!_idle.TryTake(out var session))
            session = SqliteSession.Open(_databasePath, readOnly: true);
        try
        {
            return read(session);
        }
        catch
        {
            // A session that failed mid-read may hold an open reader or a broken connection: do not reuse it.
            session.Dispose();
            throw;
        }
        finally
        {
            if (session.IsOpen && !_disposed)
                _idle.Add(session);
        }
    }

    public void Dispose()
    {
        _disposed = true;
        while (_idle.TryTake(out var session))
            session.Dispose();
    }
}
