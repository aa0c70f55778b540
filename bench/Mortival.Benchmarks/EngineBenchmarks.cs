using BenchmarkDotNet.Attributes;
using Mortival.Engine;

namespace Mortival.Benchmarks;

/// <summary>
/// One headless frame of a scene of 1,000 objects, each with a component that has a frame hook and a fixed-step
/// hook (0.02 s frames: one fixed step per frame), plus 50 sprites with colliders, 10 rigid bodies, a camera and a
/// small HUD. Also the point query and a frame that routes one pointer move through the UI.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class EngineBenchmarks
{
    private HeadlessHost _host = null!;
    private Physics2D _physics = null!;
    private Input _input = null!;
    private float _x;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _host.Run(() =>
        {
            var world = _host.World;
            world.Create("camera").AddComponent<Camera>();
            for (var i = 0; i < 1000; i++)
            {
                var o = new SceneObject($"object{i}");
                o.Transform.LocalPosition = new Vec3(i % 40 * 0.5f - 10, i / 40 * 0.4f - 5);
                o.AddComponent<Ticker>();
                if (i % 20 == 0)
                {
                    o.AddComponent<SpriteRenderer>().SortingOrder = i;
                    o.AddComponent<BoxCollider2D>().Tag = "ZBody";
                }
                if (i % 100 == 0)
                    o.AddComponent<Rigidbody2D>();
                world.Add(o);
            }
            var canvas = world.Create("hud");
            canvas.AddComponent<Canvas>();
            var shoot = new SceneObject("shoot", canvas);
            shoot.AddComponent<RectTransform>().AnchoredPosition = new Vec2(700, -300);
            shoot.AddComponent<Image>();
            shoot.AddComponent<ShootButton>();
            var stick = new SceneObject("stick", canvas);
            stick.AddComponent<RectTransform>().AnchoredPosition = new Vec2(-700, -300);
            stick.AddComponent<Image>();
            stick.AddComponent<OnScreenJoystick>();
            new SceneObject("score", canvas).AddComponent<Label>().Text = "0";
        });
        _physics = _host.Context.Service<Physics2D>();
        _input = _host.Context.Service<Input>();
        _host.Step(0.02f, 10);
    }

    /// <summary>A frame without input: 1,000 frame hooks, 1,000 fixed hooks, 10 bodies integrated.</summary>
    [Benchmark]
    public void Frame() => _host.Step(0.02f);

    /// <summary>A frame in which the mouse moved: one UI raycast and hover check more.</summary>
    [Benchmark]
    public void FrameWithPointerMove()
    {
        _x = _x > 1000 ? 0 : _x + 1;
        _input.QueuePointer(PointerPhase.Move, 0, new Vec2(_x, 300));
        _host.Step(0.02f);
    }

    /// <summary>The shot's point query over 50 colliders.</summary>
    [Benchmark]
    public Collider2D? PointQuery() => _physics.OverlapPoint(new Vec2(0.1f, 0.1f));

    private sealed class Ticker : Component
    {
        private int _frames;
        private int _steps;

        protected override void OnFrame() => _frames++;

        protected override void OnFixedStep() => _steps += _frames & 1;
    }
}
