using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text.Json;
using Mortival.Engine;

namespace Mortival.Game;

/// <summary>
/// Where this deployment's game server, token web page and device registry live. Read once per client from
/// "gameserver.json" in the data folder, overridden by the command line (<c>--server</c>, <c>--web</c>,
/// <c>--registry</c>, <c>--server-certificate</c>); without either, the embedded local server. Main thread only.
/// </summary>
public sealed class GameServerSettings
{
    public const string FileName = "gameserver.json";
    public const string DefaultBaseUrl = "http://127.0.0.1:5080/api/";
    public const string DefaultWebUrl = "http://127.0.0.1:5080/";
    public const string DefaultRegistryHost = "127.0.0.1:1341";
    public const int DefaultRegistryPort = 1341;

    public GameServerSettings(string baseUrl = DefaultBaseUrl, string webUrl = DefaultWebUrl,
        string registryHost = DefaultRegistryHost, X509Certificate2? serverCertificate = null)
    {
        BaseUrl = baseUrl.EndsWith('/') ? baseUrl : baseUrl + "/";
        WebUrl = webUrl;
        RegistryHost = registryHost;
        ServerCertificate = serverCertificate;
        BaseUrlError = CheckBaseUrl(BaseUrl);
    }

    /// <summary>Prefix of every game-server address; always ends with "/".</summary>
    public string BaseUrl { get; }

    /// <summary>The token platform's public web page (sign-up and obtaining tokens).</summary>
    public string WebUrl { get; }

    /// <summary>The device registry as host or host:port (port 1341 when none is given).</summary>
    public string RegistryHost { get; }

    /// <summary>
    /// The game server's own certificate (self-signed), trusted for it whatever the system's store says; null when
    /// the server's certificate must pass the system's checks.
    /// </summary>
    public X509Certificate2? ServerCertificate { get; }

    /// <summary>Why <see cref="BaseUrl"/> is refused, or null when requests may use it.</summary>
    public string? BaseUrlError { get; private init; }

    /// <summary>The device registry's update address (plain HTTP, as the registry speaks it).</summary>
    public string RegistryUpdateUrl
    {
        get
        {
            var host = RegistryHost.Trim().TrimEnd('/');
            if (host.StartsWith("http://", StringComparison.OrdinalIgnoreCase))
                host = host["http://".Length..];
            var hasPort = host.LastIndexOf(':') > host.LastIndexOf(']');
            return $"http://{host}{(hasPort ? "" : ":" + DefaultRegistryPort)}/api/v1/device/update";
        }
    }

    /// <summary>
    /// The settings of the current client: installed by its host, else read from its data folder. Settings
    /// installed with <see cref="InstallWhenKnown"/> and not known yet are waited for.
    /// </summary>
    public static GameServerSettings Current
    {
        get
        {
            var ctx = EngineContext.Current;
            var settings = ctx.TryService<GameServerSettings>();
            if (settings == null)
            {
                settings = ctx.TryService<Pending>() is { } pending ? pending.Wait() : Load(ctx.DataPath, [], ctx.LogSink);
                Install(ctx, settings);
            }
            return settings;
        }
    }

    /// <summary>False while the current client's settings are still to come (<see cref="InstallWhenKnown"/>):
    /// a request waits for them, frame by frame, rather than <see cref="Current"/> blocking the frame.</summary>
    public static bool IsKnown
    {
        get
        {
            var ctx = EngineContext.Current;
            return ctx.TryService<GameServerSettings>() != null || ctx.TryService<Pending>() is not { } pending
                || pending.Settings.IsCompleted;
        }
    }

    /// <summary>
    /// Installs settings that become known later, as those of a game server still starting in this process.
    /// Settings that fail to come refuse every request with the reason.
    /// </summary>
    public static void InstallWhenKnown(EngineContext context, Task<GameServerSettings> settings)
    {
        if (settings.IsCompletedSuccessfully)
            Install(context, settings.Result);
        else
            context.SetService(new Pending(settings));
    }

    /// <summary>Reads the file in <paramref name="dataPath"/> (if any), then applies the command line.</summary>
    public static GameServerSettings Load(string dataPath, IReadOnlyList<string> args, ILogSink log)
    {
        string baseUrl = DefaultBaseUrl, webUrl = DefaultWebUrl, registry = DefaultRegistryHost;
        string? certificatePath = null;
        var path = Path.Combine(dataPath, FileName);
        if (File.Exists(path))
        {
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllText(path));
                if (doc.RootElement.ValueKind != JsonValueKind.Object)
                    throw new JsonException("the top level is not an object");
                baseUrl = Read(doc.RootElement, "baseUrl") ?? baseUrl;
                webUrl = Read(doc.RootElement, "webUrl") ?? webUrl;
                registry = Read(doc.RootElement, "registryHost") ?? registry;
                certificatePath = Read(doc.RootElement, "serverCertificate");
            }
            catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException
                                           or InvalidOperationException)
            {
                log.Write(LogLevel.Warning, $"Game-server settings {path} are unreadable ({ex.Message}); using the defaults.");
            }
        }
        baseUrl = Option(args, "--server") ?? baseUrl;
        webUrl = Option(args, "--web") ?? webUrl;
        registry = Option(args, "--registry") ?? registry;
        certificatePath = Option(args, "--server-certificate") ?? certificatePath;
        X509Certificate2? certificate = null;
        string? certificateError = null;
        if (certificatePath != null)
            certificate = LoadCertificate(certificatePath, out certificateError);
        var settings = new GameServerSettings(baseUrl, webUrl, registry, certificate);
        // An unreadable certificate refuses every request with its reason, rather than trusting the system's store.
        if (certificateError != null)
            settings = new GameServerSettings(baseUrl, webUrl, registry) { BaseUrlError = settings.BaseUrlError ?? certificateError };
        if (settings.BaseUrlError != null)
            log.Write(LogLevel.Error, settings.BaseUrlError);
        return settings;
    }

    /// <summary>
    /// Installs <paramref name="settings"/> for the client of <paramref name="context"/>, and with a server
    /// certificate the process's HTTP client that trusts it.
    /// </summary>
    public static void Install(EngineContext context, GameServerSettings settings)
    {
        context.SetService(settings);
        if (settings.ServerCertificate is { } certificate)
            context.SetService(GameHttp.Pinning(certificate));
    }

    /// <summary>Reads a certificate file, PEM or DER (the game server's own); null with the reason when it cannot.</summary>
    public static X509Certificate2? LoadCertificate(string path, out string? error)
    {
        try
        {
            error = null;
            return X509CertificateLoader.LoadCertificateFromFile(path);
        }
        catch (Exception ex) when (ex is CryptographicException or IOException or UnauthorizedAccessException
                                       or ArgumentException)
        {
            error = $"The game server certificate \"{path}\" is unreadable: {ex.Message}";
            return null;
        }
    }

    private sealed record Pending(Task<GameServerSettings> Settings)
    {
        public GameServerSettings Wait()
        {
            try
            {
                return Settings.GetAwaiter().GetResult();
            }
            catch (Exception ex)
            {
                return new GameServerSettings { BaseUrlError = $"The game server is not available: {ex.Message}" };
            }
        }
    }

    private static string? CheckBaseUrl(string baseUrl)
    {
        if (!Uri.TryCreate(baseUrl, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
            return $"The game server address \"{baseUrl}\" is not an absolute http(s) address.";
        if (uri.Scheme == Uri.UriSchemeHttps || IsLoopback(uri))
            return null;
        return $"The game server address \"{baseUrl}\" is refused: passwords and tokens travel to it, so it must use " +
               "HTTPS; plain HTTP is allowed only for a server on this computer (loopback).";
    }

    private static bool IsLoopback(Uri uri) =>
        uri.IsLoopback || IPAddress.TryParse(uri.DnsSafeHost, out var ip) && IPAddress.IsLoopback(ip);

    private static string? Read(JsonElement root, string name) =>
        root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String && !string.IsNullOrWhiteSpace(v.GetString())
            ? v.GetString()
            : null;

    // "--name value" or "--name=value"; the last one wins.
    private static string? Option(IReadOnlyList<string> args, string name)
    {
        string? value = null;
        for (var i = 0; i < args.Count; i++)
        {
            if (args[i] == name && i + 1 < args.Count)
                value = args[++i];
            else if (args[i].StartsWith(name + "=", StringComparison.Ordinal))
                value = args[i][(name.Length + 1)..];
        }
        return string.IsNullOrWhiteSpace(value) ? null : value;
    }
}
