using Mortival.Engine;

namespace Mortival.Game;

/// <summary>
/// Turns a shot into its local consequences and the calls that tell the opponent. A point query at the shot
/// decides the outcome: a miss (or an already dead zombie) leaves a bullet hole, a body hit plays the zombie's hit
/// reaction, a head hit shows the local kill effect at once and starts the kill protocol. Shots count only between
/// the match's start and finish and while the magazine is not reloading; each uses a bullet and plays its sound. Runs on the main thread (from input events and button listeners).
/// </summary>
public class QXShootHandler : Component
{
    private const int MissEffect = 0;
    private const int BodyEffect = 1;

    /// <summary>World position of the latest shot, for the effect call that follows it.</summary>
    public Vec3 m_lastPos;

    private Action? _shoot;

    /// <summary>Before the first frame, through the registry's match flow controller (which removes the button's
    /// listeners when it goes): the HUD shoot button's press-down and the drag control's touch away from the
    /// crosshair both fire <see cref="Shoot"/>, the shot at the crosshair, in either control mode.</summary>
    protected override void OnStart()
    {
        if (QXNetWorkClassCaller.I?.m_uiHandler is not { } ui)
            return;
        _shoot ??= Shoot;
        ui.GetShootButton()?.OnPressDown.AddListener(_shoot);
        if (ui.dragHandler is { } drag)
            drag.OnTouchShoot = _shoot;
    }

    /// <summary>The crosshair shot: fires at the local player's position. The kill travels as the call
    /// <c>DeathRPC</c> to all clients.</summary>
    public void Shoot()
    {
        var local = QXNWGameManager.I.LocalPlayer;
        if (!MagazineReady() || !local.IsAlive() || !MatchRunning())
            return;

        m_lastPos = local!.Transform.Position;
        if (Fire(KillCall))
            SoundManager.Instance?.PlayOneShot(SoundType.ZShot);
    }

    /// <summary>The screen-point shot at <paramref name="pos"/> (pixels, with the depth kept as the world z). Its
    /// head hit is the slot's time-stamped claim instead of the kill call. No control fires it now: a touch away
    /// from the crosshair fires <see cref="Shoot"/>.</summary>
    public void TouchShoot(Vec3 pos)
    {
        if (!MagazineReady() || !QXNWGameManager.I.LocalPlayer.IsAlive() || !MatchRunning())
            return;
        SoundManager.Instance?.PlayOneShot(SoundType.ZShot);

        var camera = Camera.Main;
        if (camera == null)
            return;
        var world = camera.ScreenToWorld(pos.XY);
        m_lastPos = new Vec3(world.X, world.Y, pos.Z);
        Fire(Claim);
    }

    // The outcome of a shot at m_lastPos; a head hit goes to onHead. True when the opponent was told of the shot.
    private bool Fire(Action<QXZombie, SceneObject> onHead)
    {
        var hit = ShootZombie(m_lastPos.XY, out var zombie);
        QXNetWorkClassCaller.I?.m_bulletManager?.ButtonShootEvent();
        var effects = Effects();

        int type;
        if (zombie == null || zombie.IsDeath())
        {
            effects?.AddBulletHole(m_lastPos, true);
            type = MissEffect;
        }
        else if (QXZombie.IsMortival(hit!.Tag))
        {
            onHead(zombie, hit);
            return false;
        }
        else if (QXZombie.IsBodyShot(hit.Tag))
        {
            zombie.TakeDamage();
            effects?.AddDamageEffect(m_lastPos, true);
            type = BodyEffect;
        }
        else
        {
            return false;
        }

        QXLevel.I?.SendEffectViaNet(type, m_lastPos);
        return true;
    }

    // The crosshair's head hit: the kill shows here at once, and every client credits the sender of the call.
    // A head whose kill call is already on its way takes no second one.
    private static void KillCall(QXZombie zombie, SceneObject hit)
    {
        SoundManager.Instance?.PlayOneShot(SoundType.MortivalSound);
        var slot = zombie.Owned;
        if (!slot.IsAlive())
            return;
        var zombieView = zombie.GetComponent<NetworkView>();
        if (zombieView == null || slot!.View == null || !slot.MarkKillSent())
            return;
        Log.Info($"[QXShootHandler] head shot on \"{zombie.Name}\" of \"{slot.Name}\" (view {zombieView.ViewID})");
        Effects()?.AddZombieDeathEffect(zombie, HeadPosition(zombie, hit), true, true);
        slot.View.RPC(nameof(QXZombieSpawn.DeathRPC), RpcTarget.AllBufferedViaServer, zombieView.ViewID);
    }

    // The screen point's head hit: the slot's time-stamped claim, then the kill shown while it is decided.
    private static void Claim(QXZombie zombie, SceneObject hit)
    {
        var slot = zombie.Owned;
        if (!slot.IsAlive())
            return;
        var head = HeadPosition(zombie, hit);
        slot!.Death();
        Effects()?.AddZombieDeathEffect(zombie, head, true, true);
    }

    /// <summary>The hit area under <paramref name="pos"/> (world units) when it belongs to a zombie (on the area's
    /// object or an ancestor), else null. Its tag tells head from body.</summary>
    public SceneObject? ShootZombie(Vec2 pos) => ShootZombie(pos, out _);

    private SceneObject? ShootZombie(Vec2 pos, out QXZombie? zombie)
    {
        var area = Context.Service<Physics2D>().OverlapPoint(pos);
        zombie = area != null ? ZombieOf(area.SceneObject) : null;
        if (zombie == null)
            return null;
        Log.Info("Hit " + area!.SceneObject.Name);
        return area.SceneObject;
    }

    private static QXZombie? ZombieOf(SceneObject? hit)
    {
        for (var o = hit; o != null; o = o.Parent)
            if (o.GetComponent<QXZombie>() is { } z)
                return z;
        return null;
    }

    // Without a magazine in the scene (the bare match core) every shot is allowed.
    private static bool MagazineReady() => QXNetWorkClassCaller.I?.m_bulletManager?.CanShot() ?? true;

    private static bool MatchRunning() =>
        QXGameSyncManagerBase._i is { IsGameStarted: true, IsGameFinished: false };

    private static QXEffectHandler? Effects() => QXNetWorkClassCaller.I?.m_effHandler;

    // The head marker carries the head's hit area, so the area itself stands in if a template lacks the marker.
    private static Vec3 HeadPosition(QXZombie zombie, SceneObject hit) =>
        zombie.HeadMarker?.Position ?? hit.Transform.Position;
}
