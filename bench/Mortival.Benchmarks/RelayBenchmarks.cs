/*
 * Times a call's round trip between two clients joined through a relay in this same process, and
 * separately the encoding and decoding of one call message. Setup starts the relay, connects the
 * pair and installs the echo that counts answers. It also encodes one message, which the decode
 * benchmark reads again on each invocation. A small custom column adds the 99th percentile to the
 * report.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Mortival.Realtime;
using Mortival.Realtime.Protocol;
using Mortival.Realtime.Transports;
using Mortival.Relay;

namespace Mortival.Benchmarks;

/// <summary>
/// A call's round trip through a relay on loopback UDP (A calls B, B answers, A receives), and the cost of
/// encoding and decoding one call. The clock error and the rooms-per-relay load are console modes of
/// <see cref="RelayLoad"/> (<c>relay-clock</c>, <c>relay-load</c>).
/// </summary>
[Config(typeof(Percentiles))]
[MemoryDiagnoser]
public class RelayBenchmarks
{
    private RelayServer _relay = null!;
    private RealtimeClient _a = null!;
    private RealtimeClient _b = null!;
    private RealtimeView _viewA = null!;
    /// <summary>
    /// Raised by the echo callback for each answer and never reset, so a round trip waits for a
    /// count relative to its start.
    /// </summary>
    private int _answers;
    private readonly PacketWriter _writer = new();
    private byte[] _encodedCall = [];

    private sealed class Percentiles : ManualConfig
    {
        public Percentiles()
        {
            AddColumn(StatisticColumn.Median, StatisticColumn.P95, new PercentileColumn(99));
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        _relay = new RelayServer(RelayLoad.Unlimited);
        (_a, _b) = RelayLoad.Pair(_relay.Start(0));
        _viewA = RelayLoad.Echo(_a, _b, () => _answers++);

        // Keeps a copy of one encoded call, so decoding has its input even when the encode
        // benchmark does not run.
        EncodeCall();
        _encodedCall = _writer.ToArray();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _a.Dispose();
        _b.Dispose();
        _relay.Dispose();
    }

    [Benchmark(Description = "call round trip over loopback UDP (A -> relay -> B -> relay -> A)")]
    public void CallRoundTrip()
    {
        // Taken before the call is sent, so its answer cannot be counted early: with 41 answers so
        // far, the pump runs both clients until the count reaches 42.
        var expected = _answers + 1;
        _viewA.Call("Ping", CallTarget.Others, 1);
        RelayLoad.Pump(() => _answers >= expected, _a, _b);
    }

    [Benchmark(Description = "encode one call")]
    public int EncodeCall()
    {
        // The writer is reused and Begin starts a new message each time. DecodeCall reads the
        // fields back in this order, so a change here needs the same change there.
        _writer.Begin(MessageType.Call).WriteByte((byte)CallTarget.All);
        _writer.WriteInt32(1001);
        _writer.WriteString("DeathRPC");
        _writer.WriteValues([12, new NetVector3(1, 2, 3), "M"]);
        return _writer.Length;
    }

    [Benchmark(Description = "decode one call")]
    public int DecodeCall()
    {
        var r = new PacketReader(_encodedCall);
        // Steps over the message type and the call target, then the integer and the name, to reach
        // the argument values; the result is 3.
        r.ReadByte();
        r.ReadByte();
        r.ReadInt32();
        r.ReadString();
        return r.ReadValues().Length;
    }

    /// <summary>A percentile column BenchmarkDotNet lacks (it ships P0..P100 in steps, without P99).</summary>
    private sealed class PercentileColumn(int percentile) : IColumn
    {
        public string Id => $"P{percentile}";
        public string ColumnName => $"P{percentile}";
        public bool AlwaysShow => true;
        public ColumnCategory Category => ColumnCategory.Statistics;
        public int PriorityInCategory => 10;
        public bool IsNumeric => true;
        public UnitType UnitType => UnitType.Time;
        public string Legend => $"{percentile}th percentile of the measurements";
        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
        public bool IsAvailable(Summary summary) => true;

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase) =>
            GetValue(summary, benchmarkCase, SummaryStyle.Default);

        /// <summary>
        /// BenchmarkDotNet keeps statistics in nanoseconds, so 12,340 becomes "12.3 us". The unit
        /// stays microseconds whatever the style asks for, and a case without results shows "NA".
        /// </summary>
        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
        {
            var statistics = summary[benchmarkCase]?.ResultStatistics;
            return statistics is null ? "NA" : $"{statistics.Percentiles.Percentile(percentile) / 1000.0:N1} us";
        }
    }
}
