namespace Mortival.Realtime.Transports;

/// <summary>Conditions of an <see cref="InMemoryNetwork"/>.</summary>
public sealed class InMemoryNetworkOptions
{
    /// <summary>One-way delay of every message, in ms of the network's clock.</summary>
    public int LatencyMs { get; init; }

    /// <summary>Extra random one-way delay, 0..JitterMs (reliable messages keep their order regardless).</summary>
    public int JitterMs { get; init; }

    /// <summary>Chance (0..1) that a sequenced message is lost; reliable messages are never lost.</summary>
    public double LossRate { get; init; }

    /// <summary>Seed of the jitter and loss draws, so a run repeats exactly.</summary>
    public int Seed { get; init; } = 1;
}
