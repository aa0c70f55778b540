/*
 * Floods a running relay with random UDP datagrams and checks that LiteNetLib's complaints reach
 * the project's logger at a limited rate and not the console. Console output is captured during
 * the flood and restored before the counts are checked.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Mortival.Relay;
using Mortival.Realtime.Transports;
using Mortival.Testing;

namespace Mortival.Realtime.Tests.Transports;

/// <summary>LiteNetLib's own lines, which anyone who can reach a socket can cause, go to the project's log, a few a second.</summary>
public sealed class LiteNetLogTests
{
    [Fact]
    public void Garbage_datagrams_at_a_relay_reach_its_log_a_few_lines_a_second_and_nothing_reaches_stdout()
    {
        var log = new RecordingLogSink();
        using var relay = new RelayServer(new RelayOptions { ReceiveThreads = 1 }, new RecordingLogger<RelayServer>(log));
        // Port 0 has the system pick a free port, and the flood is aimed at the one returned.
        var port = relay.Start(0);
        var stdout = new StringWriter();
        var console = Console.Out;
        // Console output is shared by the whole process, so the finally block must put it back
        // even when sending fails.
        Console.SetOut(TextWriter.Synchronized(stdout));
        var flood = Stopwatch.StartNew();
        var sent = 0;
        try
        {
            using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            var relayAt = new IPEndPoint(IPAddress.Loopback, port);
            var random = new Random(23);
            var datagram = new byte[48];
            while (flood.ElapsedMilliseconds < 1500)
            {
                random.NextBytes(datagram);
                socket.SendTo(datagram, relayAt);
                if (++sent % 200 == 0)
                    Thread.Sleep(1);
            }
            // The count of the last second's dropped lines goes out when that second ends.
            var deadline = Environment.TickCount64 + 3000;
            // The deadline ends the wait after 3 s if no such line comes, leaving the assertions
            // below to fail instead of hanging.
            while (log.Count("lines in the last second dropped") == 0 && Environment.TickCount64 < deadline)
                Thread.Sleep(10);
        }
        finally
        {
            Console.SetOut(console);
        }

        Assert.DoesNotContain("[NM]", stdout.ToString());
        var lines = log.Count("LiteNetLib: ");
        // The stopwatch is still running, so the wait counts too: 1.6 s elapsed rounds up to 2,
        // plus 1 for a partly covered second, gives 3. Each second allows LinesPerSecond lines and
        // one count of dropped lines.
        var seconds = (int)Math.Ceiling(flood.Elapsed.TotalSeconds) + 1;
        Assert.InRange(lines, LiteNetLog.LinesPerSecond, seconds * (LiteNetLog.LinesPerSecond + 1));
        Assert.True(sent > 10 * lines, $"{sent} datagrams sent, {lines} lines logged");
        Assert.Contains(log.Messages, m => m.Contains("[NM] DataReceived", StringComparison.Ordinal));
        Assert.Contains(log.Messages, m => m.StartsWith("LiteNetLib: ", StringComparison.Ordinal) && m.EndsWith("more lines in the last second dropped", StringComparison.Ordinal));
    }
}
