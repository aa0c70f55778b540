/*
 * Builds the engine demo's scene graph from assets that DemoContent has already checked. Register
 * stores a callback that runs Build for the world it is given, and Build adds the camera first
 * because the zombies' starting spread is measured from its view width. The objects then run by
 * themselves: DemoZombie, DemoCrosshair and DemoParticleBudget call Emit on the particle systems
 * configured here, and DemoStats reads the totals back through Stats. Random choices come from the
 * context's one Random, so an added or moved draw changes every later one.
 */
using Mortival.Engine;

namespace Mortival.Cli.Demo;

/// <summary>
/// The demo's scene, built in code: the night background, zombies on its stand lines walking through their
/// animations with blood bursts, drifting smoke and embers on the ground, a crosshair on the pointer that fires
/// sparks, the menu music, and a panel with the frame rate.
/// </summary>
internal static class DemoScene
{
    public const string Name = "Demo";

    private const float ParticleLifetime = 2.5f;

    public static void Register(World world, DemoContent content, DemoOptions options) =>
        world.RegisterScene(Name, w => Build(w, content, options));

    /// <summary>
    /// Zombies lying dead or fading still count, because DemoZombie reuses the same object when it
    /// comes back. Particles are summed over blood, sparks and ground effects alike.
    /// </summary>
    public static (int Zombies, int Particles) Stats(World world)
    {
        var particles = 0;
        foreach (var ps in world.FindAllActive<ParticleSystem>())
            particles += ps.ParticleCount;
        return (world.FindAllActive<DemoZombie>().Count, particles);
    }

    private static void Build(World world, DemoContent content, DemoOptions options)
    {
        var ctx = world.Context;
        var camera = new SceneObject("Main Camera");
        // The orthographic size is half the visible height, so the background exactly fills the
        // view from top to bottom.
        camera.AddComponent<Camera>().OrthographicSize = content.BackgroundSprite.WorldSize.Y / 2f;
        world.Add(camera);

        var bg = new SceneObject("Background");
        var bgRenderer = bg.AddComponent<SpriteRenderer>();
        bgRenderer.Sprite = content.BackgroundSprite;
        bgRenderer.SortingLayer = -100;
        world.Add(bg);

        // Zombies start spread over the view and a little beyond it.
        var halfWidth = camera.GetComponent<Camera>()!.ViewWidth / 2f + 1f;
        var random = ctx.Random;
        var zombies = new SceneObject("Zombies");
        world.Add(zombies);
        for (var i = 0; i < options.Zombies; i++)
        {
            // Zombies are dealt to the lines in turn: with 12 zombies and 3 lines, each line gets
            // 4. The remainder is defined because DemoContent supplies at least one line.
            var lineIndex = i % content.StandLines.Count;
            var line = content.StandLines[lineIndex];
            var heading = random.Next(2) == 0 ? -1f : 1f;
            // Maps [0, 1) to [-halfWidth, halfWidth). The extra 1 unit stays inside DemoZombie's
            // default wrap margin of 1.5, so no zombie wraps on its first step.
            var x = (random.NextSingle() * 2 - 1) * halfWidth;
            var rig = content.Zombies[random.Next(content.Zombies.Count)];
            world.Add(MakeZombie(ctx, rig, $"Zombie {i}", line, lineIndex, x, heading), zombies);
        }

        AddGroundEffects(world, content, options.Particles);

        var audio = ctx.Service<AudioSystem>();
        var crosshair = new SceneObject("Crosshair");
        var crossRenderer = crosshair.AddComponent<SpriteRenderer>();
        crossRenderer.Sprite = new Sprite(DemoContent.Crosshair, 128, 128);
        crossRenderer.SortingLayer = 100;
        // The sparks are a root object of their own, not a child of the crosshair; DemoCrosshair
        // moves them to the pointer before each burst.
        var sparks = Sparks(ctx);
        var sound = crosshair.AddComponent<AudioSource>();
        var aim = crosshair.AddComponent<DemoCrosshair>();
        aim.Sparks = sparks;
        aim.Sound = sound;
        aim.Shot = audio.LoadClip(DemoContent.Gunshot);
        world.Add(crosshair);
        world.Add(sparks.SceneObject);

        var music = new SceneObject("Music");
        var musicSource = music.AddComponent<AudioSource>();
        musicSource.Clip = audio.LoadClip(DemoContent.Music);
        musicSource.Loop = true;
        musicSource.Volume = 0.5f;
        musicSource.PlayOnStart = true;
        world.Add(music);

        world.Add(MakeHud());
    }

    private static SceneObject MakeZombie(EngineContext ctx, SkeletonData rig, string name, StandLine line, int lineIndex,
        float x, float heading)
    {
        var z = new SceneObject(name);
        z.Transform.LocalPosition = new Vec3(x, line.Y);
        // Facing is the sign of the x scale; the rigs face right.
        z.Transform.LocalScale = new Vec3(heading * line.Scale, line.Scale, 1);
        // DemoZombie looks this component up on its own object when it starts, so both must sit on
        // the same one.
        var skeleton = z.AddComponent<SkeletonAnimation>();
        skeleton.Initialize(rig, "Walk");
        // Nearer lines draw over farther ones; on one line, order by creation.
        skeleton.SortingOrder = lineIndex * 1000 + ctx.Random.Next(1000);

        var blood = new SceneObject("Blood", z);
        var ps = blood.AddComponent<ParticleSystem>();
        // DemoZombie emits 6 particles on a flinch and 14 on a death; the cap holds both together.
        ps.MaxParticles = 24;
        ps.Sprite = new Sprite(DemoContent.BloodParticle, 32, 32);
        ps.StartLifetime = new FloatRange(0.4f, 0.7f);
        ps.StartSpeed = new FloatRange(1.5f * line.Scale, 3.5f * line.Scale);
        // Gives 120 for a zombie heading right and 60 for one heading left, mirroring the burst
        // around 90.
        ps.Direction = 90f + 30f * heading;
        ps.Spread = 100f;
        ps.Gravity = new Vec2(0, -9f * line.Scale);
        ps.StartSize = new FloatRange(0.06f * line.Scale, 0.14f * line.Scale);
        ps.StartColor = new Color(0.75f, 0.05f, 0.05f);
        ps.ColorOverLifetime = new Gradient((0f, Color.White), (0.7f, Color.White), (1f, Color.White.WithAlpha(0)));
        // Shares the zombie's own order, which is its line's band of 1000 plus a random slot, so
        // blood sorts with its zombie against the other lines.
        ps.SortingOrder = skeleton.SortingOrder;
        // Blood stays where it was spilled when the zombie walks on.
        ps.Space = SimulationSpace.World;

        var walker = z.AddComponent<DemoZombie>();
        walker.Speed = 0.6f + ctx.Random.NextSingle() * 0.5f;
        // Must agree with the sign of the x scale set above, or the zombie would walk backwards.
        // DemoZombie scales its steps by the y scale, which does not carry the heading.
        walker.Heading = heading;
        walker.Blood = ps;
        return z;
    }

    // Smoke drifting over the ground and embers rising a little from it, spread over the view; with the blood
    // and sparks they keep about `particles` alive.
    private static void AddGroundEffects(World world, DemoContent content, int particles)
    {
        if (particles <= 0)
            return;
        // Stand lines are sorted by descending height, so the last one is the lowest and nearest.
        var ground = content.StandLines[^1].Y;
        // One emitter per 50 particles, rounded up, and at least two so that both smoke and embers
        // appear: 150 gives 3 emitters, 151 gives 4, and 20 gives 2.
        var emitters = Math.Max(2, (particles + 49) / 50);
        var perEmitter = particles / (float)emitters;
        var root = new SceneObject("Ground effects");
        var budget = root.AddComponent<DemoParticleBudget>();
        budget.Target = particles;
        for (var i = 0; i < emitters; i++)
        {
            var smoke = i % 2 == 0;
            var fx = new SceneObject(smoke ? $"Smoke {i}" : $"Embers {i}", root);
            // Centres each emitter in an equal slice of a 17-unit span: three of them stand at
            // about -5.67, 0 and 5.67.
            fx.Transform.LocalPosition = new Vec3(-8.5f + 17f * (i + 0.5f) / emitters, ground + (smoke ? 0.6f : 0.3f));
            var ps = fx.AddComponent<ParticleSystem>();
            // Twice the even share plus 8 leaves room when particles are unevenly spread: for 150
            // over 3 emitters the cap is 108 each. The budget never emits beyond this cap.
            ps.MaxParticles = (int)(perEmitter * 2f) + 8;
            ps.Looping = true;
            ps.PlayOnEnable = true;
            ps.StartLifetime = new FloatRange(ParticleLifetime * 0.8f, ParticleLifetime * 1.2f);
            ps.Rate = 0; // the budget emits what keeps the count at its target
            ps.ShapeRadius = 0.8f;
            // With a rate of 0, an emitter left out of this list would get nothing from the
            // budget.
            budget.Ambient.Add(ps);
            // Particles fade in from transparent, so the budget's replacements do not pop into
            // view.
            ps.ColorOverLifetime = new Gradient((0f, Color.White.WithAlpha(0)), (0.2f, Color.White), (1f, Color.White.WithAlpha(0)));
            if (smoke)
            {
                ps.Sprite = new Sprite(DemoContent.SmokeParticle, 64, 64);
                ps.StartSpeed = new FloatRange(0.2f, 0.5f);
                ps.Direction = 0f;
                ps.Spread = 40f;
                ps.StartSize = new FloatRange(0.6f, 1.1f);
                ps.SizeOverLifetime = Curve.Linear(0.7f, 1.4f);
                ps.StartColor = new Color(0.55f, 0.6f, 0.7f, 0.35f);
                ps.AngularVelocity = new FloatRange(-30f, 30f);
                // Lies within the third stand line's band (2000 to 2999): smoke covers the first
                // two lines, mixes with the third and falls behind any later one.
                ps.SortingOrder = 2500;
            }
            else
            {
                ps.Sprite = new Sprite(DemoContent.SparkParticle, 64, 64);
                ps.StartSpeed = new FloatRange(0.3f, 0.9f);
                ps.Direction = 90f;
                ps.Spread = 70f;
                ps.Gravity = new Vec2(0.15f, 0.1f);
                ps.StartSize = new FloatRange(0.05f, 0.12f);
                ps.SizeOverLifetime = Curve.Linear(1f, 0.2f);
                ps.StartColor = new Color(1f, 0.6f, 0.25f);
                ps.Blend = BlendMode.Additive;
                ps.SortingOrder = 2600;
            }
        }
        world.Add(root);
    }

    private static ParticleSystem Sparks(EngineContext ctx)
    {
        var obj = new SceneObject("Muzzle sparks");
        var ps = obj.AddComponent<ParticleSystem>();
        // Room for four of DemoCrosshair's 16-particle bursts at once.
        ps.MaxParticles = 64;
        ps.Sprite = new Sprite(DemoContent.SparkParticle, 64, 64);
        ps.StartLifetime = new FloatRange(0.2f, 0.45f);
        ps.StartSpeed = new FloatRange(2f, 5f);
        ps.Damping = 3f;
        ps.StartSize = new FloatRange(0.08f, 0.2f);
        ps.SizeOverLifetime = Curve.Linear(1f, 0f);
        ps.StartColor = new Color(1f, 0.85f, 0.5f);
        ps.Blend = BlendMode.Additive;
        // One layer below the crosshair's 100, so the sparks never hide it.
        ps.SortingLayer = 99;
        return ps;
    }

    private static SceneObject MakeHud()
    {
        var (canvasObj, panel) = DemoPanel.Create("HUD", "Stats panel", new Vec2(470, 56));

        var labelObj = new SceneObject("Frame rate", panel);
        var lrt = labelObj.AddComponent<RectTransform>();
        lrt.Stretch();
        // Set after stretching, this makes the label 40 units narrower than its panel: 430 of 470.
        lrt.SizeDelta = new Vec2(-40, 0);
        var label = labelObj.AddComponent<Label>();
        label.FontSize = 22;
        label.Alignment = TextAlignment.Left;
        // Shown until DemoStats has its first frame-rate reading and replaces the text.
        label.Text = "Mortival engine demo";
        label.Color = new Color(0.95f, 0.97f, 1f);
        label.RaycastTarget = false;
        canvasObj.AddComponent<DemoStats>().Label = label;
        return canvasObj;
    }
}
