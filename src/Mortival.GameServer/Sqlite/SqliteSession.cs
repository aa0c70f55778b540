using Microsoft.Data.Sqlite;
using SQLitePCL;
using Mortival.GameServer.Storage;

namespace Mortival.GameServer.Sqlite;

/// <summary>
/// One open SQLite connection with its statements prepared once by SQL text and run straight through SQLite's C
/// interface (<see cref="SqliteStatement"/>): no command, parameter or reader objects per call. Used by one thread
/// at a time (the writer, or whoever rented it from the read pool).
/// </summary>
internal sealed class SqliteSession : IStoreSession, IDisposable
{
    /// <summary>How long a statement waits for a lock another connection holds before it fails as busy.</summary>
    public const int BusyTimeoutMs = 5000;

    private readonly Dictionary<string, SqliteStatement> _statements = new(StringComparer.Ordinal);

    static SqliteSession() => Batteries_V2.Init(); // the bundled SQLite library, as Microsoft.Data.Sqlite loads it

    /// <summary>The connection's raw handle, for the calls of every operation (<see cref="SqliteNative"/>).</summary>
    private readonly IntPtr _handle;

    private SqliteSession(sqlite3 handle, string databasePath)
    {
        Handle = handle;
        _handle = handle.DangerousGetHandle();
        DatabasePath = databasePath;
    }

    /// <summary>The connection's handle, for SQLite's own calls (hooks, busy timeout).</summary>
    public sqlite3 Handle { get; }

    public string DatabasePath { get; }

    /// <summary>Whether the connection is still open (a session that failed mid-read is closed, never reused).</summary>
    public bool IsOpen => !Handle.IsClosed;

    /// <summary>The writer is the only one: what it read stays as it was until its commit.</summary>
    public string LockRows => "";

    public void LockKey(string key)
    {
    }

    /// <summary>Rows changed by this connection since it opened; tells whether an operation wrote anything.</summary>
    public long TotalChanges => SqliteNative.sqlite3_total_changes64(_handle);

    /// <summary>Whether a transaction is open (SQLite may already have rolled it back after an I/O error).</summary>
    public bool InTransaction => raw.sqlite3_get_autocommit(Handle) == 0;

    /// <summary>Opens a connection with the settings every connection of the store shares.</summary>
    /// <param name="readOnly">Refuse writes on this connection (the read pool).</param>
    public static SqliteSession Open(string databasePath, bool readOnly)
    {
        // NOMUTEX: a session is used by one thread at a time, so SQLite need not lock the connection on every call
        // (perf of the writer: 6 % of its time in the mutexes of serialized mode). The store pools its own sessions.
        // A writing connection's log gathers each commit's frames into one write (SqliteLogVfs).
        string? vfs = null;
        if (!readOnly)
        {
            SqliteLogVfs.EnsureRegistered();
            vfs = SqliteLogVfs.Name;
        }
        // Only the writer creates the file: a reader opened while it is missing (moved or removed behind the
        // server's back) fails, rather than making an empty database there that requests would then read.
        var rc = raw.sqlite3_open_v2(databasePath, out var handle,
            raw.SQLITE_OPEN_READWRITE | (readOnly ? 0 : raw.SQLITE_OPEN_CREATE) | raw.SQLITE_OPEN_NOMUTEX, vfs);
        try
        {
            SqliteException.ThrowExceptionForRC(rc, handle);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
        var session = new SqliteSession(handle, databasePath);
        try
        {
            // FULL: a committed balance change survives a power cut, not only a crash of the process.
            session.Execute("PRAGMA synchronous = FULL");
            session.Execute("PRAGMA foreign_keys = ON");
            // Another process (a second server on the same file) may hold the write lock for a moment.
            session.Execute($"PRAGMA busy_timeout = {BusyTimeoutMs}");
            if (readOnly)
                session.Execute("PRAGMA query_only = ON");
            return session;
        }
        catch
        {
            session.Dispose(); // a file that is not a database, say: the connection does not outlive the error
            throw;
        }
    }

    /// <summary>Runs SQL text of several statements once, unprepared (the schema's migrations).</summary>
    public void ExecuteScript(string sql) => SqliteException.ThrowExceptionForRC(raw.sqlite3_exec(Handle, sql), Handle);

    /// <summary>Rows changed, as before: -1 for a statement that returns rows (a SELECT, a PRAGMA with a result).</summary>
    public int Execute(string sql, params ReadOnlySpan<(string Name, object? Value)> args)
    {
        var statement = Statement(sql);
        try
        {
            statement.Start(args);
            return statement.ColumnCount == 0 ? statement.Changes : -1;
        }
        finally
        {
            statement.Reset();
        }
    }

    /// <summary>The first column of the first row as a long (0 when there is no row; a NULL is an error).</summary>
    public long ScalarInt64(string sql, params ReadOnlySpan<(string Name, object? Value)> args)
    {
        var statement = Statement(sql);
        try
        {
            if (!statement.Start(args))
                return 0;
            return statement.TypeOf(0) == raw.SQLITE_INTEGER ? statement.GetInt64(0) : Convert.ToInt64(statement.GetValue(0));
        }
        finally
        {
            statement.Reset();
        }
    }

    /// <summary>The first column of the first row when it is text; null otherwise.</summary>
    public string? ScalarString(string sql, params ReadOnlySpan<(string Name, object? Value)> args)
    {
        var statement = Statement(sql);
        try
        {
            return statement.Start(args) ? statement.GetValue(0) as string : null;
        }
        finally
        {
            statement.Reset();
        }
    }

    /// <summary>The first row mapped by <paramref name="map"/>, or null when there is none.</summary>
    public T? Single<T>(string sql, Func<IStoreRow, T> map, params ReadOnlySpan<(string Name, object? Value)> args)
        where T : class
    {
        var statement = Statement(sql);
        try
        {
            return statement.Start(args) ? map(statement) : null;
        }
        finally
        {
            statement.Reset();
        }
    }

    public List<T> List<T>(string sql, Func<IStoreRow, T> map, params ReadOnlySpan<(string Name, object? Value)> args)
    {
        var rows = new List<T>();
        var statement = Statement(sql);
        try
        {
            for (var more = statement.Start(args); more; more = statement.Next())
                rows.Add(map(statement));
        }
        finally
        {
            statement.Reset();
        }
        return rows;
    }

    /// <summary>The prepared statement of this SQL text, compiled on its first use.</summary>
    private SqliteStatement Statement(string sql)
    {
        if (!_statements.TryGetValue(sql, out var statement))
        {
            statement = SqliteStatement.Prepare(Handle, sql);
            _statements[sql] = statement;
        }
        return statement;
    }

    public void Dispose()
    {
        foreach (var statement in _statements.Values)
            statement.Dispose();
        _statements.Clear();
        Handle.Dispose();
    }
}
