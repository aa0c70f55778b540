/*
 * Checks the pending-match file from both sides: what is written is decoded by the platform's own
 * NRBF reader, and what is read comes from a stored fixture, from hand-built graphs or from
 * damaged copies. Some tests call ZEPSaveDataFile directly, where a refused file gives null and an
 * error text. Others plant bytes through StoreHarness and start the store, where the same refusal
 * becomes an empty store, one warning and the file set aside under UnreadableSuffix. Planting has
 * to come before Start, which is when the file is read.
 */
using System.Formats.Nrbf;
using Mortival.Engine;
using static Mortival.Game.Tests.Server.StoreHarness;

namespace Mortival.Game.Tests.Server;

/// <summary>The pending-match file: its MS-NRBF layout, files of other writers, and damaged files.</summary>
public sealed class PendingMatchFileTests : IDisposable
{
    private static readonly string s_fixture = Path.Combine(AppContext.BaseDirectory, "Server", "Fixtures", "playerinfo-binaryformatter.dat");
    private readonly StoreHarness _h = new();

    public void Dispose() => _h.Dispose();

    private static ZEPSaveData Data(params ZEPMatchInfo[] matches)
    {
        var data = new ZEPSaveData();
        data.m_pendingMatchs.AddRange(matches);
        return data;
    }

    [Fact]
    public void The_written_file_has_the_documented_graph()
    {
        var data = new ZEPSaveData();
        // Five entries push the list past its first capacity of 4, so the written array has both
        // used and spare slots.
        for (var i = 0; i < 5; i++)
            data.m_pendingMatchs.Add(Pending("m" + i));

        // Decoding with NrbfDecoder keeps the check independent of the game's own reader, which
        // could share a mistake with the writer.
        using var stream = new MemoryStream(ZEPSaveDataFile.Write(data));
        var root = NrbfDecoder.DecodeClassRecord(stream);
        Assert.Equal("ZEPSaveData", root.TypeName.FullName);
        Assert.Equal("Mortival.Game", root.TypeName.AssemblyName!.Name);
        Assert.Equal(["m_pendingMatchs"], root.MemberNames);
        var list = root.GetClassRecord("m_pendingMatchs")!;
        Assert.Equal(SerializationRecordType.SystemClassWithMembersAndTypes, list.RecordType);
        Assert.StartsWith("System.Collections.Generic.List`1[[ZEPMatchInfo, Mortival.Game", list.TypeName.FullName);
        Assert.Equal(["_items", "_size", "_version"], list.MemberNames);
        Assert.Equal(5, list.GetInt32("_size"));
        var items = ((SZArrayRecord<SerializationRecord>)list.GetArrayRecord("_items")!).GetArray();
        Assert.Equal(8, items.Length); // the capacity of a list grown to five
        Assert.All(items[5..], Assert.Null);
        var first = (ClassRecord)items[0]!;
        Assert.Equal("ZEPMatchInfo", first.TypeName.FullName);
        Assert.Equal(["GameTypeId", "MatchID", "Player1", "Player2", "IsClosed", "Winner"], first.MemberNames);
        // Winner here is the four-letter text null, not a null reference.
        Assert.Equal(("m4", "null"), (((ClassRecord)items[4]!).GetString("MatchID"), ((ClassRecord)items[4]!).GetString("Winner")));
    }

    [Fact]
    public void A_file_written_by_the_platform_serialiser_reads_back_with_its_records()
    {
        var data = ZEPSaveDataFile.Read(File.ReadAllBytes(s_fixture), out var error);
        // Passing the error as the message makes a failed read report its reason.
        Assert.True(data != null, error);
        Assert.Equal(
            "1c13f0c52036ca6bd14463a9 | m1 | u1 | u2 | False | null / " +
            "null | m2 | u3 | ü-ß | True | u3 / " +
            "null | m3 | u1 | u4 | False | null",
            Describe(data.m_pendingMatchs));
    }

    /// <summary>
    /// A list grown one by one has capacity 4, 8, 16 and so on. The counts cover no entries, a
    /// partly and an exactly full array, one entry past a growth step (5 in 8, 9 in 16) and a long
    /// run of spare slots (300 in 512).
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(9)]
    [InlineData(300)]
    public void Lists_of_any_count_read_back_through_a_restart_whatever_their_spare_capacity(int count)
    {
        _h.Start();
        _h.Run(s =>
        {
            // Players rotate through three names and closed alternates, so neighbouring records
            // differ and a mix-up between them would show.
            for (var i = 0; i < count; i++)
                s.AddPendingMatch(Pending("m" + i, "u" + i % 3, "u" + (i + 1) % 3, closed: i % 2 == 0));
            s.Save();
        });
        // Described before the second Start, which replaces the store with one that has read the
        // saved file.
        var before = Describe(_h.Store.m_saveData.m_pendingMatchs);
        _h.Start();
        Assert.Equal(before, Describe(_h.Store.m_saveData.m_pendingMatchs));
        Assert.Equal(count, _h.Store.m_saveData.m_pendingMatchs.Count);
    }

    [Fact]
    public void Any_text_reads_back_as_it_was_written()
    {
        // The 200 accented letters take 400 bytes in UTF-8, more than a one-byte length prefix can
        // express. The text null stands beside real null references to show that the two stay
        // apart.
        var texts = new[] { "ü-ß", "日本語のID", "zombie 🧟 emoji", "", new string('é', 200), "quote \" and \\ slash", "null" };
        // One string fills three fields of a record, while Player2 takes the texts from the other
        // end: record 0 gets the last one.
        var data = Data(texts.Select((t, i) => new ZEPMatchInfo { GameTypeId = t, MatchID = "m" + i, Player1 = t, Player2 = texts[^(i + 1)], Winner = t }).ToArray());
        data.m_pendingMatchs.Add(new ZEPMatchInfo { GameTypeId = null!, MatchID = "m-null", Winner = null! });

        var back = ZEPSaveDataFile.Read(ZEPSaveDataFile.Write(data), out var error);
        Assert.True(back != null, error);
        Assert.Equal(Describe(data.m_pendingMatchs), Describe(back.m_pendingMatchs));
        // The comparison above sees printed text only, so the null reference is checked on the
        // record itself.
        Assert.Null(back.m_pendingMatchs[^1].Winner);
    }

    /// <summary>
    /// Cases are passed by name to keep them readable in test results. A name added here needs its
    /// own arm in the switch, which throws for unknown ones.
    /// </summary>
    public static TheoryData<string> Damages() => ["empty", "truncated", "header-flipped", "end-flipped", "json", "other-root", "size-past-capacity", "foreign-element"];

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_or_foreign_file_starts_the_store_empty_with_one_log_line(string damage)
    {
        var valid = ZEPSaveDataFile.Write(Data(Pending("m1"), Pending("m2")));
        // The two flips hit the first and the last record of the stream. The Graph cases are well
        // formed as NRBF and wrong only in content: another root class, a size of 5 over 2 slots,
        // or an element of another class.
        var bytes = damage switch
        {
            "empty" => [],
            "truncated" => valid[..(valid.Length / 2)],
            "header-flipped" => Flip(valid, 0),
            "end-flipped" => Flip(valid, valid.Length - 1),
            "json" => """{"m_pendingMatchs":[]}"""u8.ToArray(),
            "other-root" => Graph("OtherData", size: 0),
            "size-past-capacity" => Graph("ZEPSaveData", size: 5),
            "foreign-element" => ForeignElement(),
            _ => throw new ArgumentOutOfRangeException(nameof(damage)),
        };
        _h.Plant(bytes);

        var store = _h.Start();
        Assert.False(store.HavePendingMatch());
        var line = Assert.Single(_h.Log.Lines);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Contains("unreadable", line.Message);
        // The unreadable file is kept aside; the next save writes a good one.
        Assert.Equal(bytes, File.ReadAllBytes(_h.FilePath + ZEPStorage.UnreadableSuffix));
        // ClearMe triggers a save, which must put a readable file back at the normal path.
        _h.Run(s => s.ClearMe());
        Assert.NotNull(ZEPSaveDataFile.Read(_h.FileBytes(), out _));
    }

    /// <summary>
    /// A reference array of 300,000,000 slots would take 2.4 GB at 8 bytes each; the second count
    /// lies just below the longest array .NET allows. The refusal must therefore come before the
    /// array is allocated.
    /// </summary>
    [Theory]
    [InlineData(300_000_000)]
    [InlineData(2_147_483_584)]
    public void A_file_declaring_more_slots_than_it_can_hold_is_refused_with_a_small_allocation(int slots)
    {
        var bytes = WithSlots(File.ReadAllBytes(s_fixture), slots);

        // Counts this thread's allocations alone, so tests running in parallel do not disturb it.
        // The file bytes were read beforehand and are not included.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var data = ZEPSaveDataFile.Read(bytes, out var error);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Null(data);
        Assert.Contains(slots.ToString(), error);
        Assert.True(allocated < 1 << 20, $"{allocated} bytes allocated");

        // Through the store: set aside like any bad file, and the client starts with no pending matches.
        _h.Plant(bytes);
        Assert.False(_h.Start().HavePendingMatch());
        var line = Assert.Single(_h.Log.Lines);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Contains(error, line.Message);
        Assert.Equal(bytes, File.ReadAllBytes(_h.FilePath + ZEPStorage.UnreadableSuffix));
    }

    /// <summary>
    /// The first length is one byte over the limit. The second, 3,221,225,472, does not fit in an
    /// int, so the length has to be handled as a long.
    /// </summary>
    [Theory]
    [InlineData(ZEPStorage.MaxFileBytes + 1)]
    [InlineData(3L << 30)]
    public void A_file_too_large_for_any_store_is_set_aside_unread(long length)
    {
        // Sparse: the length costs no disk space.
        using (var file = File.Create(_h.FilePath))
            file.SetLength(length);

        var before = GC.GetAllocatedBytesForCurrentThread();
        var store = _h.Start();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.False(store.HavePendingMatch());
        // The bound is 4 MiB and includes the start of the store; loading the file's content would
        // go far beyond it for the larger length.
        Assert.True(allocated < 4 << 20, $"{allocated} bytes allocated");
        var line = Assert.Single(_h.Log.Lines);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Contains(length.ToString(), line.Message);
        Assert.Equal(length, new FileInfo(_h.FilePath + ZEPStorage.UnreadableSuffix).Length);
        _h.Run(s => s.ClearMe());
        Assert.NotNull(ZEPSaveDataFile.Read(_h.FileBytes(), out _));
    }

    [Fact]
    public void A_file_whose_spare_slots_fit_in_it_still_reads()
    {
        var bytes = File.ReadAllBytes(s_fixture);
        // The counterpart to the refusal above: a slot count just under the file's length is
        // accepted. The list size in the file is untouched, so three matches come back however
        // many spare slots are declared.
        var data = ZEPSaveDataFile.Read(WithSlots(bytes, bytes.Length - 16), out var error);
        Assert.True(data != null, error);
        Assert.Equal(3, data.m_pendingMatchs.Count);
    }

    [Fact]
    public void Thousands_of_random_mutations_of_a_valid_file_never_throw()
    {
        var valid = File.ReadAllBytes(s_fixture);
        // The fixed seed replays the same mutations, so a failure can be reproduced.
        var random = new Random(20240611);
        int rejected = 0, accepted = 0;
        for (var n = 0; n < 4000; n++)
        {
            var bytes = Mutate(valid, random);
            var data = ZEPSaveDataFile.Read(bytes, out var error);
            if (data == null)
            {
                Assert.NotEqual("", error);
                rejected++;
                continue;
            }
            accepted++;
            Assert.All(data.m_pendingMatchs, Assert.NotNull);
            // Whatever was accepted writes and reads back the same.
            Assert.Equal(Describe(data.m_pendingMatchs), Describe(ZEPSaveDataFile.Read(ZEPSaveDataFile.Write(data), out _)!.m_pendingMatchs));
            // Tries some of the accepted files through the store as well, those whose n is a
            // multiple of 50, since this goes through the disk. Store and reader must agree: same
            // count and nothing logged.
            if (n % 50 == 0)
            {
                _h.Plant(bytes);
                _h.Log.Clear();
                Assert.Equal(data.m_pendingMatchs.Count, _h.Start().m_saveData.m_pendingMatchs.Count);
                Assert.Empty(_h.Log.Lines);
            }
        }
        // Guards the test itself: mutations that were nearly all refused, or nearly all harmless,
        // would leave one of the two paths untested.
        Assert.True(rejected > 1000 && accepted > 100, $"{rejected} rejected, {accepted} accepted");

        // And through the store: no throw, one line at most.
        for (var n = 0; n < 100; n++)
        {
            // Continues the same random sequence, so these are new mutations rather than repeats
            // of the ones above.
            _h.Plant(Mutate(valid, random));
            _h.Log.Clear();
            _h.Start();
            Assert.True(_h.Log.Lines.Count <= 1, _h.Log.All);
        }
    }

    /// <summary>
    /// Picks one of five kinds of damage: one to three flipped bits, one overwritten byte, a
    /// cut-off end, one inserted byte, or a removed stretch of up to 16 bytes. The result can equal
    /// the input, for instance when a byte is overwritten with its own value.
    /// </summary>
    private static byte[] Mutate(byte[] valid, Random random)
    {
        var bytes = (byte[])valid.Clone();
        switch (random.Next(5))
        {
            case 0:
                for (var k = random.Next(1, 4); k > 0; k--)
                    bytes[random.Next(bytes.Length)] ^= (byte)(1 << random.Next(8));
                return bytes;
            case 1:
                bytes[random.Next(bytes.Length)] = (byte)random.Next(256);
                return bytes;
            case 2:
                return bytes[..random.Next(bytes.Length)];
            case 3:
            {
                var at = random.Next(bytes.Length);
                return [.. bytes[..at], (byte)random.Next(256), .. bytes[at..]];
            }
            default:
            {
                var at = random.Next(bytes.Length);
                // The upper bound of Next is exclusive, hence the + 1. Two bytes before the end,
                // Min gives 2 and the length is 1 or 2, so the cut never runs past the end.
                var len = random.Next(1, Math.Min(16, bytes.Length - at) + 1);
                return [.. bytes[..at], .. bytes[(at + len)..]];
            }
        }
    }

    // The peer's file with its element array declaring `slots` slots: the three references, then one run of nulls.
    private static byte[] WithSlots(byte[] peerFile, int slots)
    {
        // The start of the array record: its type byte, then object id 4 as a little-endian 32-bit
        // number.
        byte[] arrayStart = [(byte)NrbfRecordType.BinaryArray, 4, 0, 0, 0];
        var at = peerFile.AsSpan().IndexOf(arrayStart);
        var bytes = (byte[])peerFile.Clone();
        // The slot count follows the type byte (1), the id (4), the array kind (1) and the rank
        // (4), which puts it at offset 10.
        BitConverter.TryWriteBytes(bytes.AsSpan(at + 10), slots);
        var nullSlot = Array.IndexOf(bytes, (byte)NrbfRecordType.ObjectNull, at);
        // The three references stay, so the run covers slots - 3 nulls: 299,999,997 for
        // 300,000,000. One null byte becomes a five-byte record, and the file grows by just 4
        // bytes whatever count it declares.
        return [.. bytes[..nullSlot], (byte)NrbfRecordType.ObjectNullMultiple, .. BitConverter.GetBytes(slots - 3), .. bytes[(nullSlot + 1)..]];
    }

    /// <summary>
    /// Works on a copy, so the caller's valid bytes stay as they were.
    /// </summary>
    private static byte[] Flip(byte[] bytes, int at)
    {
        var copy = (byte[])bytes.Clone();
        copy[at] ^= 0x01;
        return copy;
    }

    // A well-formed graph of our layout with the root name, list size and array elements we choose.
    private static byte[] Graph(string rootName, int size, int slots = 2, Action<NrbfWriter>? elements = null)
    {
        using var ms = new MemoryStream();
        // The inner using ends the writer before the bytes are taken, and leaveOpen keeps the
        // stream usable for that.
        using (var w = new NrbfWriter(ms, leaveOpen: true))
        {
            w.WriteHeader(1);
            w.WriteLibrary(2, ZEPSaveDataFile.LibraryName);
            w.WriteClassWithMembersAndTypes(1, rootName, [NrbfMember.SystemClass("m_pendingMatchs", ZEPSaveDataFile.ListClass)], 2);
            // Object ids tie the graph together: 1 is the root, 2 the library, 3 the list, 4 its
            // array. A member is written as a reference, and the record it points to comes next.
            w.WriteReference(3);
            w.WriteSystemClassWithMembersAndTypes(3, ZEPSaveDataFile.ListClass,
                [NrbfMember.Class("_items", "ZEPMatchInfo[]", 2), NrbfMember.Of("_size", NrbfPrimitive.Int32), NrbfMember.Of("_version", NrbfPrimitive.Int32)]);
            w.WriteReference(4);
            w.WriteInt32(size);
            w.WriteInt32(0);
            w.WriteClassArray(4, slots, "ZEPMatchInfo", 2);
            // A callback has to fill all the slots declared above itself, followed by any records
            // its references point to; without one the slots are nulls.
            if (elements != null)
                elements(w);
            else
                w.WriteNulls(slots);
            w.WriteMessageEnd();
        }
        return ms.ToArray();
    }

    // The list's one slot holds a record of another class.
    private static byte[] ForeignElement() => Graph("ZEPSaveData", size: 1, slots: 1, elements: w =>
    {
        // Fills the single slot with a reference to record 5, which follows directly. That record
        // names the same library and has a MatchID as a real match does, so its class has to be
        // checked to tell it apart.
        w.WriteReference(5);
        w.WriteClassWithMembersAndTypes(5, "Intruder", [NrbfMember.String("MatchID")], 2);
        w.WriteString(6, "m1");
    });
}
