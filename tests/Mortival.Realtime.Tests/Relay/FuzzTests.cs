/*
 * Feeds malformed input to a whole relay and to its packet reader alone. Two tests run a relay
 * over the memory transport, where clients a and b share a room while raw connections send bad
 * packets; they pass if no handler faults and a's calls still reach b. One of them draws its
 * packets from Mutate, which damages the valid messages of Corpus, and the other takes arbitrary
 * bytes from FsCheck. The remaining properties need no relay: they check that reads stay in
 * bounds, that skipping agrees with reading, and that written values come back equal.
 */
using FsCheck;
using FsCheck.Fluent;
using FsCheck.Xunit;
using Xunit.Abstractions;
using Mortival.Realtime.Protocol;
using Mortival.Testing;
using Mortival.Relay;

namespace Mortival.Realtime.Tests.Relay;

/// <summary>Random and mutated packets against the relay's decoder: nothing escapes and the room keeps working.</summary>
public sealed class FuzzTests(ITestOutputHelper output)
{
    /// <summary>One valid message of every client type, the seeds of the mutations.</summary>
    private static List<byte[]> Corpus()
    {
        var corpus = new List<byte[]> { RawClient.Hello().ToArray() };
        var w = new PacketWriter();
        // One writer serves all the messages below, so each must be copied out by Add before the
        // next Begin.
        void Add() => corpus.Add(w.ToArray());
        w.Begin(MessageType.JoinRandom).WriteProperties(new Dictionary<string, object?> { ["score"] = 0 }); Add();
        w.Begin(MessageType.CreateRoom).WriteString("fuzz");
        w.WriteByte(4); w.WriteByte(3); w.WriteInt32(1000); w.WriteInt32(0);
        w.WriteProperties(null); w.WriteProperties(null); Add();
        w.Begin(MessageType.Rejoin).WriteString("r"); w.WriteInt32(1); w.WriteUInt64(5); w.WriteInt64(0); Add();
        w.Begin(MessageType.SetRoomProperties).WriteProperties(new Dictionary<string, object?> { ["#rt"] = 1, ["#id"] = "x" }); Add();
        w.Begin(MessageType.SetPlayerProperties).WriteInt32(1); w.WriteProperties(new Dictionary<string, object?> { ["score"] = 2 }); Add();
        w.Begin(MessageType.SetRoomFlags).WriteByte(0); Add();
        w.Begin(MessageType.Instantiate).WriteInt32(3001); w.WriteBool(false); w.WriteString("T"); w.WriteVector(default);
        w.WriteValues([1, "a", new float[] { 1, 2 }]); Add();
        w.Begin(MessageType.Destroy).WriteInt32(1001); Add();
        w.Begin(MessageType.Call).WriteByte(2); w.WriteInt32(1001); w.WriteString("DieByRPC"); w.WriteValues(["M", new byte[] { 1 }]); Add();
        w.Begin(MessageType.Stream).WriteByte(1); w.WriteInt32(3001); w.WriteValues([new NetVector3(1, 2, 3), true]); Add();
        w.Begin(MessageType.Ping).WriteDouble(77); Add();
        w.Begin(MessageType.LeaveRoom); Add();
        return corpus;
    }

    /// <summary>
    /// One call in five returns pure noise of 0 to 79 bytes; the others copy a random seed and make
    /// one to three edits to it. ToList makes the copy, so the corpus itself stays valid for later
    /// calls. The result may be empty.
    /// </summary>
    private static byte[] Mutate(Random random, List<byte[]> corpus)
    {
        if (random.Next(5) == 0)
        {
            var noise = new byte[random.Next(0, 80)];
            random.NextBytes(noise);
            return noise;
        }
        var message = corpus[random.Next(corpus.Count)].ToList();
        var edits = random.Next(1, 4);
        // A removal can empty a short message, and the loop then stops, because overwriting a byte
        // needs at least one to pick.
        for (var i = 0; i < edits && message.Count > 0; i++)
        {
            switch (random.Next(4))
            {
                case 0: message[random.Next(message.Count)] = (byte)random.Next(256); break;
                case 1:
                    var at = random.Next(message.Count);
                    // The cut is clamped to the end: with 5 bytes and a start at 3, at most 2 go,
                    // even when 4 were drawn.
                    message.RemoveRange(at, Math.Min(message.Count - at, 1 + random.Next(4)));
                    break;
                case 2: message.Insert(random.Next(message.Count + 1), (byte)random.Next(256)); break;
                default: message.AddRange(Enumerable.Range(0, random.Next(1, 8)).Select(_ => (byte)random.Next(256))); break;
            }
            // Checked after each edit: a message of 1 to 7 bytes has one chance in three of
            // getting 0xFF as its type byte.
            if (message.Count > 0 && message.Count < 8 && random.Next(3) == 0)
                message[0] = 0xFF;
        }
        return message.ToArray();
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Random_and_mutated_packets_never_break_the_relay_or_the_room(int seed)
    {
        // Every random draw comes from this one generator and none depends on the relay's answers,
        // so a failing seed sends the same packets when run again.
        var random = new Random(seed);
        var corpus = Corpus();
        // The rate limits are far above the 6,000 packets sent, so packets are judged by their
        // content and not turned away for their number.
        using var h = new RelayHarness(TransportKind.Memory, new RelayOptions { MaxMessagesPerSecond = 100_000, MessageBurst = 100_000, MaxRoomPlayers = 8 });
        var a = h.CreateRoom("a", "r", new RoomOptions { MaxPlayers = 8, PlayerTtlMs = 500 });
        var b = h.JoinRandom("b");
        var view = a.Client.Instantiate("TestPlayer", NetVector3.Zero)!;
        var fuzzers = Enumerable.Range(0, 3).Select(_ => ValidationTests.JoinRaw(h)).ToList();

        for (var i = 0; i < 6_000; i++)
        {
            var index = random.Next(fuzzers.Count);
            if (fuzzers[index].Closed)
            {
                // A relay may close a fuzzer during the run. Its replacement only says hello again
                // and is not put back in the room, so its packets also test the relay's handling
                // of a connection without one.
                fuzzers[index] = h.NewRawClient();
                h.PumpUntil(() => fuzzers[index].Connected, "fuzzer reconnected");
                fuzzers[index].Send(RawClient.Hello());
            }
            fuzzers[index].Send(Mutate(random, corpus), random.Next(4) == 0 ? Mortival.Realtime.Transports.Delivery.Sequenced : Mortival.Realtime.Transports.Delivery.ReliableOrdered);
            if (i % 20 == 0)
                h.Pump(5);
        }
        h.Pump(200);
        output.WriteLine(h.Relay.Stats.ToString());

        Assert.Equal(0, h.Relay.Stats.HandlerFaults);
        // Without this floor, zero faults could merely mean that few bad packets had reached the
        // checks.
        Assert.True(h.Relay.Stats.MessagesDropped > 1_000, $"most mutations are caught: {h.Relay.Stats}");
        Assert.True(a.Client.InRoom && b.Client.InRoom);
        var onB = b.Client.FindView(view.Id)!;
        // Recording has to start before the call, or b could receive it unnoticed.
        b.Record(onB);
        view.Call("Alive", CallTarget.Others, 1);
        a.Client.SetRoomProperties(new Dictionary<string, object?> { ["after"] = true });
        h.PumpUntil(() => b.Calls.Any(c => c.Method == "Alive") && b.Saw("room props after=True"), "the room still serves");
    }

    [Property(MaxTest = 2000)]
    public void Reading_arbitrary_bytes_keeps_the_reader_inside_the_buffer(byte[] data)
    {
        // One reader goes through all the reads in turn, even after a failure, so later reads
        // start in mid-buffer or on a reader that has already failed.
        var r = new PacketReader(data);
        var failed = false;
        r.ReadByte(); Check(ref r, data.Length, ref failed, "ReadByte");
        r.ReadValues(); Check(ref r, data.Length, ref failed, "ReadValues");
        r.ReadProperties(); Check(ref r, data.Length, ref failed, "ReadProperties");
        r.SkipValues(); Check(ref r, data.Length, ref failed, "SkipValues");
        r.ReadString(); Check(ref r, data.Length, ref failed, "ReadString");
        r.ReadVector(); Check(ref r, data.Length, ref failed, "ReadVector");
        r.SkipString(); Check(ref r, data.Length, ref failed, "SkipString");
    }

    private static void Check(ref PacketReader r, int length, ref bool failed, string read)
    {
        // With 3 bytes of data and the position at 1, Remaining must be 2; with empty data the
        // only position allowed is 0.
        Assert.InRange(r.Position, 0, length);
        Assert.Equal(length - r.Position, r.Remaining);
        // A failure is final: a decoder reads every field and checks once.
        Assert.True(!failed || r.Failed, $"{read} cleared an earlier failure");
        // Updated only after the comparison above, so the next call sees the state this read left
        // behind.
        failed = r.Failed;
        // Leftover bytes count against a message as a failure does: a reader that stops at 2 of 3
        // bytes is valid so far but not complete.
        Assert.Equal(!r.Failed && r.Position == length, r.IsCompleteAndValid);
    }

    [Fact]
    public void Arbitrary_bytes_from_a_member_never_fault_the_relay_and_the_others_are_still_served()
    {
        // Unlimited violations keep the one fuzzer connected through all the cases, which the
        // check that it is not closed relies on. The relay and room are shared by the cases too,
        // so damage from an early one would show in those after it.
        using var h = new RelayHarness(TransportKind.Memory, new RelayOptions
        {
            MaxMessagesPerSecond = 1_000_000, MessageBurst = 1_000_000, MaxViolations = int.MaxValue, MaxRoomPlayers = 8,
        });
        var a = h.CreateRoom("a", "r", new RoomOptions { MaxPlayers = 8 });
        var b = h.JoinRandom("b");
        var fuzzer = ValidationTests.JoinRaw(h);
        // Both clients register the same scene view number, so that a call made on a's view finds
        // its counterpart on b.
        var sent = a.Client.RegisterSceneView(7);
        b.Record(b.Client.RegisterSceneView(7));
        var types = Enum.GetValues<MessageType>().Where(t => (byte)t < 64).ToArray();
        var round = 0;

        // Each case goes in as it is and again behind a real message type, so the decoders past the type see it.
        Prop.ForAll<byte[]>(data =>
        {
            fuzzer.Send(data);
            var typed = new byte[data.Length + 1];
            // The type follows from the length of the data, so a case that fails gets the same
            // type when repeated: with 10 types, 23 bytes would take index 3. Empty data becomes a
            // message of the type byte alone.
            typed[0] = (byte)types[data.Length % types.Length];
            data.CopyTo(typed, 1);
            fuzzer.Send(typed);
            // The mark is new in each case, so a call still recorded from an earlier case cannot
            // satisfy the wait.
            var mark = ++round;
            sent.Call("Alive", CallTarget.Others, mark);
            h.PumpUntil(() => b.Calls.Count > 0 && Equals(b.Calls[^1].Arguments[0], mark), $"b served after case {mark}");
            Assert.Equal(0, h.Relay.Stats.HandlerFaults);
            Assert.False(fuzzer.Closed);
            Assert.True(a.Client.InRoom && b.Client.InRoom);
        }).Check(Config.QuickThrowOnFailure.WithMaxTest(500));
        output.WriteLine(h.Relay.Stats.ToString());
    }

    // The relay steps over what it forwards without building it; it must accept and reject exactly what a
    // client's decoder would.
    [Property(MaxTest = 2000)]
    public bool Skipping_a_value_list_agrees_with_reading_it(byte[] data)
    {
        var read = new PacketReader(data);
        read.ReadValues();
        var skip = new PacketReader(data);
        skip.SkipValues();
        // Positions are compared only when both succeed; after a failure the two may stop at
        // different places.
        return read.Failed == skip.Failed && (read.Failed || read.Position == skip.Position);
    }

    [Property(MaxTest = 1000)]
    public bool Skipping_a_string_measures_it_as_reading_does(NonNull<string> text, byte[] raw)
    {
        // The generated text gives valid UTF-8 and the raw bytes mostly do not, so both the plain
        // and the malformed paths are measured.
        foreach (var bytes in new[] { System.Text.Encoding.UTF8.GetBytes(text.Get), raw })
        {
            var w = new PacketWriter();
            w.WriteUInt16((ushort)bytes.Length);
            w.WriteBytes(bytes);
            var read = new PacketReader(w.Span);
            var length = read.ReadString().Length;
            var skip = new PacketReader(w.Span);
            // The length is in characters, not bytes: "é" takes two bytes but both must answer 1.
            // Unlike the value list above, the positions must agree even after a failure.
            if (skip.SkipString() != length || skip.Failed != read.Failed || skip.Position != read.Position)
                return false;
        }
        return true;
    }

    [Property(MaxTest = 500)]
    public bool Values_survive_encoding(int i, float f, bool b, NonNull<string> s, byte[] bytes, long l, double d)
    {
        object?[] values = [i, f, b, s.Get, bytes, l, d, null, new NetVector3(f, -f, i)];
        var w = new PacketWriter().Begin(MessageType.Call);
        w.WriteValues(values);
        var r = new PacketReader(w.Span);
        // Begin wrote the message type first, so it has to be taken off before the values.
        r.ReadByte();
        var back = r.ReadValues();
        // Equals treats NaN as equal to itself, so generated NaN values pass where == would fail
        // them. Arrays are equal only by reference, so byte arrays are compared by content
        // instead.
        return r.IsCompleteAndValid && values.Zip(back).All(p => Equals(p.First, p.Second)
            || (p.First is byte[] x && p.Second is byte[] y && x.AsSpan().SequenceEqual(y)));
    }
}
