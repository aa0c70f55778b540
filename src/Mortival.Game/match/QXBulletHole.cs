using Mortival.Engine;

namespace Mortival.Game;

/// <summary>
/// A bullet hole: pops up to its template size, stays 1.35 s, then fades out at one alpha unit per second and
/// removes itself. Frame-time driven (visual only).
/// </summary>
public class QXBulletHole : Component
{
    private const float StayTime = 1.35f;
    private const float GrowRate = 0.35f;

    public SpriteRenderer? m_renderer;
    public Vec3 m_orgScale;
    public float m_statetimer;

    /// <summary>Runs when the hole joins the world: records the template scale and starts from nothing.</summary>
    protected override void OnCreate()
    {
        m_renderer ??= GetComponent<SpriteRenderer>();
        m_orgScale = Transform.LocalScale;
        Transform.LocalScale = Vec3.Zero;
        m_statetimer = 0f;
    }

    /// <summary>Before the first frame: a random turn, so neighbouring holes do not look stamped.</summary>
    protected override void OnStart() => Transform.LocalRotation = Context.Random.NextSingle() * 360f;

    protected override void OnFrame()
    {
        var dt = Time.DeltaTime;
        if (m_statetimer > StayTime && m_renderer != null)
        {
            var c = m_renderer.Color;
            var a = c.A - dt;
            m_renderer.Color = c.WithAlpha(MathF.Max(a, 0f));
            if (a <= 0.001f)
                SceneObject.Destroy();
        }
        var s = Transform.LocalScale.X;
        Transform.LocalScale = Vec3.One * (s + (m_orgScale.X - s) * GrowRate);
        m_statetimer += dt;
    }
}
