/*
 * Measures the cost of advancing ten particle emitters by one 1/60 s frame. Setup builds them
 * inside a headless host and runs it until births and deaths balance. The benchmark then steps the
 * emitters kept in _systems directly, without a host frame around them.
 */
using BenchmarkDotNet.Attributes;
using Mortival.Engine;

namespace Mortival.Benchmarks;

/// <summary>One frame of particle simulation: 10 looping emitters holding about 500 live particles.</summary>
[MemoryDiagnoser]
public class ParticleBenchmarks
{
    private HeadlessHost _host = null!;
    private List<ParticleSystem> _systems = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _systems = new List<ParticleSystem>();
        _host.Run(() =>
        {
            for (var i = 0; i < 10; i++)
            {
                var obj = new SceneObject("fx" + i);
                var ps = obj.AddComponent<ParticleSystem>();
                // 50 births a second at a mean lifetime of 1 s hold about 50 particles per
                // emitter; even at 1.2 s that is 60, under this cap.
                ps.MaxParticles = 100;
                ps.Looping = true;
                ps.Rate = 50;
                ps.StartLifetime = new FloatRange(0.8f, 1.2f);
                ps.StartSpeed = new FloatRange(1f, 3f);
                ps.Gravity = new Vec2(0, -4);
                ps.ColorOverLifetime = Gradient.FadeOut(Color.White);
                ps.SizeOverLifetime = Curve.Linear(1f, 0.2f);
                _host.World.Add(obj);
                ps.Play();
                _systems.Add(ps);
            }
        });
        // Outlasts the longest lifetime, 1.2 s, so the particle count has levelled off before
        // measuring.
        _host.RunFor(2.0);
    }

    [Benchmark]
    public int SimulateFrame()
    {
        var n = 0;
        foreach (var ps in _systems)
        {
            ps.Simulate(1f / 60);
            n += ps.ParticleCount;
        }
        return n;
    }
}
