using System.Collections.Concurrent;
using System.Net;
using System.Net.Security;
using System.Security.Cryptography.X509Certificates;
using System.Text;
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
    /// <summary>
    /// The largest reply body the game reads, after decompression: its replies are a few kilobytes, and a server
    /// must not make the client hold more than this.
    /// </summary>
    public const int MaxReplyBytes = 1024 * 1024;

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

    /// <summary>
    /// The body of a reply as text, read as it arrives (so send the request with the headers-only completion)
    /// and refused with <see cref="HttpRequestException"/> once it passes <see cref="MaxReplyBytes"/>, whether it
    /// declared that length, streams without end or decompresses to it. Any thread.
    /// </summary>
    public static async Task<string> ReadTextAsync(HttpContent content, CancellationToken cancellationToken)
    {
        if (content.Headers.ContentLength > MaxReplyBytes)
            throw TooLarge();
        await using var stream = await content.ReadAsStreamAsync(cancellationToken).ConfigureAwait(false);
        using var body = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        while ((read = await stream.ReadAsync(chunk, cancellationToken).ConfigureAwait(false)) > 0)
        {
            if (body.Length + read > MaxReplyBytes)
                throw TooLarge();
            body.Write(chunk, 0, read);
        }
        body.Position = 0;
        using var reader = new StreamReader(body, EncodingOf(content), detectEncodingFromByteOrderMarks: true);
        return await reader.ReadToEndAsync(cancellationToken).ConfigureAwait(false);
    }

    private static HttpRequestException TooLarge() =>
        new($"The reply is larger than {MaxReplyBytes / (1024 * 1024)} MB; it was not read.");

    // The declared character set, UTF-8 when none is declared or it is unknown.
    private static Encoding EncodingOf(HttpContent content)
    {
        var charset = content.Headers.ContentType?.CharSet?.Trim('"');
        if (string.IsNullOrEmpty(charset))
            return Encoding.UTF8;
        try
        {
            return Encoding.GetEncoding(charset);
        }
        catch (ArgumentException)
        {
            return Encoding.UTF8;
        }
    }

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
