using Mortival.Engine;

namespace Mortival.Game;

/// <summary>
/// A networked level object that is tapped directly: a tap claims it with the room time, the other client
/// decides by comparing stamps (earlier wins, a tie gives "BOTH"), and the decision ends it. Awards no points.
/// </summary>
public class QXNetworkLevelObj : QXNetworkEntity
{
    public const string TAG = "[QXNetworkLevelObj] ";
    public const float TapDistance = LevelTap.Distance;

    public bool m_death;
    public int m_deathServerTimeStamp = int.MaxValue;

    private NetworkService Net => NetworkService.Of(Context);

    /// <summary>Its locked step does nothing.</summary>
    public override void OnUpdate(float playingTime, float deltaTime)
    {
    }

    /// <summary>Each frame: a primary pointer press in this frame is a tap at its world point.</summary>
    protected override void OnFrame()
    {
        if (!m_death && LevelTap.TryGetTap(Context, out var world))
            OnTap(world);
    }

    /// <summary>A tap at <paramref name="world"/>: claims the object when it lies within
    /// <see cref="TapDistance"/> in x and in y.</summary>
    public void OnTap(Vec3 world)
    {
        if (m_death)
            return;
        if (LevelTap.IsNear(Transform.Position, world))
            Death();
    }

    public void Death()
    {
        if (m_death)
            return;
        m_death = true;
        m_deathServerTimeStamp = RoomTimeNow();
        View?.RPC(nameof(AskOpponentRPC), RpcTarget.Others, GetNetworkTypeString(), m_deathServerTimeStamp);
    }

    [NetRpc]
    public void AskOpponentRPC(string s, int severTimeStamp)
    {
        if (s == GetNetworkTypeString())
            return;
        var decision = s;
        if (m_death)
        {
            if (severTimeStamp == m_deathServerTimeStamp)
                decision = "BOTH";
            else if (m_deathServerTimeStamp < severTimeStamp)
                decision = GetNetworkTypeString();
        }
        View?.RPC(nameof(DieByRPC), RpcTarget.All, decision);
        m_death = true;
    }

    [NetRpc]
    public void DieByRPC(string s)
    {
        Log.Info($"{TAG}DieByRPC {s}");
        OnObjDeath();
    }

    public void OnObjDeath()
    {
        var view = View;
        if (view == null || !view.InstantiatedOverNetwork)
        {
            SceneObject.Destroy();
        }
        else if (view.IsMine)
        {
            Log.Info($"{TAG}{Name} Deleted");
            Net.Destroy(SceneObject);
        }
    }
}
