using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Mortival.GameServer.Storage;

namespace Mortival.GameServer.Sqlite;

/// <summary>
/// The store on one SQLite file in WAL mode: writes go through the single <see cref="SqliteWriter"/> (each
/// operation atomic, every balance change with its ledger row in the same transaction), reads through pooled
/// read-only sessions on the calling thread. One server process owns the file at a time (a lock file beside it):
/// so the valid access tokens and the accounts as last read can be kept in memory, since no other process
/// changes them.
/// </summary>
public sealed class SqliteGameStore : SqlGameStore
{
    // The mode of the files the store makes: they hold password hashes and the ledger.
    private const UnixFileMode UserOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    private readonly string _databasePath;
    private SqliteWriter? _writer;
    private SqliteReadPool? _reads;
    private SqliteCheckpointer? _checkpointer;
    private FileStream? _ownership;
    private readonly Accounts.AccessTokenCache _tokens = new();
    private readonly SqliteUserCache _users = new();

    private readonly long _walRestartBytes;
    private readonly StoreOutage _outage;

    /// <param name="walRestartBytes">Size of the write-ahead log past which the writer starts it over.</param>
    public SqliteGameStore(string databasePath, ILogger<SqliteGameStore> logger, long walRestartBytes = 64 * 1024 * 1024)
        : base(logger)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(walRestartBytes, 64 * 1024);
        _databasePath = Path.GetFullPath(databasePath);
        _walRestartBytes = walRestartBytes;
        _outage = new StoreOutage(logger);
    }

    private SqliteWriter Writer => _writer ?? throw new InvalidOperationException("InitializeAsync has not run.");

    private protected override Accounts.AccessTokenCache Tokens => _tokens;

    private protected override SqliteUserCache Users => _users;

    private SqliteReadPool Reads => _reads ?? throw new InvalidOperationException("InitializeAsync has not run.");

    public override Task InitializeAsync(CancellationToken cancellationToken = default)
    {
        if (_writer is not null)
            return Task.CompletedTask;
        if (Path.GetDirectoryName(_databasePath) is { Length: > 0 } folder)
            Directory.CreateDirectory(folder);
        _ownership = Own(_databasePath);
        CreateUserOnly(_databasePath);
        SqliteSession? session = null;
        try
        {
            session = SqliteSession.Open(_databasePath, readOnly: false);
            SqliteSchema.Migrate(session);
        }
        catch
        {
            session?.Dispose();
            _ownership.Dispose();
            _ownership = null;
            throw;
        }
        session.Execute("PRAGMA wal_autocheckpoint = 0"); // the checkpointer's timer does it, off the commit path
        // Nobody reads yet: fold in a log left by a crash, and cut it to nothing, before serving.
        session.Execute("PRAGMA wal_checkpoint(TRUNCATE)");
        _writer = new SqliteWriter(session, Logger, _walRestartBytes, _users);
        _reads = new SqliteReadPool(_databasePath);
        _checkpointer = new SqliteCheckpointer(_databasePath, Logger);
        Logger.LogInformation("Game store ready: {Path}, schema version {Version}", _databasePath,
            SqliteSchema.LatestVersion);
        return Task.CompletedTask;
    }

    /// <summary>
    /// A new database file is made empty and readable by this user only (0600) before SQLite opens it: it holds
    /// password hashes and the ledger, and SQLite gives its write-ahead log and index the database file's mode.
    /// </summary>
    private static void CreateUserOnly(string databasePath)
    {
        if (OperatingSystem.IsWindows() || File.Exists(databasePath))
            return;
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, UnixCreateMode = UserOnly };
        try
        {
            new FileStream(databasePath, options).Dispose();
        }
        catch (IOException) when (File.Exists(databasePath))
        {
            // Made meanwhile by another opener; SQLite opens it as it is.
        }
    }

    /// <summary>Takes the lock file of the database, held until the store is disposed (released by the OS on a crash).</summary>
    private static FileStream Own(string databasePath)
    {
        try
        {
            // FileShare.None is an exclusive flock on Unix and a sharing lock on Windows: a second process fails here.
            var options = new FileStreamOptions { Mode = FileMode.OpenOrCreate, Access = FileAccess.ReadWrite, Share = FileShare.None };
            if (!OperatingSystem.IsWindows())
                options.UnixCreateMode = UserOnly;
            return new FileStream(databasePath + ".lock", options);
        }
        catch (IOException ex)
        {
            throw new InvalidOperationException(
                $"The database {databasePath} is in use by another game server; one server runs on a file at a time.", ex);
        }
    }

    private protected override Task<T> ReadAsync<T>(Func<IStoreSession, T> read)
    {
        // Only a write ends an outage: reads go on while another program holds the file's write lock.
        try
        {
            return Task.FromResult(Reads.Read(read));
        }
        catch (SqliteException ex) when (IsOutage(ex))
        {
            throw _outage.Failed(ex);
        }
    }

    private protected override Task<StoreResult<T>> WriteAsync<T>(Func<IStoreSession, StoreResult<T>> work) =>
        _outage.RunAsync(() => Writer.RunAsync(work), IsOutage);

    /// <summary>
    /// The file cannot be used for now, whatever the statement: locked by another program past the busy timeout,
    /// the disk full or failing, the file gone or read-only.
    /// </summary>
    internal static bool IsOutage(Exception ex) => ex is SqliteException
    {
        SqliteErrorCode: SQLitePCL.raw.SQLITE_BUSY or SQLitePCL.raw.SQLITE_READONLY or SQLitePCL.raw.SQLITE_IOERR
            or SQLitePCL.raw.SQLITE_FULL or SQLitePCL.raw.SQLITE_CANTOPEN or SQLitePCL.raw.SQLITE_PROTOCOL,
    };

    public override async ValueTask DisposeAsync()
    {
        if (_writer is not null)
            await _writer.DisposeAsync();
        _reads?.Dispose();
        if (_checkpointer is not null)
            await _checkpointer.DisposeAsync();
        _ownership?.Dispose();
        _writer = null;
        _reads = null;
        _checkpointer = null;
        _ownership = null;
    }
}
