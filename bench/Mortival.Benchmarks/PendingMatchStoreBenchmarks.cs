using BenchmarkDotNet.Attributes;
using Mortival.Engine;
using Mortival.Game;

namespace Mortival.Benchmarks;

/// <summary>Saving and loading the pending-match store with 100 records: whole, and the file format alone.</summary>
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
}
