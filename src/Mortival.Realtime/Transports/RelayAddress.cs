using System.Globalization;

namespace Mortival.Realtime.Transports;

/// <summary>
/// Where a deployment's relay listens, written "HOST:PORT"; clients reach it over UDP. Without one given, the
/// local relay (<see cref="Local"/>, where <c>mortival relay</c> listens by default).
/// </summary>
public sealed record RelayAddress(string Host, int Port)
{
    /// <summary>The one default relay port: where <c>mortival relay</c> and <c>mortival serve</c> listen and where
    /// clients look when given none.</summary>
    public const int DefaultPort = 5055;

    /// <summary>The relay on this computer at its default port.</summary>
    public static RelayAddress Local { get; } = new("127.0.0.1", DefaultPort);

    /// <summary>Reads "HOST:PORT" (a name or an IPv4 address, a port from 1 to 65535); null and the reason when it is not one.</summary>
    public static RelayAddress? Parse(string text, out string? error)
    {
        var colon = text.LastIndexOf(':');
        var host = colon > 0 ? text[..colon].Trim() : "";
        if (host.Length == 0 || host.Contains(':') || host.Any(char.IsWhiteSpace)
            || !int.TryParse(text.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var port) || port is < 1 or > 65535)
        {
            error = $"\"{text}\" is not HOST:PORT of a relay (for example {Local}).";
            return null;
        }
        error = null;
        return new RelayAddress(host, port);
    }

    /// <summary>A fresh UDP transport to this relay, for a <see cref="RealtimeClient"/>'s transport factory.</summary>
    public IClientTransport CreateTransport() => new UdpClientTransport(Host, Port);

    /// <summary>A fresh UDP transport to this relay over a link made as bad as <paramref name="shape"/>.</summary>
    public IClientTransport CreateTransport(LinkShape shape) => new UdpClientTransport(Host, Port, manualMode: false, shape: shape);

    public override string ToString() => $"{Host}:{Port}";
}
