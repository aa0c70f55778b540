using Mortival.Engine;

namespace Mortival.Game;

/// <summary>
/// The networked player of a match: its crosshair. Each client instantiates one for its own player over the
/// network, so each client holds two: the local player, moved by the controls and streamed to the other client,
/// and the opponent, gliding toward the positions streamed from there. It counts the points this client credited
/// the player (the score the HUD, the result and the settlement use); the local player's count is published in
/// its player property "score". All members run on the main thread inside a frame.
/// </summary>
public class QXTestPlayer : QXNetworkEntity
{
    public const string ScoreKey = "score";

    // Fraction per second of the remaining way that the opponent's crosshair covers (0.15 per 0.02 s step).
    private const float SmoothingRate = 7.5f;

    public NetPlayer? m_pPlayer;
    public PlayerResource localResources;
    public PlayerResource oppResources;
    public Movement m_movement = new();
    public Transform? m_transform;
    public float m_initSpeed = 0.2f;
    public int m_score;
    public Vec3 m_desiredPos;
    public bool m_firstUpdate = true;

    public InfoUI? m_uiInfo;
    public DragMoveHandle? m_DragHandle;

    // Only the player's own client writes its "score" property, so an honest property can trail this client's count
    // by a round trip; only a disagreement that stands this long (seconds) is logged.
    private const float ScoreDisagreementGrace = 1f;

    // The "score" property value that disagrees with the own count, while one does, and how long it has stood.
    private int? _disagreeingScore;
    private float _disagreeingFor;

    /// <summary>The player's account user name and id, decoded from the room nickname; the balance stays 0.</summary>
    public ZEPVelmorWalletUserShort m_zepUserInfo = new("", "", 0f);


    /// <summary>True while the opponent is away (inactive, gone, or this app paused).</summary>
    public bool IsDisconnect { get; set; }

    /// <summary>The room member this entity stands for.</summary>
    public NetPlayer? PPlayer => m_pPlayer;

    /// <summary>The HUD widget that shows this player.</summary>
    public InfoUI? UIInfo => m_uiInfo;

    /// <summary>A copy of the player's account name and id.</summary>
    public ZEPVelmorWalletUserShort ZEPUserInfo => m_zepUserInfo;

    /// <summary>Adds <paramref name="add"/> points to this client's count of the player. The local player's count
    /// also goes to its own "score" property, which only its own client writes: a count that only grows, so the
    /// property never moves backwards, while a client rejoining and applying the kills it missed, one after
    /// another, would otherwise write the other player's property back down to its count on the way.</summary>
    public void AddScore(int add)
    {
        m_score += add;
        if (IsLocal())
            m_pPlayer?.SetCustomProperty(ScoreKey, m_score);
    }

    /// <summary>The points this client credited the player itself, through its own handling of the kill calls.
    /// Any member of the room can write the "score" property, so the result never rests on it.</summary>
    public int GetScore() => m_score;

    /// <summary>The player's "score" property as the room last delivered it (0 when absent or no member is bound):
    /// the count the player's own client published. Nothing here decides on it.</summary>
    public int ScoreProperty => m_pPlayer?.GetInt(ScoreKey, 0) ?? 0;

    /// <summary>True once this player's finish call has come through the room. The room passes every member's
    /// calls on in the one order they were sent, so by then every kill call the player's client sent before its
    /// match finished has been handled here.</summary>
    public bool HasFinished { get; private set; }

    /// <summary>The local player's client has finished its match: tells every client, itself through the room.</summary>
    public void SendFinished() => View?.RPC(nameof(FinishedRPC), RpcTarget.AllViaServer);

    /// <summary>The finish call of this player's client; only that client speaks for it.</summary>
    [NetRpc]
    public void FinishedRPC(NetMessageInfo info)
    {
        if (info.Sender == null || info.Sender.ActorNumber != View?.OwnerActorNr)
            return;
        HasFinished = true;
    }

    /// <summary>True without a network view; otherwise whether this client owns the view.</summary>
    public bool IsLocal() => View == null || View.IsMine;

    /// <summary>Runs when the entity is created (at its networked instantiation).</summary>
    protected override void OnCreate()
    {
        base.OnCreate();
        m_transform = Transform;
        m_movement.Speed = m_initSpeed;
        m_movement.Target = Transform;
        m_score = 0;
        IsDisconnect = false;

        var gm = QXNWGameManager.I;
        if (IsLocal())
        {
            DecodeNickName(NetworkService.Of(Context).NickName);
            gm.LocalPlayer = this;
            return;
        }

        gm.OppPlayer = this;
        m_zepUserInfo.UserName = m_zepUserInfo.UserID = "";
        BindOpponent();
        if (m_pPlayer != null)
            DecodeNickName(m_pPlayer.NickName);
    }

    /// <summary>Runs before the first frame: joins the match clock and binds sprite, room member and controls.</summary>
    protected override void OnStart()
    {
        base.OnStart();
        var gm = QXNWGameManager.I;
        if (IsLocal())
        {
            gm.LocalPlayer = this;
            var ui = QXNetWorkClassCaller.I?.m_uiHandler;
            if (ui?.dragHandler != null)
                m_DragHandle = ui.dragHandler;
            if (m_DragHandle != null)
                m_DragHandle.Target = Transform;
            if (GetComponent<SpriteRenderer>() is { } renderer)
            {
                if (localResources.crossHair != null)
                    renderer.Sprite = localResources.crossHair;
                else
                    renderer.Color = Color.Black;
            }
            m_pPlayer = NetworkService.Of(Context).LocalPlayer;
            Bind(ui?.popupHud?.uiPlayer, ui?.popupReady?.uiPlayer);
            return;
        }

        gm.OppPlayer = this;
        BindOpponent();
    }

    /// <summary>Each frame: a "score" property that disagrees with the own count for longer than an echo takes is
    /// logged, once per value it takes.</summary>
    protected override void OnFrame()
    {
        if (m_pPlayer == null)
            return;
        var property = ScoreProperty;
        if (property == m_score)
        {
            _disagreeingScore = null;
            return;
        }
        if (property != _disagreeingScore)
        {
            _disagreeingScore = property;
            _disagreeingFor = 0;
        }
        var before = _disagreeingFor;
        _disagreeingFor += Time.DeltaTime;
        // Logged once, on the frame the disagreement outlasts the grace.
        if (before >= ScoreDisagreementGrace || _disagreeingFor < ScoreDisagreementGrace)
            return;
        var line = $"[QXTestPlayer] \"{ScoreKey}\" property of {m_pPlayer.NickName} reads {property}, this client credited {m_score}; the own count stands.";
        // Behind the own count, a write is still on its way (a lossy link); ahead of it, a credit is missing here.
        if (property < m_score)
            Log.Info(line);
        else
            Log.Warning(line);
    }

    /// <summary>The owner's locked step: moves the crosshair by the chosen control, except on the first step. The
    /// movement keys (and a pad's stick) steer it in the drag mode too, as they do the joystick's.</summary>
    public override void UpdateLocalEnity()
    {
        if (m_firstUpdate)
        {
            m_desiredPos = Transform.Position;
            m_firstUpdate = false;
            return;
        }
        if (GameConfig.JoystickControl)
        {
            m_movement.JoystickMove();
            return;
        }
        m_DragHandle?.Move();
        if (m_movement.IsSteered)
            m_movement.JoystickMove();
    }

    /// <summary>The other client's locked step: glides toward the last streamed position.</summary>
    public override void UpdateOtherEntity()
    {
        var t = Math.Clamp(Time.DeltaTime * SmoothingRate, 0f, 1f);
        Transform.Position = Vec3.Lerp(Transform.Position, m_desiredPos, t);
    }

    /// <summary>The state stream: the owner writes its position; the other client reads it as the target
    /// (jumping there on the first message).</summary>
    public override void OnGameNetSerializeView(NetStream stream, NetMessageInfo info)
    {
        if (stream.IsWriting)
        {
            stream.Write(Transform.Position);
            return;
        }
        m_desiredPos = stream.ReadVec3();
        if (m_firstUpdate)
            Transform.Position = m_desiredPos;
        m_firstUpdate = false;
    }

    /// <summary>Runs at destruction: the entity leaves the match's players, except an opponent whose entity goes
    /// while the match runs (he left the room, or the room let him go): he stays its opponent, away, until the
    /// match scene ends, so the match finishes on the points this client credited him and settles with his
    /// account id.</summary>
    protected override void OnDestroy()
    {
        var gm = QXNWGameManager.I;
        if (gm.LocalPlayer == this)
            gm.LocalPlayer = null;
        if (gm.OppPlayer == this)
        {
            if (QXGameSyncManagerBase._i is { IsGameStarted: true })
                IsDisconnect = true;
            else
                gm.OppPlayer = null;
        }
        base.OnDestroy();
    }

    // The opponent's crosshair sprite and room member, when the room lists another player.
    private void BindOpponent()
    {
        var others = NetworkService.Of(Context).PlayerListOthers;
        if (others.Count == 0)
            return;
        if (oppResources.crossHair != null && GetComponent<SpriteRenderer>() is { } renderer)
            renderer.Sprite = oppResources.crossHair;
        m_pPlayer = others[0];
        var ui = QXNetWorkClassCaller.I?.m_uiHandler;
        Bind(ui?.popupHud?.uiHatter, ui?.popupReady?.uiOpponent);
    }

    // This player on its HUD widget, which it keeps, and on the ready dialog's.
    private void Bind(InfoUI? hud, InfoUI? ready)
    {
        if (hud != null)
        {
            hud.Player = this;
            m_uiInfo = hud;
        }
        if (ready != null)
            ready.Player = this;
    }

    // A nickname without a usable separator leaves both empty.
    private void DecodeNickName(string nickName)
    {
        ZEPVelmorWalletUser.GetUserNameAndIDFronNetUser(nickName, out var userName, out var userID);
        m_zepUserInfo.UserName = userName;
        m_zepUserInfo.UserID = userID;
    }
}
