using Mortival.Engine;

namespace Mortival.Game;

/// <summary>A plain spinner: turns its object about its z axis by <see cref="m_Speed"/> degrees every frame
/// (a per-frame step, not scaled by the frame time).</summary>
public class RotateObject : Component
{
    public float m_Speed = 1f;
    public Transform? m_MyTransf;

    protected override void OnStart() => m_MyTransf = Transform;

    protected override void OnFrame()
    {
        if (m_MyTransf != null)
            m_MyTransf.LocalRotation += m_Speed;
    }
}
