using Mortival.Engine;
using Mortival.Realtime;
using Mortival.Realtime.Transports;
using Mortival.Testing;

namespace Mortival.Game.Tests.Match.Support;

/// <summary>
/// Two game clients in one room of an in-memory relay, on one simulated timeline, each at its own frame rate:
/// the master created the room, the other joined it at random.
/// </summary>
internal sealed class RoomPair : IDisposable
{
    public const string Version = "_PRODUCT_MORTIVAL_TEST";

    public RoomPair(int latencyMs = 40, int masterFrameMs = 16, int otherFrameMs = 25, Action<World>? templates = null,
        LogCapture? masterLog = null, LogCapture? otherLog = null, bool join = true, Action<MatchClient>? setup = null,
        int jitterMs = 0)
    {
        Sim = new SimulatedClients(new InMemoryNetworkOptions { LatencyMs = latencyMs, JitterMs = jitterMs });
        Master = new MatchClient(Sim.AddHost(masterFrameMs, seed: 1, log: masterLog), Sim.NewRealtimeClient(), templates);
        Other = new MatchClient(Sim.AddHost(otherFrameMs, seed: 2, log: otherLog), Sim.NewRealtimeClient(), templates);
        if (setup != null)
        {
            setup(Master);
            setup(Other);
        }
        Master.Run(() => Assert.True(Master.Net.Client!.Connect("alice_1", "1", Version)));
        Other.Run(() => Assert.True(Other.Net.Client!.Connect("bob_2", "2", Version)));
        RunUntil(() => Master.Net.IsConnectedAndReady && Other.Net.IsConnectedAndReady, "both connected");
        Master.Run(() => Assert.True(Master.Net.CreateRoom("alice", new RoomOptions { MaxPlayers = 2, PlayerTtlMs = 90_000 })));
        RunUntil(() => Master.Net.InRoom, "room created");
        if (join)
            Join();
    }

    public SimulatedClients Sim { get; }
    public MatchClient Master { get; }
    public MatchClient Other { get; }
    public MatchClient[] Both => [Master, Other];

    public void Join()
    {
        Other.Run(() => Assert.True(Other.Net.JoinRandomRoom()));
        RunUntil(() => Other.Net.InRoom && Master.Net.PlayerList.Count == 2, "second player joined");
    }

    /// <summary>Lets time pass until <paramref name="condition"/> holds (it enters a client's context itself where it
    /// reads per-client state).</summary>
    public void RunUntil(Func<bool> condition, string what, long maxMs = 10_000) =>
        Assert.True(Sim.RunUntil(condition, maxMs), $"timed out waiting for: {what}");

    /// <summary>Waits until <paramref name="condition"/> holds inside <paramref name="client"/>.</summary>
    public void RunUntil(MatchClient client, Func<bool> condition, string what, long maxMs = 10_000) =>
        Assert.True(Sim.RunUntil(() => client.Run(condition), maxMs), $"timed out waiting for: {what}");

    public void Dispose() => Sim.Dispose();
}
