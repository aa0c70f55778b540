using Mortival.Engine;

namespace Mortival.Game;

/// <summary>
/// The match scene's registry through which match components find each other. <see cref="I"/> is set when the
/// component is created and cleared when it is destroyed. The fields are wired by the scene.
/// </summary>
public sealed class QXNetWorkClassCaller : Component
{
    private static readonly ContextLocal<QXNetWorkClassCaller?> s_i = new();

    public static QXNetWorkClassCaller? I
    {
        get => s_i.Value;
        private set => s_i.Value = value;
    }

    public QXEffectHandler? m_effHandler;

    public QXNetworkManagerBase? m_nwManager;
    public QXGameSyncManagerBase? m_gsyncManager;
    public QXNetworkRoomTimer? m_nwRoomTimer;

    public QXUIHandler? m_uiHandler;
    public QXBackgroundHandler? m_background;

    public BulletHolderManager? m_bulletManager;

    protected override void OnCreate() => I = this;

    protected override void OnDestroy()
    {
        if (I == this)
            I = null;
    }
}
