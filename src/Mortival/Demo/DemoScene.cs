using Mortival.Engine;

namespace Mortival.Cli.Demo;

/// <summary>The demo's scene, built in code.</summary>
internal static class DemoScene
{
    public const string Name = "Demo";

    public static void Register(World world, DemoContent content, DemoOptions options) =>
        world.RegisterScene(Name, w => Build(w, content, options));

    public static (int Zombies, int Particles) Stats(World world)
    {
        var particles = 0;
        foreach (var ps in world.FindAllActive<ParticleSystem>())
            particles += ps.ParticleCount;
        return (world.FindAllActive<DemoWalker>().Count, particles);
    }

    private static void Build(World world, DemoContent content, DemoOptions options)
    {
        var camera = world.Create("Main Camera").AddComponent<Camera>();
        camera.OrthographicSize = 3.6f;

        var bg = world.Create("Background").AddComponent<SpriteRenderer>();
        bg.Sprite = new Sprite(content.Background, 1280, 720);
        bg.SortingLayer = -10;

        var random = world.Context.Random;
        for (var i = 0; i < options.Zombies; i++)
        {
            var z = world.Create($"Zombie {i}");
            z.Transform.Position = new Vec3(-6.4f + 12.8f * (float)random.NextDouble(), -3f + 5f * (float)random.NextDouble());
            var r = z.AddComponent<SpriteRenderer>();
            r.Sprite = new Sprite(content.Zombie, 256, 256, PixelsPerUnit: 256);
            r.SortingOrder = -(int)(z.Transform.Position.Y * 100);
            var walker = z.AddComponent<DemoWalker>();
            walker.Speed = 0.5f + (float)random.NextDouble();
        }

        var emitters = Math.Max(1, options.Particles / 50);
        for (var i = 0; i < emitters; i++)
        {
            // Configured before it joins the world, so that it plays on enable.
            var fx = new SceneObject($"Sparks {i}");
            fx.Transform.Position = new Vec3(-5f + 10f * i / Math.Max(1, emitters - 1), -2.5f);
            var ps = fx.AddComponent<ParticleSystem>();
            ps.MaxParticles = 64;
            ps.Looping = true;
            ps.StartLifetime = new FloatRange(0.8f, 1.2f);
            ps.Rate = options.Particles / (float)emitters;
            ps.StartSpeed = new FloatRange(1.5f, 3f);
            ps.Direction = 90;
            ps.Spread = 50;
            ps.Gravity = new Vec2(0, -3);
            ps.StartSize = new FloatRange(0.08f, 0.16f);
            ps.StartColor = new Color(1f, 0.55f, 0.2f);
            ps.ColorOverLifetime = Gradient.FadeOut(Color.White);
            ps.SizeOverLifetime = Curve.Linear(1f, 0.3f);
            ps.Blend = BlendMode.Additive;
            ps.SortingLayer = 5;
            ps.PlayOnEnable = true;
            world.Add(fx);
        }
    }
}
