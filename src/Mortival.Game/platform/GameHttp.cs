using System.Net;
using Mortival.Engine;

namespace Mortival.Game;

/// <summary>
/// The HTTP client of one game client. By default every client of the process shares one pooled
/// <see cref="HttpClient"/> that keeps no cookies (the game server knows a client by its token header, and a
/// shared cookie jar would hand one client's cookies to all) and follows no redirects (passwords and the token go
/// only to the configured server, whose address was checked; a redirect is reported as the reply it is). Hosts
/// and tests may install their own. Requests complete on pool threads; the game polls them inside frames.
/// </summary>
public sealed class GameHttp
{
    private static readonly Lazy<HttpClient> s_shared = new(() => new HttpClient(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        AutomaticDecompression = DecompressionMethods.All,
        UseCookies = false,
        AllowAutoRedirect = false,
    }));

    public GameHttp(HttpClient client) => Client = client;

    public HttpClient Client { get; }

    /// <summary>The HTTP client of the current client: installed by its host, else the shared one.</summary>
    public static HttpClient Current => EngineContext.Current.TryService<GameHttp>()?.Client ?? s_shared.Value;
}
