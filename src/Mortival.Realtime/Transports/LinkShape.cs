namespace Mortival.Realtime.Transports;

/// <summary>
/// A bad network for one client's link to the relay, applied to each datagram in both directions: a delay of
/// <see cref="LatencyMs"/> give or take up to <see cref="JitterMs"/> (uniform; datagrams keep their order), and a
/// drop with probability <see cref="Loss"/>. <see cref="Seed"/> makes the draws repeatable.
/// </summary>
public sealed record LinkShape(double LatencyMs = 0, double JitterMs = 0, double Loss = 0, int Seed = 1)
{
    /// <summary>Why the shape cannot be used, or null.</summary>
    public string? Error =>
        LatencyMs is < 0 or > 10_000 || double.IsNaN(LatencyMs) ? "latency must be between 0 and 10000 ms"
        : JitterMs is < 0 or > 10_000 || double.IsNaN(JitterMs) ? "jitter must be between 0 and 10000 ms"
        : Loss is < 0 or > 1 || double.IsNaN(Loss) ? "loss must be between 0 and 1"
        : null;

    /// <summary>True when the link is left as it is.</summary>
    public bool IsNone => LatencyMs == 0 && JitterMs == 0 && Loss == 0;
}
