using BenchmarkDotNet.Attributes;
using Mortival.Engine;

namespace Mortival.Benchmarks;

/// <summary>Building the frame's draw commands for 400 sprites on three layers and 500 particles.</summary>
[MemoryDiagnoser]
public class DrawListBenchmarks
{
    private HeadlessHost _host = null!;
    private readonly DrawList _list = new();

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _host.Run(() =>
        {
            _host.World.Add(new SceneObject("camera")).AddComponent<Camera>();
            var sprite = new Sprite("sprites/s.png", 64, 64);
            var random = new Random(1);
            for (var i = 0; i < 400; i++)
            {
                var obj = new SceneObject("s" + i);
                obj.Transform.Position = new Vec3(random.NextSingle() * 16 - 8, random.NextSingle() * 9 - 4.5f);
                var r = obj.AddComponent<SpriteRenderer>();
                r.Sprite = sprite;
                r.SortingLayer = i % 3;
                r.SortingOrder = random.Next(100);
                _host.World.Add(obj);
            }
            var fx = new SceneObject("fx");
            var ps = fx.AddComponent<ParticleSystem>();
            ps.MaxParticles = 500;
            ps.Looping = true;
            ps.Rate = 500;
            _host.World.Add(fx);
            ps.Play();
        });
        _host.RunFor(1.5);
    }

    [Benchmark]
    public int Build()
    {
        _list.Build(_host.Context);
        return _list.Commands.Length;
    }
}
