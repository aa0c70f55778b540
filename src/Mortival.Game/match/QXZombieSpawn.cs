using Mortival.Engine;

namespace Mortival.Game;

/// <summary>
/// A spawn slot of the level: creates its one zombie when the playing time reaches <see cref="m_timer"/>, owns
/// it until it dies, and carries the kill calls on its own network view (a room view both clients share; the
/// zombie's identity on the network is this view's id). Every kill call is handled on the main thread.
/// </summary>
public class QXZombieSpawn : QXNetworkEntity
{
    public const string TAG = "[QXZombieSpawn] ";

    public string? m_zombieTemplate;
    public float m_timer;
    public string m_slot = "";
    public float m_speed;
    public float m_scaleRate = 1f;
    public Direction m_direction;
    public float m_timeToHideStandZombie = 3f;
    public QXZombie? m_activeZombie;
    public bool m_death;
    public int m_deathServerTimeStamp = int.MaxValue;

    private bool _ended;
    private bool _killSent;
    // Whom the slot's kill was credited to, as a decision ("M", "C" or "MC"), once it has ended.
    private string? _creditedTo;

    /// <summary>True once the slot has ended (its kill was credited); it never spawns or credits again.</summary>
    public bool IsEnded => _ended;

    /// <summary>True once this client has sent the kill call for the slot's zombie.</summary>
    public bool IsKillSent => _killSent;

    /// <summary>Marks this client's kill call as sent, at the moment of the head hit; false when it was sent
    /// already or the slot has ended. Until the call comes back the zombie still stands on the shooter's screen,
    /// so a second press on the same head must not make a second effect and a second call.</summary>
    public bool MarkKillSent()
    {
        if (_killSent || _ended)
            return false;
        _killSent = true;
        return true;
    }

    private NetworkService Net => NetworkService.Of(Context);

    /// <summary>Forwards the locked step to the slot's zombie, while it exists.</summary>
    public override void OnUpdate(float playingTime, float deltaTime)
    {
        if (m_activeZombie.IsAlive())
            m_activeZombie!.OnUpdate(playingTime, deltaTime);
    }

    /// <summary>Creates this slot's zombie (detached from any parent, in the world) and owns it. Null, with an
    /// error naming the slot and the template, when the template is missing, fails to build or has no
    /// <see cref="QXZombie"/> at its root.</summary>
    public QXZombie? SpawnZombie()
    {
        var zombie = TemplateBuild.Root<QXZombie>(World, m_zombieTemplate, out var problem);
        if (zombie == null)
        {
            Log.Error($"{TAG}\"{Name}\" cannot spawn its zombie \"{m_zombieTemplate}\": {problem}");
            return null;
        }
        if (View != null && zombie.GetComponent<NetworkView>() is { } zombieView)
            zombieView.MirrorIdentityOf(View);
        zombie.Owned = this;
        m_activeZombie = zombie;
        World.Add(zombie.SceneObject);
        return zombie;
    }

    // ---- kill side -----------------------------------------------------------------------------------------

    /// <summary>The kill call of a crosshair head hit: every client credits the sender and ends the slot. The call
    /// travels through the room, so competing calls come in one order everywhere, and stays buffered there: a
    /// client whose link died before it was given the call (the shooter's own, on its way back, too) gets it when
    /// it rejoins, in the same order. A slot this client has claimed waits for its claim's decision instead, which
    /// credits one player on both clients.</summary>
    [NetRpc]
    public void DeathRPC(int viewId, NetMessageInfo info)
    {
        var view = Net.GetView(viewId);
        Log.Debug($"{TAG}DeathRPC view {viewId} {(view != null ? "found" : "not found")} on \"{Name}\"");
        if (view == null)
            return;
        if (view != View)
        {
            Log.Warning($"{TAG}DeathRPC for view {viewId} arrived on slot view {View?.ViewID}; ignored.");
            return;
        }
        if (_ended)
        {
            Log.Info($"{TAG}DeathRPC for the ended slot \"{Name}\"; dropped.");
            return;
        }
        if (m_death)
        {
            Log.Info($"{TAG}DeathRPC for \"{Name}\", claimed here; its decision credits the kill.");
            return;
        }
        var gm = QXNWGameManager.I;
        var effHandler = EffectHandler();
        var effect = effHandler?.GetEffectByZombieOwned(this);
        Log.Debug($"{TAG}death effect {(effect != null ? "found" : "none")}");
        var local = gm.LocalPlayer;
        var own = local != null && info.Sender != null && local.PPlayer?.ActorNumber == info.Sender.ActorNumber;
        if (own)
        {
            local!.AddScore(1);
            if (effect != null)
                effHandler!.AddMoveEffect(effect.StartPos, local, true);
            else if (m_activeZombie.IsAlive() && m_activeZombie!.HeadMarker != null && effHandler != null)
                effect = effHandler.AddZombieDeathEffect(m_activeZombie, m_activeZombie.HeadMarker.Position, true, true);
            effect?.AddScoreToPlayer(local);
        }
        else
        {
            CreditOpponent(gm.OppPlayer, effHandler, effect);
        }
        End(own ? GetNetworkTypeString() : OtherNetworkType());
    }

    /// <summary>The time-stamped claim of this client (the screen-point shot).</summary>
    public void Death()
    {
        if (m_death)
            return;
        RemoveFromUpdate();
        m_death = true;
        m_deathServerTimeStamp = RoomTimeNow();
        var opp = QXNWGameManager.I.OppPlayer;
        if (opp == null || opp.IsDisconnect || opp.PPlayer is { IsInactive: true })
            IncAddScore(GetNetworkTypeString(), m_deathServerTimeStamp);
        else
            View?.RPC(nameof(AskOpponentRPC), RpcTarget.All, GetNetworkTypeString(), m_deathServerTimeStamp);
        if (m_activeZombie.IsAlive())
            m_activeZombie!.Death();
    }

    /// <summary>A claim of <paramref name="s"/> made at room time <paramref name="severTimeStamp"/>; the other
    /// client decides (earlier wins, equal means both) and announces the decision to all, buffered. A claim for a
    /// slot already credited here (a kill call came first) is answered with that credit.</summary>
    [NetRpc]
    public void AskOpponentRPC(string s, int severTimeStamp)
    {
        Log.Info($"{TAG}AskOpponentRPC {s} {severTimeStamp} on \"{Name}\"");
        if (m_activeZombie.IsAlive())
            m_activeZombie!.Death();
        if (s == GetNetworkTypeString())
            return;
        var decision = s;
        if (_creditedTo != null)
        {
            decision = _creditedTo;
        }
        else if (m_death)
        {
            if (severTimeStamp == m_deathServerTimeStamp)
                decision = BOTH;
            else if (m_deathServerTimeStamp < severTimeStamp)
                decision = GetNetworkTypeString();
        }
        View?.RPC(nameof(DieByRPC), RpcTarget.AllBuffered, decision);
        m_death = true;
    }

    /// <summary>The decision of a claim: "M", "C" or "MC" (both). Credits accordingly and ends the slot.</summary>
    [NetRpc]
    public void DieByRPC(string s)
    {
        Log.Info($"{TAG}DieByRPC {s} on \"{Name}\"");
        if (_ended)
        {
            Log.Info($"{TAG}DieByRPC for the ended slot \"{Name}\"; dropped.");
            return;
        }
        var gm = QXNWGameManager.I;
        var effHandler = EffectHandler();
        var effect = effHandler?.GetEffectByZombieOwned(this);
        var local = gm.LocalPlayer;
        var opp = gm.OppPlayer;
        if (s == BOTH)
        {
            local?.AddScore(1);
            opp?.AddScore(1);
            if (effect != null && local != null)
            {
                effect.AddScoreToPlayer(local);
                effHandler!.AddMoveEffect(effect.StartPos, local, true);
            }
        }
        else if (s != GetNetworkTypeString())
        {
            CreditOpponent(opp, effHandler, effect);
        }
        else
        {
            local?.AddScore(1);
            if (effect != null && local != null)
                effect.AddScoreToPlayer(local);
        }
        End(s);
    }

    /// <summary>Credits the local player without asking (the opponent is absent).</summary>
    public void IncAddScore(string s, int severTimeStamp)
    {
        Log.Info($"{TAG}IncAddScore on \"{Name}\"");
        var effHandler = EffectHandler();
        var effect = effHandler?.GetEffectByZombieOwned(this);
        var local = QXNWGameManager.I.LocalPlayer;
        local?.AddScore(1);
        if (effect != null && local != null)
        {
            effHandler!.AddMoveEffect(effect.StartPos, local, true);
            effect.AddScoreToPlayer(local);
        }
        else
        {
            Log.Info($"{TAG}no death effect to credit");
        }
        End(GetNetworkTypeString());
    }

    /// <summary>Ends the slot: deactivates it, destroys its zombie, leaves the match clock.</summary>
    public void OnObjDeath()
    {
        _ended = true;
        SceneObject.SetActive(false);
        if (m_activeZombie.IsAlive())
            m_activeZombie!.SelfDestroy();
        m_activeZombie = null;
        RemoveFromUpdate();
    }

    // Ends the slot once its kill is credited, remembering to whom.
    private void End(string creditedTo)
    {
        _creditedTo = creditedTo;
        OnObjDeath();
    }

    private string OtherNetworkType() => IsMasterClient ? CLIENT : MASTER_CLIENT;

    /// <summary>Puts the zombie into its death state; no credit, no call. Nothing in the game calls it.</summary>
    public void DeathViaNet(int viewID)
    {
        Log.Info($"{TAG}DeathViaNet {viewID}");
        if (m_activeZombie.IsAlive())
            m_activeZombie!.Death();
    }

    // The opponent's point: its trail starts from the slot's kill effect, made here in the opponent's look when
    // this client showed none.
    private void CreditOpponent(QXTestPlayer? opp, QXEffectHandler? effHandler, QXZDeathEffect? effect)
    {
        opp?.AddScore(1);
        if (effect == null && m_activeZombie.IsAlive() && effHandler != null)
            effect = effHandler.AddZombieDeathEffect(m_activeZombie!, HeadPosition(m_activeZombie!), false, false);
        if (effect != null && opp != null)
            effect.AddScoreToPlayer(opp);
    }

    private static QXEffectHandler? EffectHandler() => QXNetWorkClassCaller.I?.m_effHandler;

    private static Vec3 HeadPosition(QXZombie z) => z.HeadMarker?.Position ?? z.Transform.Position;
}
