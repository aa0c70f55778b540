using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Mortival.GameServer.Storage;

namespace Mortival.GameServer;

/// <summary>
/// A running game server (REST app and device registry) started by <see cref="GameServerApp.StartAsync"/>.
/// Disposing stops both and closes the store. Members are safe to read from any thread.
/// </summary>
public sealed class GameServerHost : IAsyncDisposable
{
    private readonly WebApplication _api;
    private readonly WebApplication? _registry;

    internal GameServerHost(WebApplication api, WebApplication? registry, Uri baseUri, Uri? registryUri)
    {
        _api = api;
        _registry = registry;
        BaseUri = baseUri;
        RegistryUri = registryUri;
    }

    /// <summary>The base URL of the operations as bound, ending in "/" (e.g. http://127.0.0.1:41234/api/).</summary>
    public Uri BaseUri { get; }

    /// <summary>The device registry's root as bound (e.g. http://127.0.0.1:1341/), or null when not started.</summary>
    public Uri? RegistryUri { get; }

    /// <summary>The server's store, for checks and tools in the same process.</summary>
    public IGameStore Store => _api.Services.GetRequiredService<IGameStore>();

    /// <summary>Completes when the server is asked to stop (Ctrl+C or SIGTERM when run as a program).</summary>
    public Task WaitForShutdownAsync(CancellationToken cancellationToken = default) =>
        _api.WaitForShutdownAsync(cancellationToken);

    public async ValueTask DisposeAsync()
    {
        if (_registry is not null)
        {
            await _registry.StopAsync();
            await _registry.DisposeAsync();
        }
        await _api.StopAsync();
        await _api.DisposeAsync();
    }
}
