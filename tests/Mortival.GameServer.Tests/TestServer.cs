using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Logging;
using Mortival.GameServer.Storage;
using Mortival.Testing;

namespace Mortival.GameServer.Tests;

/// <summary>
/// A real game server on free loopback ports with a fresh database (a SQLite file, or a database on the test
/// run's PostgreSQL cluster), a manual clock and captured logs, plus
/// request helpers. Password hashing uses few iterations unless a test is about hashing.
/// </summary>
public sealed class TestServer : IAsyncDisposable
{
    private static int _names;
    private readonly string _folder;
    private readonly bool _ownsFolder;

    private TestServer(GameServerHost host, string folder, bool ownsFolder, ManualClock clock, CapturedLogs logs,
        GameServerOptions options)
    {
        Host = host;
        _folder = folder;
        _ownsFolder = ownsFolder;
        Clock = clock;
        Logs = logs;
        Options = options;
        Http = new HttpClient { BaseAddress = host.BaseUri };
    }

    public GameServerHost Host { get; }

    public ManualClock Clock { get; }

    public CapturedLogs Logs { get; }

    public GameServerOptions Options { get; }

    public HttpClient Http { get; }

    public IGameStore Store => Host.Store;

    public string DatabasePath => Path.Combine(_folder, "game.db");

    /// <summary>
    /// Starts a server; <paramref name="configure"/> adjusts the test defaults. A given <paramref name="folder"/>
    /// (to restart on the same file) stays; otherwise a temp folder is made and removed at the end.
    /// </summary>
    public static async Task<TestServer> StartAsync(Func<GameServerOptions, GameServerOptions>? configure = null,
        string? folder = null, StoreKind store = StoreKind.Sqlite)
    {
        var ownsFolder = folder is null;
        folder ??= Directory.CreateTempSubdirectory("mortival-server-").FullName;
        var postgres = store == StoreKind.Postgres ? PostgresDatabaseOf(folder) : null;
        var clock = new ManualClock();
        var logs = new CapturedLogs();
        var options = new GameServerOptions
        {
            DatabasePath = Path.Combine(folder, "game.db"),
            PostgresConnection = postgres,
            HttpUrl = "http://127.0.0.1:0/api/",
            RegistryPort = 0,
            PasswordIterations = 1_000,
            TimeProvider = clock,
            ConfigureLogging = logging => logging.AddProvider(logs).SetMinimumLevel(LogLevel.Trace),
        };
        options = configure?.Invoke(options) ?? options;
        return new TestServer(await GameServerApp.StartAsync(options), folder, ownsFolder, clock, logs, options);
    }

    /// <summary>
    /// The database of a folder on the shared test cluster: made on the first start, named in the folder so that a
    /// restart on the folder finds the same one.
    /// </summary>
    private static string PostgresDatabaseOf(string folder)
    {
        var file = Path.Combine(folder, "postgres.url");
        if (File.Exists(file))
            return File.ReadAllText(file);
        var url = PostgresCluster.Shared.CreateDatabase();
        File.WriteAllText(file, url);
        return url;
    }

    /// <summary>
    /// The rows of a query run straight on the server's database, whatever the store: columns joined by ':',
    /// rows by ','.
    /// </summary>
    public async Task<string> QueryAsync(string sql)
    {
        await using System.Data.Common.DbConnection connection = Options.PostgresConnection is { } url
            ? new Npgsql.NpgsqlConnection(GameServer.Postgres.PostgresConnection.Parse(url).ToString())
            : new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={DatabasePath};Mode=ReadOnly;Pooling=False");
        await connection.OpenAsync();
        await using var command = connection.CreateCommand();
        command.CommandText = sql;
        await using var reader = await command.ExecuteReaderAsync();
        var rows = new List<string>();
        while (await reader.ReadAsync())
            rows.Add(string.Join(':', Enumerable.Range(0, reader.FieldCount).Select(i => reader.GetValue(i))));
        return string.Join(',', rows);
    }

    public static string UniqueName(string prefix = "player") => $"{prefix}{Interlocked.Increment(ref _names)}";

    public Task<ApiReply> PostAsync(string path, IEnumerable<(string Key, string Value)> fields, string? token = null,
        HttpClient? via = null) =>
        SendAsync(new HttpRequestMessage(HttpMethod.Post, path)
        {
            Content = new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.Key, f.Value))),
        }, token, via);

    /// <summary>
    /// A client whose connections leave from <paramref name="sourceAddress"/> (any 127.x.y.z on loopback), so the
    /// server sees another machine; to the REST operations, or to <paramref name="baseAddress"/> (the registry).
    /// Dispose it after use.
    /// </summary>
    public HttpClient ClientFrom(string sourceAddress, Uri? baseAddress = null)
    {
        var source = new IPEndPoint(IPAddress.Parse(sourceAddress), 0);
        var handler = new SocketsHttpHandler
        {
            ConnectCallback = async (context, cancellationToken) =>
            {
                var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                try
                {
                    socket.Bind(source);
                    await socket.ConnectAsync(context.DnsEndPoint, cancellationToken);
                    return new NetworkStream(socket, ownsSocket: true);
                }
                catch
                {
                    socket.Dispose();
                    throw;
                }
            },
        };
        return new HttpClient(handler) { BaseAddress = baseAddress ?? Host.BaseUri };
    }

    public Task<ApiReply> GetAsync(string path, string? token = null) =>
        SendAsync(new HttpRequestMessage(HttpMethod.Get, path), token);

    public async Task<ApiReply> SendAsync(HttpRequestMessage request, string? token = null, HttpClient? via = null)
    {
        if (token is not null)
            request.Headers.Add("x-access-token", token);
        using var response = await (via ?? Http).SendAsync(request);
        return new ApiReply(response.StatusCode, await response.Content.ReadAsStringAsync(),
            response.Content.Headers.ContentType?.ToString(), (int?)response.Headers.RetryAfter?.Delta?.TotalSeconds);
    }

    public async Task<TestAccount> SignUpAsync(string? name = null, string password = "correct horse")
    {
        name ??= UniqueName();
        var data = (await PostAsync("signup", [("username", name), ("password", password)])).Good();
        return new TestAccount(name, password, data.GetProperty("_id").GetString()!,
            data.GetProperty("accessToken").GetString()!);
    }

    /// <summary>A new account that took one faucet grant (500 by default).</summary>
    public async Task<TestAccount> FundedAsync()
    {
        var account = await SignUpAsync();
        (await PostAsync("faucet", [("user_id", account.Id)], account.Token)).Good();
        return account;
    }

    /// <summary>
    /// Registers a match of the seeded game type by <paramref name="player1"/> and, unless told not to, has
    /// <paramref name="player2"/> accept it; returns its id.
    /// </summary>
    public async Task<string> PlayAsync(TestAccount player1, TestAccount player2, string amount = "100",
        bool accept = true)
    {
        var id = (await PostAsync("playgame",
            [("gameTypeId", GameServerOptions.SeededGameTypeId), ("player1", player1.Id), ("player2", player2.Id),
                ("amount", amount)], player1.Token)).Good().GetProperty("_id").GetString()!;
        if (accept)
            (await JoinAsync(player2, id)).Good();
        return id;
    }

    /// <summary><paramref name="account"/> accepts the match (joingame) for the stake he was shown; none when null.</summary>
    public Task<ApiReply> JoinAsync(TestAccount account, string matchId, string? amount = "100") =>
        PostAsync("joingame", amount is null ? [("gameId", matchId)] : [("gameId", matchId), ("amount", amount)],
            account.Token);

    /// <summary>The ledger rows of an account that belong to a match.</summary>
    public async Task<int> LedgerRowsOfMatchAsync(TestAccount account, string matchId) =>
        (await Store.GetLedgerAsync(account.Id, 1000)).Count(e => e.MatchId == matchId);

    public async Task<decimal> BalanceAsync(TestAccount account) =>
        (await GetAsync("get-balance/" + account.Id, account.Token)).Good().GetDecimal();

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await Host.DisposeAsync();
        if (!_ownsFolder)
            return;
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
            // A reader connection may linger a moment on some systems; the temp folder is harmless.
        }
    }
}
