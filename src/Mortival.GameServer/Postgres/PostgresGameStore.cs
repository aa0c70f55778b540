using System.Data;
using Microsoft.Extensions.Logging;
using Mortival.GameServer.Storage;
using Npgsql;

namespace Mortival.GameServer.Postgres;

/// <summary>
/// The store on a PostgreSQL database that any number of game servers share. Each write is one READ COMMITTED
/// transaction whose reads of balances and matches lock the rows (SELECT ... FOR UPDATE) until the commit; one
/// that loses a deadlock to another server runs again. The settlement sweep runs on one server at a time (an
/// advisory lock); reads and the settlement a read or a report makes run on every server.
/// </summary>
public sealed class PostgresGameStore : SqlGameStore
{
    /// <summary>Advisory lock held by the server that is sweeping due matches.</summary>
    public const long SweepLockKey = 0x4d6f_7274_0002;

    /// <summary>How often a write that lost a deadlock or a serialization conflict is tried in all.</summary>
    private const int WriteAttempts = 5;

    private readonly NpgsqlDataSource _source;
    private readonly string _description;
    private readonly StoreOutage _outage;

    /// <param name="connection">A postgres:// URL or a keyword connection string (see <see cref="PostgresConnection"/>).</param>
    public PostgresGameStore(string connection, ILogger<PostgresGameStore> logger) : base(logger)
    {
        var settings = PostgresConnection.Parse(connection);
        if (!settings.ContainsKey("Max Auto Prepare") || settings.MaxAutoPrepare == 0)
            settings.MaxAutoPrepare = 64; // the store's statements are few and hot: parse each once per connection
        _description = PostgresConnection.Describe(settings);
        _source = NpgsqlDataSource.Create(settings);
        _outage = new StoreOutage(logger);
    }

    /// <summary>Where the store is, without the password.</summary>
    public override string ToString() => _description;

    public override async Task InitializeAsync(CancellationToken cancellationToken = default)
    {
        await PostgresSchema.MigrateAsync(_source, cancellationToken);
        Logger.LogInformation("Game store ready: {Database}, schema version {Version}", _description,
            PostgresSchema.LatestVersion);
    }

    // An outage drops the pool's idle connections: they died with the server and would fail the first requests
    // once it is back.
    private protected override Task<T> ReadAsync<T>(Func<IStoreSession, T> read) => _outage.RunAsync(async () =>
    {
        await using var connection = await _source.OpenConnectionAsync();
        return read(new PostgresSession(connection, null));
    }, IsOutage, _source.Clear);

    private protected override Task<StoreResult<T>> WriteAsync<T>(Func<IStoreSession, StoreResult<T>> work) =>
        _outage.RunAsync(() => WriteOnceAsync(work), IsOutage, _source.Clear);

    /// <summary>
    /// The database is down, restarting, out of connections or out of reach; not a conflict between writes (those
    /// are run again) nor a fault of the statement.
    /// </summary>
    private static bool IsOutage(Exception ex) =>
        ex is NpgsqlException { IsTransient: true } && ex is not PostgresException
        {
            SqlState: PostgresErrorCodes.DeadlockDetected or PostgresErrorCodes.SerializationFailure,
        };

    private async Task<StoreResult<T>> WriteOnceAsync<T>(Func<IStoreSession, StoreResult<T>> work)
    {
        for (var attempt = 1; ; attempt++)
        {
            await using var connection = await _source.OpenConnectionAsync();
            await using var transaction = await connection.BeginTransactionAsync(IsolationLevel.ReadCommitted);
            try
            {
                var result = work(new PostgresSession(connection, transaction));
                if (result.Ok)
                    await transaction.CommitAsync();
                else
                    await transaction.RollbackAsync();
                return result;
            }
            catch (PostgresException ex) when (attempt < WriteAttempts
                && ex.SqlState is PostgresErrorCodes.DeadlockDetected or PostgresErrorCodes.SerializationFailure)
            {
                // Two servers locked the same rows in opposite orders; the other one went on, this one starts over.
                Logger.LogDebug("Write lost a lock conflict ({State}); attempt {Attempt}", ex.SqlState, attempt + 1);
            }
        }
    }

    /// <summary>Sweeps only when no other server is sweeping; returns 0 at once otherwise.</summary>
    public override async Task<int> SettleDueMatchesAsync(DateTimeOffset now, TimeSpan grace, TimeSpan? matchLife = null)
    {
        // The lock belongs to this connection's session: held through the sweep's transactions, and released by
        // the database if this server dies mid-sweep.
        try
        {
            await using var connection = await _source.OpenConnectionAsync();
            if (!await AdvisoryAsync(connection, "pg_try_advisory_lock"))
            {
                Logger.LogDebug("Another server is sweeping; skipping this round");
                return 0;
            }
            try
            {
                return await base.SettleDueMatchesAsync(now, grace, matchLife);
            }
            finally
            {
                await AdvisoryAsync(connection, "pg_advisory_unlock");
            }
        }
        catch (NpgsqlException ex) when (IsOutage(ex))
        {
            _source.Clear(); // as an outage of a read or a write does
            throw _outage.Failed(ex);
        }
    }

    private static async Task<bool> AdvisoryAsync(NpgsqlConnection connection, string function)
    {
        await using var command = new NpgsqlCommand($"SELECT {function}({SweepLockKey})", connection);
        return await command.ExecuteScalarAsync() is true;
    }

    public override async ValueTask DisposeAsync() => await _source.DisposeAsync();
}
