using Mortival.GameServer;

namespace Mortival.Game.Tests.Server;

/// <summary>The reference game server with its device registry on free loopback ports and a fresh SQLite file.</summary>
public sealed class ReferenceServer : IAsyncLifetime
{
    private readonly string _folder = Directory.CreateTempSubdirectory("mortival-client-e2e-").FullName;
    private GameServerHost _host = null!;

    public string BaseUrl => _host.BaseUri.ToString();

    public string RegistryHost => _host.RegistryUri!.Authority;

    public async Task InitializeAsync() =>
        _host = await GameServerApp.StartAsync(new GameServerOptions
        {
            DatabasePath = Path.Combine(_folder, "game.db"),
            HttpUrl = "http://127.0.0.1:0/api/",
            RegistryPort = 0,
            PasswordIterations = 1_000,
            ConfigureLogging = _ => { },
        });

    public async Task DisposeAsync()
    {
        await _host.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>A client of this server.</summary>
    public TestClient Client(string? dataPath = null) => new(BaseUrl, RegistryHost, dataPath);

    /// <summary>
    /// Player 2 accepts a registered match (joingame) with his access token, as the game's own call will once the
    /// scenes make it; throws with the reply when refused.
    /// </summary>
    public async Task AcceptMatchAsync(string matchId, string accessToken)
    {
        using var http = new HttpClient { BaseAddress = _host.BaseUri };
        using var request = new HttpRequestMessage(HttpMethod.Post, "joingame")
        {
            Content = new FormUrlEncodedContent(new Dictionary<string, string> { ["gameId"] = matchId, ["amount"] = "100" }),
        };
        request.Headers.Add("x-access-token", accessToken);
        using var response = await http.SendAsync(request);
        if (!response.IsSuccessStatusCode)
            throw new InvalidOperationException($"joingame refused: {await response.Content.ReadAsStringAsync()}");
    }

    /// <summary>Signs in on the web login page as a browser would and returns the one-time login token.</summary>
    public async Task<string> WebLoginTokenAsync(string userName, string password)
    {
        using var browser = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false }) { BaseAddress = _host.BaseUri };
        using var response = await browser.PostAsync("login", new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["uid"] = GameConfig.UID_GAME, ["username"] = userName, ["password"] = password,
        }));
        var location = response.Headers.Location?.OriginalString ?? throw new InvalidOperationException($"no redirect ({response.StatusCode})");
        return location[(location.IndexOf("?token=", StringComparison.Ordinal) + "?token=".Length)..];
    }
}
