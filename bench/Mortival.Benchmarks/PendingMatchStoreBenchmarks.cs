using BenchmarkDotNet.Attributes;
using Mortival.Engine;
using Mortival.Game;

namespace Mortival.Benchmarks;

/// <summary>
/// Saving and loading the pending-match store with 100 records: whole, and the file format alone; and refusing a
/// small file whose element array declares 2,147,483,584 slots.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class PendingMatchStoreBenchmarks
{
    private const int Records = 100;

    private string _dataPath = null!;
    private HeadlessHost _host = null!;
    private ZEPStorage _store = null!;
    private ZEPSaveData _data = null!;
    private byte[] _file = null!;
    private byte[] _oversized = null!;

    [GlobalSetup]
    public void Setup()
    {
        _dataPath = Path.Combine(Path.GetTempPath(), "mortival-bench", Guid.NewGuid().ToString("N"));
        _host = new HeadlessHost(dataPath: _dataPath);
        _store = _host.Run(() => ZEPStorage.Instance);
        _host.Run(() =>
        {
            for (var i = 0; i < Records; i++)
            {
                _store.AddPendingMatch(new ZEPMatchInfo
                {
                    GameTypeId = GameConfig.GAMETYPE_ID,
                    MatchID = Guid.NewGuid().ToString("N")[..24],
                    Player1 = "65f0c1a2b3c4d5e6f7a8b9c" + i % 10,
                    Player2 = "75f0c1a2b3c4d5e6f7a8b9c" + i % 7,
                    IsClosed = i % 3 == 0,
                    Winner = i % 4 == 0 ? "null" : "65f0c1a2b3c4d5e6f7a8b9c" + i % 10,
                });
            }
            _store.Save();
        });
        _data = _store.m_saveData;
        _file = File.ReadAllBytes(_store.FilePath);
        _oversized = Oversized(2_147_483_584);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_dataPath, recursive: true);

    /// <summary>Copy, encode and write the file atomically (a new file flushed to disk, renamed over the old).</summary>
    [Benchmark]
    public void Save() => _host.Run(_store.Save);

    /// <summary>Read the file, decode it and replace the list in memory.</summary>
    [Benchmark]
    public int Load()
    {
        _host.Run(_store.Load);
        return _store.m_saveData.m_pendingMatchs.Count;
    }

    [Benchmark]
    public byte[] Encode() => ZEPSaveDataFile.Write(_data);

    [Benchmark]
    public int Decode() => ZEPSaveDataFile.Read(_file, out _)!.m_pendingMatchs.Count;

    /// <summary>Decode a file whose one run of nulls declares far more slots than it can hold (refused).</summary>
    [Benchmark]
    public bool DecodeOversized() => ZEPSaveDataFile.Read(_oversized, out _) == null;

    private static byte[] Oversized(int slots)
    {
        using var ms = new MemoryStream();
        using (var w = new NrbfWriter(ms, leaveOpen: true))
        {
            w.WriteHeader(1);
            w.WriteLibrary(2, ZEPSaveDataFile.LibraryName);
            w.WriteClassWithMembersAndTypes(1, ZEPSaveDataFile.RootClass,
                [NrbfMember.SystemClass(nameof(ZEPSaveData.m_pendingMatchs), ZEPSaveDataFile.ListClass)], 2);
            w.WriteReference(3);
            w.WriteSystemClassWithMembersAndTypes(3, ZEPSaveDataFile.ListClass,
            [
                NrbfMember.Class("_items", ZEPSaveDataFile.MatchClass + "[]", 2),
                NrbfMember.Of("_size", NrbfPrimitive.Int32),
                NrbfMember.Of("_version", NrbfPrimitive.Int32),
            ]);
            w.WriteReference(4);
            w.WriteInt32(0);
            w.WriteInt32(0);
            w.WriteClassArray(4, slots, ZEPSaveDataFile.MatchClass, 2);
            w.WriteNulls(slots);
            w.WriteMessageEnd();
        }
        return ms.ToArray();
    }
}
