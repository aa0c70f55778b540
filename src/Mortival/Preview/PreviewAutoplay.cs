using Mortival.Engine;
using Mortival.Game;

namespace Mortival.Cli.Preview;

/// <summary>
/// Plays the preview by itself: the crosshair glides to a live zombie in view (the nearest) and fires the
/// crosshair shot three times at it: beside its head (a bullet hole), at its body (the hit reaction and a burst)
/// and at its head (the kill, whose effect flies to the avatar once credited). Paced by the scene's frame time
/// only, so a run with a fixed frame time repeats exactly.
/// </summary>
internal sealed class PreviewAutoplay : Component
{
    private enum Aim
    {
        Beside,
        Body,
        Head,
    }

    // Scene units per second of the glide, and the pause after each shot.
    private const float GlideSpeed = 9f;
    private const float PauseAfterShot = 0.5f;
    private const float Arrived = 0.05f;

    private QXZombie? _target;
    private Aim _aim;
    private float _pause;

    public QXShootHandler? Shooter { get; set; }

    /// <summary>Shots fired so far.</summary>
    public int Shots { get; private set; }

    protected override void OnFrame()
    {
        if (Shooter == null || QXGameSyncManagerBase._i is not { IsGameStarted: true, IsGameFinished: false })
            return;
        if (QXNWGameManager.I.LocalPlayer is not { } player || Camera.Main is not { } camera)
            return;
        _pause -= Time.DeltaTime;
        if (!IsTarget(_target, camera))
        {
            _target = Nearest(player.Transform.Position, camera);
            _aim = Aim.Beside;
        }
        if (_target == null)
            return;

        var goal = AimPoint(_target, _aim);
        var from = player.Transform.Position;
        var way = new Vec2(goal.X - from.X, goal.Y - from.Y);
        var step = GlideSpeed * Time.DeltaTime;
        var at = way.Length <= step ? goal.XY : from.XY + way.Normalized * step;
        player.Transform.Position = new Vec3(at.X, at.Y, from.Z);
        if (way.Length > step + Arrived || _pause > 0f)
            return;

        Shooter.Shoot();
        Shots++;
        _pause = PauseAfterShot;
        if (_aim == Aim.Head)
            _target = null;
        else
            _aim++;
    }

    private static Vec3 AimPoint(QXZombie zombie, Aim aim)
    {
        var head = zombie.HeadMarker?.Position ?? zombie.Transform.Position;
        var size = MathF.Abs(zombie.Transform.LossyScale.Y);
        return aim switch
        {
            Aim.Head => head,
            Aim.Body => zombie.BodyMarker?.Position ?? zombie.Transform.Position,
            _ => head + new Vec3(0.9f, 0.7f) * size,
        };
    }

    private QXZombie? Nearest(Vec3 from, Camera camera)
    {
        QXZombie? best = null;
        var bestDistance = float.MaxValue;
        if (QXLevel.I is not { } level)
            return null;
        foreach (var z in level.m_zombies)
        {
            if (!IsTarget(z, camera))
                continue;
            var d = Vec2.Distance(z.HeadMarker!.Position.XY, from.XY);
            if (d < bestDistance)
            {
                best = z;
                bestDistance = d;
            }
        }
        return best;
    }

    // A zombie still standing whose head is well inside the view.
    private static bool IsTarget(QXZombie? z, Camera camera)
    {
        if (!z.IsAlive() || !z!.SceneObject.ActiveInHierarchy || z.IsDeath() || z.HeadMarker == null)
            return false;
        var s = camera.WorldToScreen(z.HeadMarker.Position);
        var screen = camera.Screen;
        var margin = screen.Height * 0.08f;
        return s.X > margin && s.X < screen.Width - margin && s.Y > margin && s.Y < screen.Height - margin;
    }
}
