using System.Formats.Nrbf;

namespace Mortival.Game;

/// <summary>
/// The pending-match file's MS-NRBF graph: header; library; the root class ZEPSaveData with m_pendingMatchs; the
/// list with "_items" (one slot per unit of capacity, nulls past the count), "_size" and "_version"; one class
/// record per match (GameTypeId, MatchID, Player1, Player2, IsClosed, Winner); the end record. Written by our own
/// writer, read by the safe decoder, which never builds types from the file. Any thread.
/// </summary>
internal static class ZEPSaveDataFile
{
    public const string LibraryName = "Mortival.Game, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null";
    public const string RootClass = "ZEPSaveData";
    public const string MatchClass = "ZEPMatchInfo";
    public const string ListClass = "System.Collections.Generic.List`1[[" + MatchClass + ", " + LibraryName + "]]";

    private const int RootId = 1;
    private const int LibraryId = 2;
    private const int ListId = 3;
    private const int ArrayId = 4;
    private const int FirstMatchId = 5;

    private static readonly NrbfMember[] s_rootMembers =
        [NrbfMember.SystemClass(nameof(ZEPSaveData.m_pendingMatchs), ListClass)];

    private static readonly NrbfMember[] s_listMembers =
    [
        NrbfMember.Class("_items", MatchClass + "[]", LibraryId),
        NrbfMember.Of("_size", NrbfPrimitive.Int32),
        NrbfMember.Of("_version", NrbfPrimitive.Int32),
    ];

    private static readonly NrbfMember[] s_matchMembers =
    [
        NrbfMember.String(nameof(ZEPMatchInfo.GameTypeId)),
        NrbfMember.String(nameof(ZEPMatchInfo.MatchID)),
        NrbfMember.String(nameof(ZEPMatchInfo.Player1)),
        NrbfMember.String(nameof(ZEPMatchInfo.Player2)),
        NrbfMember.Of(nameof(ZEPMatchInfo.IsClosed), NrbfPrimitive.Boolean),
        NrbfMember.String(nameof(ZEPMatchInfo.Winner)),
    ];

    private static readonly PayloadOptions s_decode = new() { UndoTruncatedTypeNames = false };

    /// <summary>Writes <paramref name="data"/> as one graph. Repeated strings are written once and referenced.</summary>
    public static void Write(ZEPSaveData data, Stream output)
    {
        var list = data.m_pendingMatchs;
        var count = list.Count;
        using var w = new NrbfWriter(output, leaveOpen: true);
        w.WriteHeader(RootId);
        w.WriteLibrary(LibraryId, LibraryName);

        w.WriteClassWithMembersAndTypes(RootId, RootClass, s_rootMembers, LibraryId);
        w.WriteReference(ListId);

        w.WriteSystemClassWithMembersAndTypes(ListId, ListClass, s_listMembers);
        w.WriteReference(ArrayId);
        w.WriteInt32(count);
        w.WriteInt32(count); // the change counter; readers ignore it

        var capacity = Math.Max(list.Capacity, count);
        w.WriteClassArray(ArrayId, capacity, MatchClass, LibraryId);
        for (var i = 0; i < count; i++)
            w.WriteReference(FirstMatchId + i);
        w.WriteNulls(capacity - count);

        var strings = new Dictionary<string, int>(StringComparer.Ordinal);
        var nextId = FirstMatchId + count;
        for (var i = 0; i < count; i++)
        {
            var m = list[i];
            if (i == 0)
                w.WriteClassWithMembersAndTypes(FirstMatchId, MatchClass, s_matchMembers, LibraryId);
            else
                w.WriteClassWithId(FirstMatchId + i, FirstMatchId);
            WriteText(m.GameTypeId);
            WriteText(m.MatchID);
            WriteText(m.Player1);
            WriteText(m.Player2);
            w.WriteBoolean(m.IsClosed);
            WriteText(m.Winner);
        }
        w.WriteMessageEnd();

        void WriteText(string? value)
        {
            if (value == null)
                w.WriteNulls(1);
            else if (strings.TryGetValue(value, out var id))
                w.WriteReference(id);
            else
            {
                strings.Add(value, nextId);
                w.WriteString(nextId++, value);
            }
        }
    }

    public static byte[] Write(ZEPSaveData data)
    {
        using var ms = new MemoryStream(256 + 64 * data.m_pendingMatchs.Count);
        Write(data, ms);
        return ms.ToArray();
    }

    /// <summary>
    /// The stored matches, or null with <paramref name="error"/> when the bytes are not such a graph or declare more
    /// than they can hold. Never throws.
    /// </summary>
    public static ZEPSaveData? Read(byte[] bytes, out string error)
    {
        try
        {
            using var stream = new MemoryStream(bytes, writable: false);
            var root = NrbfDecoder.DecodeClassRecord(stream, s_decode, leaveOpen: true);
            if (root.TypeName.FullName != RootClass)
                return Fail($"the root is a {root.TypeName.FullName}, not a {RootClass}", out error);
            var list = root.GetClassRecord(nameof(ZEPSaveData.m_pendingMatchs));
            if (list == null)
                return Fail("it has no list of matches", out error);
            if (list.GetArrayRecord("_items") is not SZArrayRecord<SerializationRecord> items)
                return Fail("the list has no element array", out error);
            // Lengths are checked before anything is built from them: a run of nulls declares any number of slots
            // in five bytes, while the spare capacity of a real list stays far below its file's length in bytes.
            var slotCount = items.Length;
            if (slotCount > bytes.Length)
                return Fail($"the list's element array declares {slotCount} slots, more than a file of {bytes.Length} bytes can hold", out error);
            var size = list.GetInt32("_size");
            if (size < 0 || size > slotCount)
                return Fail($"the list claims {size} of {slotCount} slots", out error);
            var slots = items.GetArray();

            var data = new ZEPSaveData();
            for (var i = 0; i < size; i++)
            {
                if (slots[i] is not ClassRecord record)
                    continue;
                if (record.TypeName.FullName != MatchClass)
                    return Fail($"slot {i} holds a {record.TypeName.FullName}", out error);
                data.m_pendingMatchs.Add(new ZEPMatchInfo
                {
                    GameTypeId = record.GetString(nameof(ZEPMatchInfo.GameTypeId))!,
                    MatchID = record.GetString(nameof(ZEPMatchInfo.MatchID))!,
                    Player1 = record.GetString(nameof(ZEPMatchInfo.Player1))!,
                    Player2 = record.GetString(nameof(ZEPMatchInfo.Player2))!,
                    IsClosed = record.GetBoolean(nameof(ZEPMatchInfo.IsClosed)),
                    Winner = record.GetString(nameof(ZEPMatchInfo.Winner))!,
                });
            }
            error = "";
            return data;
        }
        // The decoder reports damaged or hostile input through several exception types; all mean "not ours". Even
        // running out of memory here means only that the file asked for too much: nothing of it is kept.
        catch (Exception ex)
        {
            return Fail(ex.Message, out error);
        }
    }

    private static ZEPSaveData? Fail(string why, out string error)
    {
        error = why;
        return null;
    }
}
