/*
 * Checks the device registry, which the server offers on a port of its own and whose replies
 * consist of status, data and message instead of the REST envelope. The tests reach it through a
 * plain HttpClient, which InitializeAsync can create only after the server has started and its
 * registry address is known. UpdateAsync posts a form and returns the HTTP status with the parsed
 * body.
 */
using System.Net;
using System.Text;
using System.Text.Json;

namespace Mortival.GameServer.Tests;

public abstract class DeviceRegistryTests(StoreKind store) : IAsyncLifetime
{
    private TestServer _server = null!;
    private HttpClient _registry = null!;

    public async Task InitializeAsync()
    {
        _server = await TestServer.StartAsync(store: store);
        _registry = new HttpClient { BaseAddress = _server.Host.RegistryUri };
    }

    public async Task DisposeAsync()
    {
        // The client goes first, which closes its connections before the server shuts down.
        _registry.Dispose();
        await _server.DisposeAsync();
    }

    [StoreFact]
    public async Task ARegistryListensOnItsOwnPort()
    {
        Assert.NotEqual(_server.Host.BaseUri.Port, _server.Host.RegistryUri!.Port);
        // The REST operations are not served there, and the registry is not served on the REST port.
        using var signup = await _registry.PostAsync("/api/signup", new StringContent(""));
        Assert.Equal(HttpStatusCode.NotFound, signup.StatusCode);
        // The leading slash replaces the REST base path, so the registry's exact path is what gets
        // asked of the REST port.
        var update = await _server.PostAsync("/api/v1/device/update", [("device_id", "d"), ("app_id", "a")]);
        update.Refused(HttpStatusCode.NotFound);
    }

    [StoreFact]
    public async Task UpdatingADeviceRepliesWithStatusDataAndMessage()
    {
        var (status, reply) = await UpdateAsync("device_id=android-123&app_id=mortivale%3A%2F%2Fmortivale");
        Assert.Equal(HttpStatusCode.OK, status);
        // The body repeats the HTTP status as a number, and the two must agree.
        Assert.Equal(200, reply.GetProperty("status").GetInt32());
        Assert.Equal("android-123", reply.GetProperty("data").GetProperty("device_id").GetString());
        // The form carried "%3A%2F%2F", so this also shows that the value is decoded before it is
        // stored or returned.
        Assert.Equal("mortivale://mortivale", reply.GetProperty("data").GetProperty("app_id").GetString());
        Assert.False(string.IsNullOrEmpty(reply.GetProperty("message").GetString()));

        // A second update of the same device replaces its app.
        (status, reply) = await UpdateAsync("device_id=android-123&app_id=other%3A%2F%2Fapp");
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal("other://app", reply.GetProperty("data").GetProperty("app_id").GetString());
    }

    [StoreTheory]
    [InlineData("app_id=x", "device_id is required")]
    [InlineData("device_id=d", "app_id is required")]
    [InlineData("device_id=&app_id=x", "device_id is required")]
    public async Task ARefusalCarriesNoData(string form, string message)
    {
        var (status, reply) = await UpdateAsync(form);
        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Equal(400, reply.GetProperty("status").GetInt32());
        // The member has to be absent: TryGetProperty would return true for a "data" that is
        // present but null.
        Assert.False(reply.TryGetProperty("data", out _));
        Assert.Equal(message, reply.GetProperty("message").GetString()!.TrimEnd('.'));
    }

    private async Task<(HttpStatusCode, JsonElement)> UpdateAsync(string form)
    {
        using var response = await _registry.PostAsync("/api/v1/device/update",
            new StringContent(form, Encoding.UTF8, "application/x-www-form-urlencoded"));
        // Clone copies the element out of its JsonDocument, so the result does not depend on that
        // document's lifetime.
        return (response.StatusCode, JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone());
    }
}

public sealed class DeviceRegistryTestsOnSqlite() : DeviceRegistryTests(StoreKind.Sqlite);

public sealed class DeviceRegistryTestsOnPostgres() : DeviceRegistryTests(StoreKind.Postgres), IOnPostgres;
