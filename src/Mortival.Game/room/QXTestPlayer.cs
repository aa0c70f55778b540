using Mortival.Engine;

namespace Mortival.Game;

/// <summary>The networked player of a match (its crosshair): one per client, owned by its client.</summary>
public class QXTestPlayer : QXNetworkEntity
{
    public NetPlayer? m_pPlayer;
    public PlayerResource localResources;
    public PlayerResource oppResources;
    public Movement m_movement = new();
    public Transform? m_transform;
    public float m_initSpeed = 0.2f;
    public int m_score;
    public Vec3 m_desiredPos;
    public bool m_firstUpdate = true;

    // m_uiInfo (InfoUI) and m_zepUserInfo (ZEPVelmorWalletUserShort) land with the HUD widgets and the account record.
    public DragMoveHandle? m_DragHandle;

    public bool IsDisconnect { get; set; }

    public NetPlayer? PPlayer => m_pPlayer;

    public void AddScore(int add)
    {
    }

    public int GetScore() => 0;

    public bool IsLocal() => false;

    protected override void OnCreate() => base.OnCreate();

    protected override void OnStart() => base.OnStart();

    protected override void OnFrame()
    {
    }

    public override void UpdateOtherEntity()
    {
    }

    public override void UpdateLocalEnity()
    {
    }

    public override void OnGameNetSerializeView(NetStream stream, NetMessageInfo info)
    {
    }

    protected override void OnDestroy() => base.OnDestroy();
}
