using Microsoft.Extensions.Logging;

namespace Mortival.GameServer.Storage;

/// <summary>
/// The store on one SQLite file in WAL mode: writes go through the single <see cref="SqliteWriter"/> (each
/// operation atomic, every balance change with its ledger row in the same transaction), reads through pooled
/// read-only sessions on the calling thread.
/// </summary>
public sealed class SqliteGameStore : SqlGameStore
{
    private readonly string _databasePath;
    private SqliteWriter? _writer;
    private SqliteReadPool? _reads;
    private SqliteCheckpointer? _checkpointer;

    private readonly long _walRestartBytes;

    /// <param name="walRestartBytes">Size of the write-ahead log past which the writer starts it over.</param>
    public SqliteGameStore(string databasePath, ILogger<SqliteGameStore> logger, long walRestartBytes = 16 * 1024 * 1024)
        : base(logger)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(walRestartBytes, 64 * 1024);
        _databasePath = Path.GetFullPath(databasePath);
        _walRestartBytes = walRestartBytes;
    }

    private SqliteWriter Writer => _writer ?? throw new InvalidOperationException("InitializeAsync has not run.");

    private SqliteReadPool Reads => _reads ?? throw new InvalidOperationException("InitializeAsync has not run.");

    public override Task InitializeAsync(CancellationToken cancellationToken = default)
    {
        if (_writer is not null)
            return Task.CompletedTask;
        if (Path.GetDirectoryName(_databasePath) is { Length: > 0 } folder)
            Directory.CreateDirectory(folder);
        var session = SqliteSession.Open(_databasePath, readOnly: false);
        try
        {
            SqliteSchema.Migrate(session);
        }
        catch
        {
            session.Dispose();
            throw;
        }
        session.Execute("PRAGMA wal_autocheckpoint = 0"); // the checkpointer's timer does it, off the commit path
        // Nobody reads yet: fold in a log left by a crash, and cut it to nothing, before serving.
        session.Execute("PRAGMA wal_checkpoint(TRUNCATE)");
        _writer = new SqliteWriter(session, Logger, _walRestartBytes);
        _reads = new SqliteReadPool(_databasePath);
        _checkpointer = new SqliteCheckpointer(_databasePath, Logger);
        Logger.LogInformation("Game store ready: {Path}, schema version {Version}", _databasePath,
            SqliteSchema.LatestVersion);
        return Task.CompletedTask;
    }

    private protected override Task<T> ReadAsync<T>(Func<IStoreSession, T> read) =>
        Task.FromResult(Reads.Read(read));

    private protected override Task<StoreResult<T>> WriteAsync<T>(Func<IStoreSession, StoreResult<T>> work) =>
        Writer.RunAsync(work);

    public override async ValueTask DisposeAsync()
    {
        if (_writer is not null)
            await _writer.DisposeAsync();
        _reads?.Dispose();
        if (_checkpointer is not null)
            await _checkpointer.DisposeAsync();
        _writer = null;
        _reads = null;
        _checkpointer = null;
    }
}
