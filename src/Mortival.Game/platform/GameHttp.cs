using System.Collections.Concurrent;
using System.Net;
using System.Net.Security;
using System.Security.Cryptography.X509Certificates;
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
    private static readonly Lazy<HttpClient> s_shared = new(() => Create(null));
    private static readonly ConcurrentDictionary<string, GameHttp> s_pinned = new();

    public GameHttp(HttpClient client) => Client = client;

    public HttpClient Client { get; }

    /// <summary>The HTTP client of the current client: installed by its host, else the shared one.</summary>
    public static HttpClient Current => EngineContext.Current.TryService<GameHttp>()?.Client ?? s_shared.Value;

    /// <summary>
    /// The process's client that also accepts <paramref name="certificate"/> (a game server's self-signed one)
    /// wherever it is presented, whatever the system's store and the host name say; every other certificate must
    /// pass the system's checks as usual. One per certificate, shared by every client of the process.
    /// </summary>
    public static GameHttp Pinning(X509Certificate2 certificate) =>
        s_pinned.GetOrAdd(certificate.Thumbprint, _ => new GameHttp(Create(certificate)));

    private static HttpClient Create(X509Certificate2? pinned)
    {
        var handler = new SocketsHttpHandler
        {
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
            AutomaticDecompression = DecompressionMethods.All,
            UseCookies = false,
            AllowAutoRedirect = false,
        };
        if (pinned != null)
        {
            var expected = pinned.RawData;
            handler.SslOptions.RemoteCertificateValidationCallback = (_, presented, _, errors) =>
                errors == SslPolicyErrors.None
                || presented != null && presented.GetRawCertData().AsSpan().SequenceEqual(expected);
        }
        return new HttpClient(handler);
    }
}
