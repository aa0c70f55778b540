using System.Net;
using Mortival.Engine;

namespace Mortival.Game;

/// <summary>
/// The HTTP client of one game client. By default every client of the process shares one pooled
/// <see cref="HttpClient"/>; hosts and tests may install their own. Requests complete on pool threads; the game
/// polls them inside frames.
/// </summary>
public sealed class GameHttp
{
    private static readonly Lazy<HttpClient> s_shared = new(() => new HttpClient(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        AutomaticDecompression = DecompressionMethods.All,
    }));

    public GameHttp(HttpClient client) => Client = client;

    public HttpClient Client { get; }

    /// <summary>The HTTP client of the current client: installed by its host, else the shared one.</summary>
    public static HttpClient Current => EngineContext.Current.TryService<GameHttp>()?.Client ?? s_shared.Value;
}
