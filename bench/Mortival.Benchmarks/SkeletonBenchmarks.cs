/*
 * Times a looping zombie animation and the parsing of its rig with BenchmarkDotNet. Setup reads
 * the rig's JSON and builds one animated object in a headless host, which the frame benchmarks
 * then reuse, while the load benchmark parses the kept text again, so disk reads stay out of its
 * figure.
 */
using BenchmarkDotNet.Attributes;
using Mortival.Engine;

namespace Mortival.Benchmarks;

/// <summary>The per-frame cost of one animated zombie (advance, pose, draw list) and the cost of loading a rig.</summary>
[MemoryDiagnoser]
public class SkeletonBenchmarks
{
    private string _rigJson = "";
    private SkeletonAnimation _skel = null!;
    private HeadlessHost _host = null!;
    private readonly List<SkeletonDrawItem> _items = new(16);

    [GlobalSetup]
    public void Setup()
    {
        // Walks up from the build output folder to the one holding Mortival.slnx; past the root,
        // dir is null and the path line throws.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Mortival.slnx")))
            dir = dir.Parent;
        var path = Path.Combine(dir?.FullName ?? throw new DirectoryNotFoundException("Mortival.slnx"), "assets", "rigs", "zombie1.json");
        _rigJson = File.ReadAllText(path);
        _host = new HeadlessHost();
        _host.Run(() =>
        {
            var obj = new SceneObject("zombie");
            obj.Transform.LocalScale = new Vec3(-0.75f, 0.75f, 1);
            _skel = obj.AddComponent<SkeletonAnimation>();
            _skel.Initialize(SkeletonData.Parse(_rigJson, "zombie1.json"), "Walk", loop: true);
            _host.World.Add(obj);
        });
    }

    [Benchmark(Description = "advance + pose one zombie (Walk)")]
    public void AdvanceAndPose()
    {
        // The state carries over between calls, so 60 calls advance the walk by one second.
        var state = _skel.State!;
        state.Update(1f / 60);
        state.Apply(_skel.Pose!);
    }

    [Benchmark(Description = "draw list of one zombie (10 parts)")]
    public int DrawList()
    {
        _items.Clear();
        _skel.GetDrawList(_items);
        // Returning the count keeps the JIT from discarding the work as unused.
        return _items.Count;
    }

    [Benchmark(Description = "load and check a zombie rig")]
    public SkeletonData LoadRig() => SkeletonData.Parse(_rigJson, "zombie1.json");
}
