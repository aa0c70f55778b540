using System.Globalization;
using Mortival.Realtime.Transports;

namespace Mortival.Relay.Directory;

/// <summary>Where a relay of a cluster registers its rooms, and what it registers them under.</summary>
public sealed class DirectoryOptions
{
    /// <summary>The Redis server holding the directory, "HOST:PORT".</summary>
    public required string Redis { get; init; }

    /// <summary>The address clients are sent to for this relay's rooms; null: 127.0.0.1 and the bound port.</summary>
    public RelayAddress? Advertise { get; init; }

    /// <summary>
    /// How long a room stays listed without being renewed: a relay that dies leaves the directory within this
    /// time. The relay renews every third of it.
    /// </summary>
    public TimeSpan TimeToLive { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>
    /// How long a random join's seat stays set aside for the client it was offered to, so concurrent random joins
    /// are spread over rooms rather than all sent to the same one.
    /// </summary>
    public TimeSpan SeatHold { get; init; } = TimeSpan.FromSeconds(3);

    /// <summary>
    /// Most seats held at once for the clients of one address, across the cluster (0: no cap); past it an
    /// address's random joins are still sent on, without a seat held. Each client holds one at most.
    /// </summary>
    public int SeatHoldsPerAddress { get; init; } = 16;

    /// <summary>The first part of every key the directory writes, so several clusters can share one Redis.</summary>
    public string KeyPrefix { get; init; } = "mortival:";

    /// <summary>Password of the Redis server (never logged); null when it needs none.</summary>
    public string? Password { get; init; }

    /// <summary>Reads "redis://HOST[:PORT]" (port 6379 when left out) as "HOST:PORT"; null and the reason when it is not one.</summary>
    public static string? ParseUrl(string url, out string? error)
    {
        error = $"\"{url}\" is not redis://HOST:PORT of a Redis server (for example redis://127.0.0.1:6379).";
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme != "redis" || uri.Host.Length == 0
            || uri.UserInfo.Length > 0 || uri.AbsolutePath is not ("" or "/") || uri.Query.Length > 0)
            return null;
        error = null;
        var port = uri.IsDefaultPort || uri.Port < 0 ? 6379 : uri.Port;
        return uri.Host + ":" + port.ToString(CultureInfo.InvariantCulture);
    }
}
