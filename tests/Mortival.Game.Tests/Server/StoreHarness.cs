using Mortival.Engine;
using Mortival.Testing;

namespace Mortival.Game.Tests.Server;

/// <summary>A data folder in which pending-match stores are created, as if the app started again each time.</summary>
public sealed class StoreHarness : IDisposable
{
    public StoreHarness() => Directory.CreateDirectory(DataPath);

    public string DataPath { get; } = Path.Combine(Path.GetTempPath(), "mortival-tests", Guid.NewGuid().ToString("N"));
    public RecordingLogSink Log { get; } = new();
    public string FilePath => DataPath + ZEPStorage.FileName;
    public HeadlessHost Host { get; private set; } = null!;
    public ZEPStorage Store { get; private set; } = null!;

    /// <summary>A new app start: a new host over the same folder, whose store loads the file.</summary>
    public ZEPStorage Start()
    {
        Host = new HeadlessHost(log: Log, dataPath: DataPath);
        Store = Host.Run(() => ZEPStorage.Instance);
        return Store;
    }

    public void Run(Action<ZEPStorage> action) => Host.Run(() => action(Store));

    /// <summary>Writes <paramref name="bytes"/> as the file, to see whether a later operation rewrites it.</summary>
    public void Plant(byte[] bytes) => File.WriteAllBytes(FilePath, bytes);

    public byte[] FileBytes() => File.ReadAllBytes(FilePath);

    public static ZEPMatchInfo Pending(string id, string p1 = "u1", string p2 = "u2", bool closed = false) =>
        new() { GameTypeId = "gt", MatchID = id, Player1 = p1, Player2 = p2, IsClosed = closed };

    public static string Describe(IEnumerable<ZEPMatchInfo> matches) => string.Join(" / ", matches.Select(m => m.ToString()));

    public void Dispose()
    {
        if (Directory.Exists(DataPath))
            Directory.Delete(DataPath, recursive: true);
    }
}
