using Mortival.Engine;

namespace Mortival.Game;

/// <summary>The pulsing waiting icon: each time it is enabled it grows from nothing toward its size at creation,
/// a quarter of the remaining gap per frame, while turning two turns per second.</summary>
public class ZEPWaitingIcon : Component
{
    private const float GrowFraction = 0.25f;
    private const float TurnSpeed = 720f;

    public Transform? m_holder;
    public Vec3 m_orgScale;

    protected override void OnCreate()
    {
        m_holder ??= Transform;
        m_orgScale = m_holder.LocalScale;
    }

    protected override void OnEnable()
    {
        if (m_holder != null)
            m_holder.LocalScale = Vec3.Zero;
    }

    protected override void OnFrame()
    {
        if (m_holder is not { SceneObject.ActiveSelf: true } holder)
            return;
        var s = holder.LocalScale.X;
        var next = s + (m_orgScale.X - s) * GrowFraction;
        holder.LocalScale = new Vec3(next, next, next);
        holder.LocalRotation += TurnSpeed * Time.DeltaTime;
    }
}
