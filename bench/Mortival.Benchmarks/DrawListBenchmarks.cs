/*
 * Times DrawList.Build over two scenes, each prepared in its own headless host by Setup before
 * measuring starts. Setup also steps both hosts, so the builds read scenes that have already run,
 * and neither benchmark advances them further. Both benchmarks build into the same DrawList
 * instance, call after call, and return the command count so that the work has a used result.
 */
using BenchmarkDotNet.Attributes;
using Mortival.Engine;

namespace Mortival.Benchmarks;

/// <summary>Building the frame's draw commands for 400 sprites on three layers and 500 particles; and for a HUD
/// of 40 images and 20 labels, three levels under their canvas.</summary>
[MemoryDiagnoser]
public class DrawListBenchmarks
{
    private HeadlessHost _host = null!;
    private HeadlessHost _hud = null!;
    private readonly DrawList _list = new();

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _host.Run(() =>
        {
            _host.World.Add(new SceneObject("camera")).AddComponent<Camera>();
            var sprite = new Sprite("sprites/s.png", 64, 64);
            // The fixed seed repeats the same positions and sorting orders in each run, which
            // keeps runs comparable; reordering the random calls below changes the scene.
            var random = new Random(1);
            for (var i = 0; i < 400; i++)
            {
                var obj = new SceneObject("s" + i);
                obj.Transform.Position = new Vec3(random.NextSingle() * 16 - 8, random.NextSingle() * 9 - 4.5f);
                var r = obj.AddComponent<SpriteRenderer>();
                r.Sprite = sprite;
                // Layer 0 gets 134 sprites and the other two 133 each; with orders from 0 to 99,
                // each layer must hold ties.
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
        // Rate times run time is 500 * 1.5 = 750, above MaxParticles; a much shorter run would
        // measure a partly filled system.
        _host.RunFor(1.5);

        _hud = new HeadlessHost();
        _hud.Run(() =>
        {
            _hud.World.Add(new SceneObject("camera")).AddComponent<Camera>();
            var canvas = _hud.World.Create("hud");
            canvas.AddComponent<Canvas>();
            for (var p = 0; p < 4; p++)
            {
                var panel = new SceneObject("panel" + p, canvas);
                RectTransform.Of(panel).AnchoredPosition = new Vec2(p * 300 - 450, 0);
                var row = new SceneObject("row", panel);
                RectTransform.Of(row).SizeDelta = new Vec2(250, 600);
                for (var i = 0; i < 10; i++)
                {
                    var item = new SceneObject("item" + i, row);
                    RectTransform.Of(item).AnchoredPosition = new Vec2(0, i * 50 - 250);
                    item.AddComponent<Image>().Color = new Color(0.2f, 0.3f, 0.4f);
                    // Items 0, 2, 4, 6 and 8 get a label, so 4 panels give 20 labels beside 40
                    // images.
                    if (i % 2 == 0)
                        new SceneObject("label", item).AddComponent<Label>().Text = "Item " + i;
                }
            }
        });
        _hud.Step(1f / 60);
    }

    [Benchmark]
    public int Build()
    {
        _list.Build(_host.Context);
        return _list.Commands.Length;
    }

    [Benchmark]
    public int BuildHud()
    {
        _list.Build(_hud.Context);
        return _list.Commands.Length;
    }
}
