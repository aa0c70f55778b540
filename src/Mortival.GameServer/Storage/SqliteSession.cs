using Microsoft.Data.Sqlite;

namespace Mortival.GameServer.Storage;

/// <summary>
/// One open SQLite connection with its prepared commands kept by SQL text, so a hot statement is parsed once per
/// connection. Used by one thread at a time (the writer, or whoever rented it from the read pool).
/// </summary>
internal sealed class SqliteSession : IStoreSession, IDisposable
{
    /// <summary>How long a statement waits for a lock another connection holds before it fails as busy.</summary>
    public const int BusyTimeoutMs = 5000;

    private readonly Dictionary<string, SqliteCommand> _commands = new(StringComparer.Ordinal);

    private SqliteSession(SqliteConnection connection) => Connection = connection;

    public SqliteConnection Connection { get; }

    /// <summary>The writer is the only one: what it read stays as it was until its commit.</summary>
    public string LockRows => "";

    /// <summary>Rows changed by this connection since it opened; tells whether an operation wrote anything.</summary>
    public long TotalChanges => SQLitePCL.raw.sqlite3_total_changes(Connection.Handle);

    /// <summary>Whether a transaction is open (SQLite may already have rolled it back after an I/O error).</summary>
    public bool InTransaction => SQLitePCL.raw.sqlite3_get_autocommit(Connection.Handle) == 0;

    /// <summary>Opens a connection with the settings every connection of the store shares.</summary>
    /// <param name="readOnly">Refuse writes on this connection (the read pool).</param>
    public static SqliteSession Open(string databasePath, bool readOnly)
    {
        var connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = databasePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false, // the store pools its own sessions, prepared commands included
        }.ToString();
        var connection = new SqliteConnection(connectionString);
        connection.Open();
        var session = new SqliteSession(connection);
        // FULL: a committed balance change survives a power cut, not only a crash of the process.
        session.Execute("PRAGMA synchronous = FULL");
        session.Execute("PRAGMA foreign_keys = ON");
        // Another process (a second server on the same file) may hold the write lock for a moment.
        session.Execute($"PRAGMA busy_timeout = {BusyTimeoutMs}");
        if (readOnly)
            session.Execute("PRAGMA query_only = ON");
        return session;
    }

    /// <summary>The cached command for this SQL text, its parameters replaced by <paramref name="args"/>.</summary>
    public SqliteCommand Command(string sql, params ReadOnlySpan<(string Name, object? Value)> args)
    {
        if (!_commands.TryGetValue(sql, out var command))
        {
            command = Connection.CreateCommand();
            command.CommandText = sql;
            _commands[sql] = command;
        }
        var parameters = command.Parameters;
        if (!HasNames(parameters, args))
        {
            parameters.Clear();
            foreach (var (name, _) in args)
                parameters.Add(new SqliteParameter { ParameterName = name });
        }
        // The cached command keeps its parameter objects; each call only sets their values.
        for (var i = 0; i < args.Length; i++)
            parameters[i].Value = args[i].Value ?? DBNull.Value;
        return command;
    }

    private static bool HasNames(SqliteParameterCollection parameters, ReadOnlySpan<(string Name, object? Value)> args)
    {
        if (parameters.Count != args.Length)
            return false;
        for (var i = 0; i < args.Length; i++)
        {
            if (parameters[i].ParameterName != args[i].Name)
                return false;
        }
        return true;
    }

    public int Execute(string sql, params ReadOnlySpan<(string Name, object? Value)> args) =>
        Command(sql, args).ExecuteNonQuery();

    public long ScalarInt64(string sql, params ReadOnlySpan<(string Name, object? Value)> args) =>
        Convert.ToInt64(Command(sql, args).ExecuteScalar() ?? 0L);

    public string? ScalarString(string sql, params ReadOnlySpan<(string Name, object? Value)> args) =>
        Command(sql, args).ExecuteScalar() as string;

    /// <summary>The first row mapped by <paramref name="map"/>, or null when there is none.</summary>
    public T? Single<T>(string sql, Func<System.Data.Common.DbDataReader, T> map, params ReadOnlySpan<(string Name, object? Value)> args)
        where T : class
    {
        using var reader = Command(sql, args).ExecuteReader();
        return reader.Read() ? map(reader) : null;
    }

    public List<T> List<T>(string sql, Func<System.Data.Common.DbDataReader, T> map, params ReadOnlySpan<(string Name, object? Value)> args)
    {
        var rows = new List<T>();
        using var reader = Command(sql, args).ExecuteReader();
        while (reader.Read())
            rows.Add(map(reader));
        return rows;
    }

    public void Dispose()
    {
        foreach (var command in _commands.Values)
            command.Dispose();
        _commands.Clear();
        Connection.Dispose();
    }
}
