using Mortival.Engine;

namespace Mortival.Game;

/// <summary>
/// A test level object: a tap marks it dead and tells all clients who tapped it; its state stream carries the
/// death flag and its position. Awards no points.
/// </summary>
public class QXTestLevelOnline : QXNetworkEntity
{
    public const float TapDistance = LevelTap.Distance;

    private static readonly ContextLocal<float> s_timer = new();

    public bool m_death;
    public string m_deathBy = "";

    /// <summary>Declared by the level test; nothing advances it.</summary>
    public static float m_timer
    {
        get => s_timer.Value;
        set => s_timer.Value = value;
    }

    public bool ShouldDie() => m_timer > 4.0f;

    /// <summary>Each frame: a primary pointer press in this frame is a tap at its world point.</summary>
    protected override void OnFrame()
    {
        if (!m_death && LevelTap.TryGetTap(Context, out var world))
            OnTap(world);
    }

    /// <summary>A tap at <paramref name="world"/>: within <see cref="TapDistance"/> in x and in y it marks the
    /// object dead and sends who tapped it to all.</summary>
    public void OnTap(Vec3 world)
    {
        if (m_death)
            return;
        if (!LevelTap.IsNear(Transform.Position, world))
            return;
        m_death = true;
        View?.RPC("DieByRPC", RpcTarget.All, IsMasterClient ? "Master" : "Client");
    }

    /// <summary>Answers the tap call so that a tapped test object ends on every client.</summary>
    [NetRpc]
    public void DieByRPC(string s) => DieBy(s);

    [NetRpc]
    public void DieBy(string s)
    {
        m_deathBy = s;
        Log.Info($"[QXTestLevelOnline] DieBy {s}");
        End();
    }

    [NetRpc]
    public void Die(int serverTimestamp)
    {
        Log.Info($"[QXTestLevelOnline] Die {serverTimestamp}");
        End();
    }

    public override void OnGameNetSerializeView(NetStream stream, NetMessageInfo info)
    {
        if (stream.IsWriting)
        {
            stream.Write(m_death);
            stream.Write(Transform.Position);
        }
        else
        {
            m_death = stream.ReadBool();
            Transform.Position = stream.ReadVec3();
            Log.Info($"[QXTestLevelOnline] stream: death {m_death}");
        }
    }

    protected override void OnDestroy()
    {
        Log.Info($"[QXTestLevelOnline] destroyed, died by '{m_deathBy}'");
        base.OnDestroy();
    }

    private void End()
    {
        var view = View;
        if (view == null || !view.InstantiatedOverNetwork)
            SceneObject.Destroy();
        else if (IsMasterClient)
            NetworkService.Of(Context).Destroy(SceneObject);
    }
}
