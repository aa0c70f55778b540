using System.Net;
using LiteNetLib;
using LiteNetLib.Utils;

namespace Mortival.Benchmarks;

/// <summary>
/// <c>echo-floor</c>: the floor of the relay's call round trip. A bare LiteNetLib server on loopback echoes each
/// reliable-ordered message straight back to its one client, both with the settings the game's UDP transport uses
/// (events on LiteNetLib's own thread, 5 ms update time, an update triggered after each send so that a message
/// leaves at once); the message is as long as a game call.
/// </summary>
internal static class EchoFloor
{
    public const string Mode = "echo-floor";

    /// <summary>Bytes of a "Ping" call with one integer on the wire, near enough.</summary>
    private const int MessageBytes = 24;

    public static int Run(int count, int perSecond)
    {
        var serverEvents = new EventBasedNetListener();
        NetManager? server = null;
        server = new NetManager(serverEvents) { UnsyncedEvents = true, UpdateTime = 5, IPv6Enabled = false };
        serverEvents.ConnectionRequestEvent += request => request.Accept();
        serverEvents.NetworkReceiveEvent += (peer, reader, _, method) =>
        {
            peer.Send(reader.GetRemainingBytesSegment().AsSpan(), method);
            reader.Recycle();
            server!.TriggerUpdate();
        };
        server.Start(IPAddress.Loopback, IPAddress.IPv6Loopback, 0);

        var answers = 0;
        var clientEvents = new EventBasedNetListener();
        var client = new NetManager(clientEvents) { UnsyncedEvents = true, UpdateTime = 5, IPv6Enabled = false };
        clientEvents.NetworkReceiveEvent += (_, reader, _, _) =>
        {
            reader.Recycle();
            Interlocked.Increment(ref answers);
        };
        client.Start();
        var peer = client.Connect(new IPEndPoint(IPAddress.Loopback, server.LocalPort), "echo")!;
        Spin(() => peer.ConnectionState == ConnectionState.Connected);

        var message = new byte[MessageBytes];
        var expected = 0;
        var samples = RoundTrips.Measure(count, perSecond,
            () =>
            {
                expected = Volatile.Read(ref answers) + 1;
                peer.Send(message, DeliveryMethod.ReliableOrdered);
                client.TriggerUpdate();
            },
            () => Spin(() => Volatile.Read(ref answers) >= expected));
        RoundTrips.Report("echo", samples);
        client.Stop();
        server.Stop();
        return 0;
    }

    /// <summary>Waits without sleeping, as the relay's clients are pumped while a call is out (a sleep would add a millisecond).</summary>
    private static void Spin(Func<bool> done)
    {
        var deadline = Environment.TickCount64 + 10_000;
        while (!done())
        {
            if (Environment.TickCount64 > deadline)
                throw new TimeoutException("The echo server did not answer.");
        }
    }
}
