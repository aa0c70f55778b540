using Mortival.Engine;

namespace Mortival.Game;

/// <summary>
/// The shot and kill effect templates in both looks: the local player's (green) and the opponent's (red). One
/// effect template serves kills, body hits and score trails (a <see cref="QXZDeathEffect"/> with its figure,
/// bursts, trail and waiting circle); the bullet holes are sprites that fade by themselves.
/// </summary>
public static class EffectTemplates
{
    public const string DeathEffect = "ZDeathEffect";
    public const string DeathEffectOpp = "ZDeathEffectOpp";
    public const string BulletHole = "BulletHole";
    public const string BulletHoleOpp = "BulletHoleOpp";

    public const string KillFigureRig = "rigs/kill_effect.json";

    // Effects draw over the zombies (layer 1) and under the crosshairs.
    public const int SortingLayer = 2;

    private const float EffectPixelsPerUnit = 200f;

    private static readonly Color LocalLook = Color.FromHex("#7CFF5A");
    private static readonly Color OpponentLook = Color.FromHex("#FF4A3A");
    private static readonly Color Blood = Color.FromHex("#8E0F0F");

    /// <summary>Registers the four templates with <paramref name="world"/>. <paramref name="rig"/> gives the rig of
    /// a rig path (default: the shipped assets); without the kill figure's rig the effects play without it.</summary>
    public static void Register(World world, Func<string, SkeletonData?>? rig = null)
    {
        rig ??= GameAssets.TryRig;
        world.RegisterTemplate(DeathEffect, () => BuildEffect(DeathEffect, LocalLook, rig(KillFigureRig)));
        world.RegisterTemplate(DeathEffectOpp, () => BuildEffect(DeathEffectOpp, OpponentLook, rig(KillFigureRig)));
        world.RegisterTemplate(BulletHole, () => BuildBulletHole(BulletHole, "sprites/bullethole_local.png"));
        world.RegisterTemplate(BulletHoleOpp, () => BuildBulletHole(BulletHoleOpp, "sprites/bullethole_opponent.png"));
    }

    /// <summary>Registers the templates unless <paramref name="world"/> already has them.</summary>
    public static void EnsureRegistered(World world)
    {
        if (!world.HasTemplate(DeathEffect))
            Register(world);
    }

    /// <summary>One effect: the burst figure, blood, the waiting burst, the trail, the arrival burst, the body-hit
    /// burst and the waiting circle, all in <paramref name="look"/>.</summary>
    public static SceneObject BuildEffect(string name, Color look, SkeletonData? figureRig)
    {
        var root = new SceneObject(name);
        var effect = root.AddComponent<QXZDeathEffect>();

        var figure = new SceneObject("Figure", root).AddComponent<SkeletonAnimation>();
        figure.SortingLayer = SortingLayer;
        figure.SortingOrder = 10;
        figure.Color = look;
        figure.Transform.LocalScale = new Vec3(0.9f, 0.9f, 1f);
        if (figureRig != null)
            figure.Data = figureRig;
        effect.m_skelEx = figure;

        effect.m_bloodEffect = Burst(root, "Blood", Blood, "sprites/particle_blood.png", 32, 0, 14, new(0.35f, 0.6f), new(1.5f, 3.5f), new(0.08f, 0.16f));
        effect.m_bloodEffect.Gravity = new Vec2(0, -7f);

        // Plays for as long as the kill waits for its credit.
        effect.m_deathEffect = Particles(root, "Death", look, "sprites/particle_death.png", 64, 1, p =>
        {
            p.Looping = true;
            p.Duration = 0.5f;
            p.Rate = 24f;
            p.Bursts = [new ParticleBurst(0f, 10)];
            p.StartLifetime = new FloatRange(0.3f, 0.5f);
            p.StartSpeed = new FloatRange(0.6f, 1.4f);
            p.StartSize = new FloatRange(0.12f, 0.22f);
            p.SizeOverLifetime = Curve.Linear(1f, 0f);
        });

        // Left behind in the world as it flies, so it draws a trail.
        effect.m_moveEffect = Particles(root, "Move", look, "sprites/particle_trail.png", 64, 2, p =>
        {
            p.Looping = true;
            p.Duration = 1f;
            p.Rate = 70f;
            p.StartLifetime = new FloatRange(0.2f, 0.3f);
            p.StartSpeed = new FloatRange(0f, 0.2f);
            p.StartSize = new FloatRange(0.18f, 0.26f);
            p.SizeOverLifetime = Curve.Linear(1f, 0f);
            p.Blend = BlendMode.Additive;
            p.Space = SimulationSpace.World;
        });

        effect.m_endEffect = Burst(root, "End", look, "sprites/particle_end.png", 128, 3, 24, new(0.25f, 0.45f), new(1.5f, 3f), new(0.1f, 0.2f));
        effect.m_endEffect.Blend = BlendMode.Additive;
        effect.m_damageEffect = Burst(root, "Damage", look, "sprites/particle_death.png", 64, 1, 8, new(0.2f, 0.35f), new(1.5f, 3f), new(0.08f, 0.14f));

        var circle = new SceneObject("WaitingCircle", root);
        circle.Transform.LocalScale = new Vec3(0.7f, 0.7f, 0.7f);
        var circleSprite = circle.AddComponent<SpriteRenderer>();
        circleSprite.Sprite = new Sprite("sprites/spinner.png", 128, 128, PixelsPerUnit: EffectPixelsPerUnit);
        circleSprite.Color = look;
        circleSprite.SortingLayer = SortingLayer;
        circleSprite.SortingOrder = 20;
        circle.SetActive(false);
        effect.m_waitingCircle = circle.Transform;
        return root;
    }

    /// <summary>A bullet hole: a sprite that pops up, stays 1.35 s and fades out.</summary>
    public static SceneObject BuildBulletHole(string name, string texture)
    {
        var root = new SceneObject(name);
        var renderer = root.AddComponent<SpriteRenderer>();
        renderer.Sprite = new Sprite(texture, 96, 96, PixelsPerUnit: EffectPixelsPerUnit);
        renderer.SortingLayer = SortingLayer;
        renderer.SortingOrder = 0;
        root.Transform.LocalScale = Vec3.One;
        root.AddComponent<QXBulletHole>().m_renderer = renderer;
        return root;
    }

    // A one-shot burst of count particles at the start of a short cycle.
    private static ParticleSystem Burst(SceneObject parent, string name, Color color, string texture, int size, int order, int count,
        FloatRange lifetime, FloatRange speed, FloatRange startSize) =>
        Particles(parent, name, color, texture, size, order, p =>
        {
            p.Bursts = [new ParticleBurst(0f, count)];
            p.Duration = 0.1f;
            p.StartLifetime = lifetime;
            p.StartSpeed = speed;
            p.StartSize = startSize;
        });

    private static ParticleSystem Particles(SceneObject parent, string name, Color color, string texture, int size, int order,
        Action<ParticleSystem> setUp)
    {
        var ps = new SceneObject(name, parent).AddComponent<ParticleSystem>();
        ps.StartColor = color;
        ps.Sprite = new Sprite(texture, size, size, PixelsPerUnit: EffectPixelsPerUnit);
        ps.SortingLayer = SortingLayer;
        ps.SortingOrder = order;
        ps.Spread = 360f;
        ps.MaxParticles = 64;
        setUp(ps);
        return ps;
    }
}
