using System.Buffers;
using System.Diagnostics;
using System.Text;
using Microsoft.Data.Sqlite;
using SQLitePCL;
using Mortival.GameServer.Storage;

namespace Mortival.GameServer.Sqlite;

/// <summary>
/// One SQL statement prepared once for the life of its connection, run straight through SQLite's C interface:
/// parameters bound by index, stepped, its columns read in place, then reset for the next call. Errors are the
/// <see cref="SqliteException"/>s Microsoft.Data.Sqlite raises for the same result codes, after the same retries
/// while the file is busy. Used by one thread at a time.
/// </summary>
internal sealed class SqliteStatement : IStoreRow, IDisposable
{
    /// <summary>How long a statement keeps retrying while another connection holds a lock it needs (beyond busy_timeout).</summary>
    private static readonly TimeSpan BusyRetryLimit = TimeSpan.FromSeconds(30);

    private static readonly TimeSpan BusyRetryPause = TimeSpan.FromMilliseconds(150);

    /// <summary>Longest text bound from a buffer on the stack (in UTF-8 bytes); longer ones rent one.</summary>
    private const int StackTextBytes = 512;

    private readonly sqlite3 _db;
    private readonly sqlite3_stmt _statement;

    /// <summary>The raw handles of the two, for the calls of every run (<see cref="SqliteNative"/>).</summary>
    private readonly IntPtr _handle;
    private readonly IntPtr _dbHandle;
    private readonly int _parameterCount;
    private readonly string _sql;

    /// <summary>The argument names the slots below were found for, in the order they are passed.</summary>
    private string[] _names = [];

    /// <summary>Each argument's parameter index (0: the statement has no such parameter).</summary>
    private int[] _slots = [];

    private bool _running;

    private SqliteStatement(sqlite3 db, sqlite3_stmt statement, string sql)
    {
        _db = db;
        _statement = statement;
        _handle = statement.DangerousGetHandle();
        _dbHandle = db.DangerousGetHandle();
        _sql = sql;
        _parameterCount = raw.sqlite3_bind_parameter_count(statement);
        ColumnCount = raw.sqlite3_column_count(statement);
        ReadOnly = raw.sqlite3_stmt_readonly(statement) != 0;
    }

    /// <summary>Columns of its rows; 0 for a statement that returns none.</summary>
    public int ColumnCount { get; }

    /// <summary>Whether it leaves the database as it was (a SELECT, most PRAGMAs).</summary>
    public bool ReadOnly { get; }

    /// <summary>Compiles one statement of <paramref name="sql"/> (more than one is refused: they would not all run).</summary>
    public static SqliteStatement Prepare(sqlite3 db, string sql)
    {
        sqlite3_stmt? statement = null;
        string? tail = null;
        var rc = WhileBusy(() => raw.sqlite3_prepare_v3(db, sql, raw.SQLITE_PREPARE_PERSISTENT, out statement, out tail));
        SqliteException.ThrowExceptionForRC(rc, db);
        if (statement is null || statement.IsInvalid)
            throw new ArgumentException("The SQL text holds no statement.", nameof(sql));
        if (!string.IsNullOrWhiteSpace(tail))
        {
            statement.Dispose();
            throw new ArgumentException($"One statement at a time; this text goes on after the first: {tail.Trim()}", nameof(sql));
        }
        return new SqliteStatement(db, statement, sql);
    }

    /// <summary>
    /// Binds <paramref name="args"/> by name and runs the statement to its first row (true) or to its end (false).
    /// Read the row, <see cref="Next"/> for more, and <see cref="Reset"/> when done, whatever happened.
    /// </summary>
    public bool Start(ReadOnlySpan<(string Name, object? Value)> args)
    {
        if (_running)
            throw new InvalidOperationException($"The statement is already running (a query inside its own mapper?): {_sql}");
        _running = true;
        Bind(args);
        return Check(WhileBusy(this, static s => SqliteNative.sqlite3_step(s._handle), static s => SqliteNative.sqlite3_reset(s._handle)));
    }

    /// <summary>Steps to the next row (true) or the end (false).</summary>
    public bool Next() => Check(SqliteNative.sqlite3_step(_handle));

    /// <summary>Makes the statement ready to run again; its bindings stay until the next <see cref="Start"/>.</summary>
    public void Reset()
    {
        // The result code repeats the last step's error, already thrown.
        SqliteNative.sqlite3_reset(_handle);
        _running = false;
    }

    /// <summary>Rows the statement just run inserted, updated or deleted (as Microsoft.Data.Sqlite counts them).</summary>
    public int Changes => SqliteNative.sqlite3_changes(_dbHandle);

    /// <summary>The storage class of the column's value in this row (SQLITE_INTEGER, SQLITE_TEXT, ...).</summary>
    public int TypeOf(int ordinal) => SqliteNative.sqlite3_column_type(_handle, ordinal);

    public bool IsDBNull(int ordinal) => TypeOf(ordinal) == raw.SQLITE_NULL;

    public long GetInt64(int ordinal) =>
        IsDBNull(ordinal) ? throw NullAt(ordinal) : SqliteNative.sqlite3_column_int64(_handle, ordinal);

    public string GetString(int ordinal) =>
        IsDBNull(ordinal) ? throw NullAt(ordinal) : SqliteNative.ColumnText(_handle, ordinal);

    /// <summary>The column as Microsoft.Data.Sqlite's GetValue gives it: long, double, string, byte[] or DBNull.</summary>
    public object GetValue(int ordinal) => TypeOf(ordinal) switch
    {
        raw.SQLITE_INTEGER => SqliteNative.sqlite3_column_int64(_handle, ordinal),
        raw.SQLITE_FLOAT => SqliteNative.sqlite3_column_double(_handle, ordinal),
        raw.SQLITE_TEXT => SqliteNative.ColumnText(_handle, ordinal),
        raw.SQLITE_BLOB => raw.sqlite3_column_blob(_statement, ordinal).ToArray(),
        _ => DBNull.Value,
    };

    private InvalidOperationException NullAt(int ordinal) =>
        new($"The value at column {ordinal} is NULL; check IsDBNull first. Statement: {_sql}");

    private bool Check(int rc)
    {
        if (rc == raw.SQLITE_ROW)
            return true;
        if (rc == raw.SQLITE_DONE)
            return false;
        SqliteException.ThrowExceptionForRC(rc, _db);
        return false;
    }

    private void Bind(ReadOnlySpan<(string Name, object? Value)> args)
    {
        if (!SameNames(args))
            FindSlots(args);
        for (var i = 0; i < args.Length; i++)
        {
            if (_slots[i] != 0)
                BindValue(_slots[i], args[i].Value);
        }
    }

    private bool SameNames(ReadOnlySpan<(string Name, object? Value)> args)
    {
        if (_names.Length != args.Length)
            return false;
        for (var i = 0; i < args.Length; i++)
        {
            if (!string.Equals(_names[i], args[i].Name, StringComparison.Ordinal))
                return false;
        }
        return true;
    }

    /// <summary>Finds each argument's parameter; as before, every parameter of the statement needs a value.</summary>
    private void FindSlots(ReadOnlySpan<(string Name, object? Value)> args)
    {
        var names = new string[args.Length];
        var slots = new int[args.Length];
        var bound = new bool[_parameterCount + 1];
        for (var i = 0; i < args.Length; i++)
        {
            names[i] = args[i].Name;
            slots[i] = raw.sqlite3_bind_parameter_index(_statement, args[i].Name);
            bound[slots[i]] = true;
        }
        var missing = Enumerable.Range(1, _parameterCount).Where(index => !bound[index])
            .Select(index => raw.sqlite3_bind_parameter_name(_statement, index).utf8_to_string()).ToList();
        if (missing.Count > 0)
            throw new InvalidOperationException($"Must add values for the following parameters: {string.Join(", ", missing)}");
        _names = names;
        _slots = slots;
    }

    private void BindValue(int index, object? value)
    {
        var rc = value switch
        {
            null or DBNull => SqliteNative.sqlite3_bind_null(_handle, index),
            string text => BindText(index, text),
            long number => SqliteNative.sqlite3_bind_int64(_handle, index, number),
            int number => SqliteNative.sqlite3_bind_int64(_handle, index, number),
            bool flag => SqliteNative.sqlite3_bind_int64(_handle, index, flag ? 1 : 0),
            double number => SqliteNative.sqlite3_bind_double(_handle, index, number),
            byte[] bytes => raw.sqlite3_bind_blob(_statement, index, bytes),
            _ => throw new ArgumentException($"No SQLite binding for a {value.GetType().Name} value."),
        };
        if (rc != raw.SQLITE_OK)
            SqliteException.ThrowExceptionForRC(rc, _db);
    }

    /// <summary>Binds text as UTF-8 from a buffer of its own: SQLite copies it (SQLITE_TRANSIENT).</summary>
    private int BindText(int index, string text)
    {
        var length = Encoding.UTF8.GetMaxByteCount(text.Length);
        if (length <= StackTextBytes)
        {
            Span<byte> buffer = stackalloc byte[StackTextBytes];
            var written = Encoding.UTF8.GetBytes(text, buffer);
            return BindText(index, buffer[..written]);
        }
        var rented = ArrayPool<byte>.Shared.Rent(length);
        try
        {
            var written = Encoding.UTF8.GetBytes(text, rented);
            return BindText(index, rented.AsSpan(0, written));
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(rented);
        }
    }

    private unsafe int BindText(int index, ReadOnlySpan<byte> utf8)
    {
        // An empty span pins as a null pointer, which SQLite would bind as NULL rather than as ''.
        byte none = 0;
        if (utf8.IsEmpty)
            return SqliteNative.sqlite3_bind_text(_handle, index, &none, 0, SqliteNative.Transient);
        fixed (byte* text = utf8)
            return SqliteNative.sqlite3_bind_text(_handle, index, text, utf8.Length, SqliteNative.Transient);
    }

    private static bool IsBusy(int rc) => rc is raw.SQLITE_BUSY or raw.SQLITE_LOCKED or raw.SQLITE_LOCKED_SHAREDCACHE;

    private static int WhileBusy(Func<int> action) => WhileBusy(action, static a => a(), static _ => { });

    /// <summary>
    /// Runs <paramref name="action"/> again (after <paramref name="reset"/> and a pause) while it reports the file
    /// busy, up to the retry limit, as Microsoft.Data.Sqlite does: SQLite's busy handler does not cover every lock
    /// conflict. Returns the last result code.
    /// </summary>
    private static int WhileBusy<TState>(TState state, Func<TState, int> action, Action<TState> reset)
    {
        var rc = action(state);
        if (!IsBusy(rc))
            return rc;
        var started = Stopwatch.GetTimestamp();
        while (IsBusy(rc) && Stopwatch.GetElapsedTime(started) < BusyRetryLimit)
        {
            reset(state);
            Thread.Sleep(BusyRetryPause);
            rc = action(state);
        }
        return rc;
    }

    public void Dispose() => _statement.Dispose();
}
