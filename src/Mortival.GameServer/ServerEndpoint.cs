namespace Mortival.GameServer;

/// <summary>The parts of the server's HTTP URL: where Kestrel listens and the base path of the operations.</summary>
/// <param name="Scheme">"http", or "https" when the server has a certificate.</param>
/// <param name="BasePath">The path every operation follows, starting and ending with "/".</param>
internal sealed record ServerEndpoint(string Scheme, string Host, int Port, string BasePath)
{
    /// <summary>"scheme://host:port", as Kestrel takes it.</summary>
    public string ListenUrl => $"{Scheme}://{Host}:{Port}";

    /// <summary>The same host on another port in plain HTTP (the device registry, which speaks only that).</summary>
    public string WithPort(int port) => $"http://{Host}:{port}";

    /// <summary>Reads "http://127.0.0.1:5080/api/" or "https://..."; refuses what the server cannot serve, naming the fault.</summary>
    public static ServerEndpoint Parse(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            throw new ArgumentException($"The server URL must be an absolute http:// or https:// URL, not '{url}'.", nameof(url));
        if (uri.Query.Length > 0 || uri.Fragment.Length > 0 || uri.UserInfo.Length > 0)
            throw new ArgumentException($"The server URL must be scheme, host, port and path only, not '{url}'.", nameof(url));
        var path = uri.AbsolutePath.EndsWith('/') ? uri.AbsolutePath : uri.AbsolutePath + "/";
        return new ServerEndpoint(uri.Scheme, uri.Host, uri.Port, path);
    }
}
