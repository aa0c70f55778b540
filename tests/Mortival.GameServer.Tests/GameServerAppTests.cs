/*
 * Checks how the server treats its configured address: a URL it cannot serve makes StartAsync
 * throw with the reason, while the path of a valid one becomes the prefix of the REST operations,
 * and a null registry port leaves the registry off.
 */
namespace Mortival.GameServer.Tests;

public abstract class GameServerAppTests(StoreKind store)
{
    [StoreTheory]
    [InlineData("https://127.0.0.1:0/api/", "http://")]
    [InlineData("127.0.0.1:5080", "http://")]
    [InlineData("http://127.0.0.1:0/api/?x=1", "path only")]
    public async Task AnUnservableUrlIsRefusedWithTheReason(string url, string reason)
    {
        // ThrowsAsync demands exactly ArgumentException; a derived type such as
        // ArgumentNullException would fail the test.
        var error = await Assert.ThrowsAsync<ArgumentException>(() => GameServerApp.StartAsync(new GameServerOptions
        {
            DatabasePath = Path.Combine(Path.GetTempPath(), "never-created.db"),
            HttpUrl = url,
        }));
        Assert.Contains(reason, error.Message);
    }

    [StoreFact]
    public async Task TheBasePathIsTakenFromTheUrlAndTheRegistryIsOptional()
    {
        await using var server = await TestServer.StartAsync(o => o with { HttpUrl = "http://127.0.0.1:0/mortival/v1", RegistryPort = null }, store: store);

        // The configured path has no final slash, but the base address must: resolving "gametypes"
        // against "/mortival/v1" would replace "v1" instead of adding to it.
        Assert.Equal("/mortival/v1/", server.Host.BaseUri.AbsolutePath);
        Assert.Null(server.Host.RegistryUri);
        (await server.GetAsync("gametypes")).Good();
        (await server.GetAsync("/api/gametypes")).Refused(System.Net.HttpStatusCode.NotFound);
    }
}

public sealed class GameServerAppTestsOnSqlite() : GameServerAppTests(StoreKind.Sqlite);

public sealed class GameServerAppTestsOnPostgres() : GameServerAppTests(StoreKind.Postgres), IOnPostgres;
