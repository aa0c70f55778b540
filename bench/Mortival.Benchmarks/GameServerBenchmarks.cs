using BenchmarkDotNet.Attributes;
using Microsoft.Extensions.Logging.Abstractions;
using Mortival.GameServer;
using Mortival.GameServer.Accounts;
using Mortival.GameServer.Storage;
using Mortival.GameServer.Sqlite;

namespace Mortival.Benchmarks;

/// <summary>
/// The game server's store on a real SQLite file (WAL, synchronous=FULL): whole matches settled under parallel
/// load, the balance read of get-balance, and one password check at the production iteration count.
/// The HTTP figures come from bench/load/run.sh (wrk against `mortival serve`).
/// </summary>
[MemoryDiagnoser]
public class GameServerBenchmarks
{
    private const int Chains = 64;
    private const int MatchesPerChain = 20;

    private readonly DateTimeOffset _now = DateTimeOffset.UtcNow;
    private string _folder = "";
    private SqliteGameStore _store = null!;
    private string[] _players = [];
    private PasswordHasher _hasher = null!;
    private string _hash = "";

    [GlobalSetup]
    public async Task SetupAsync()
    {
        _folder = Directory.CreateTempSubdirectory("mortival-bench-").FullName;
        NativeHeap.KeepFreedMemory(); // as `mortival serve` sets it
        _store = new SqliteGameStore(Path.Combine(_folder, "game.db"), NullLogger<SqliteGameStore>.Instance);
        await _store.InitializeAsync();
        _players = new string[Chains * 2];
        for (var i = 0; i < _players.Length; i++)
        {
            _players[i] = (await _store.CreateUserAsync($"bench{i}", "x", _now)).Value!.Id;
            await _store.GrantFaucetAsync(_players[i], 1_000_000, TimeSpan.Zero, _now);
        }
        _hasher = new PasswordHasher(210_000);
        _hash = _hasher.Hash("benchmark password");
    }

    [GlobalCleanup]
    public async Task CleanupAsync()
    {
        await _store.DisposeAsync();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>One match registered (both stakes escrowed) and settled by two agreeing reports.</summary>
    [Benchmark(OperationsPerInvoke = Chains * MatchesPerChain)]
    public Task MatchRegisteredAndSettled() => Task.WhenAll(Enumerable.Range(0, Chains).Select(async chain =>
    {
        var (p1, p2) = (_players[chain * 2], _players[chain * 2 + 1]);
        for (var i = 0; i < MatchesPerChain; i++)
        {
            var match = (await _store.CreateMatchAsync(GameServerOptions.SeededGameTypeId, p1, p2, 10_000, _now)).Value!;
            await _store.AcceptMatchAsync(match.Id, p2, 10_000, _now, TimeSpan.FromMinutes(10));
            var winner = i % 2 == 0 ? p1 : p2;
            await _store.ReportResultAsync(match.Id, p1, winner, _now, TimeSpan.FromMinutes(10));
            await _store.ReportResultAsync(match.Id, p2, winner, _now, TimeSpan.FromMinutes(10));
        }
    }));

    /// <summary>The read behind get-balance.</summary>
    [Benchmark]
    public Task<UserAccount?> ReadAccount() => _store.GetUserAsync(_players[7]);

    /// <summary>One login's password check at 210,000 PBKDF2-HMAC-SHA512 iterations (deliberately slow).</summary>
    [Benchmark]
    public bool VerifyPassword() => _hasher.Verify("benchmark password", _hash, out _);
}
