using Mortival.Engine;
using Mortival.Game;

namespace Mortival.Cli.Bot;

/// <summary>
/// How a bot plays the match like a person would: it picks a live zombie in view, waits a reaction time, steers
/// the crosshair toward the head with the movement keys (so the crosshair moves no faster than the game lets a
/// player move it), holds still a moment and presses the shoot button. How quick and how sure it is comes from its
/// <see cref="BotSkill"/>: its aim point carries a random error and a share of its shots go beside the zombie, so
/// some shots land on the body or miss and it can be beaten; now and then it stops for a while. All draws come from
/// its seeded random. Runs inside its client's frame.
/// </summary>
internal sealed class BotAim(Random random, BotSkill skill)
{
    // Seconds between arriving and pressing the button.
    private const double SettleMin = 0.08, SettleMax = 0.22;
    // How far beside the zombie a shot meant to miss goes, in zombie sizes.
    private const double MissMin = 0.9, MissMax = 1.4;
    // How close (scene units) counts as on the aim point, on each axis.
    private const float OnPoint = 0.12f;
    private const int ShotsPerTarget = 3;

    private QXZombie? _target;
    private Vec2 _error;
    private double _wait;
    private int _shots;
    private bool _moving;

    /// <summary>Shots fired this match.</summary>
    public int Shots { get; private set; }

    /// <summary>Forgets the target; the keys are released by the caller.</summary>
    public void Reset()
    {
        _target = null;
        _moving = false;
        Shots = 0;
    }

    /// <summary>
    /// One frame of play: which movement keys to hold (-1, 0 or 1 on each axis) and whether to press the shoot
    /// button now.
    /// </summary>
    public (int X, int Y, bool Shoot) Step(float deltaTime, Vec3 crosshair, Camera camera, QXLevel level)
    {
        _wait -= deltaTime;
        if (!IsTarget(_target, camera) || _shots >= ShotsPerTarget)
            Pick(crosshair, camera, level);
        if (_target == null || _wait > 0)
            return (0, 0, false);

        var size = MathF.Abs(_target.Transform.LossyScale.Y);
        var goal = (_target.HeadMarker?.Position ?? _target.Transform.Position).XY + _error * size;
        var way = goal - crosshair.XY;
        var x = MathF.Abs(way.X) > OnPoint ? Math.Sign(way.X) : 0;
        var y = MathF.Abs(way.Y) > OnPoint ? Math.Sign(way.Y) : 0;
        if (x != 0 || y != 0)
        {
            _moving = true;
            return (x, y, false);
        }
        if (_moving)
        {
            // Arrived: a moment to be sure before the press.
            _moving = false;
            _wait = Between(SettleMin, SettleMax);
            return (0, 0, false);
        }
        _shots++;
        Shots++;
        _error = Error();
        _wait = Between(SettleMin, SettleMax);
        return (0, 0, true);
    }

    private void Pick(Vec3 from, Camera camera, QXLevel level)
    {
        // One of the two nearest live zombies in view: people do not always take the nearest.
        QXZombie? first = null, second = null;
        float d1 = float.MaxValue, d2 = float.MaxValue;
        foreach (var z in level.m_zombies)
        {
            if (!IsTarget(z, camera))
                continue;
            var d = Vec2.Distance(z.HeadMarker!.Position.XY, from.XY);
            if (d < d1)
            {
                (second, d2) = (first, d1);
                (first, d1) = (z, d);
            }
            else if (d < d2)
            {
                (second, d2) = (z, d);
            }
        }
        var pick = second != null && random.NextDouble() < 0.3 ? second : first;
        if (pick == _target && pick != null && _shots < ShotsPerTarget)
            return;
        // Done with a target: now and then a person looks away for a while.
        var pause = _target != null && random.NextDouble() < skill.PauseChance ? Between(0.5, 1.5) * skill.Pause : 0;
        _target = pick;
        _shots = 0;
        _moving = false;
        _error = Error();
        _wait = pause + Between(0.75, 1.25) * skill.Reaction;
    }

    // Beside the zombie for a share of the shots, else a Gaussian aim error (Box-Muller), in zombie sizes.
    private Vec2 Error()
    {
        var miss = random.NextDouble() < skill.Miss;
        var r = miss ? Between(MissMin, MissMax) : Math.Sqrt(-2 * Math.Log(1 - random.NextDouble())) * skill.AimError;
        var a = random.NextDouble() * Math.PI * 2;
        return new Vec2((float)(r * Math.Cos(a)), (float)(r * Math.Sin(a)));
    }

    private double Between(double min, double max) => min + random.NextDouble() * (max - min);

    // A zombie still standing whose head is well inside the view.
    private static bool IsTarget(QXZombie? z, Camera camera)
    {
        if (!z.IsAlive() || !z!.SceneObject.ActiveInHierarchy || z.IsDeath() || z.HeadMarker == null)
            return false;
        var s = camera.WorldToScreen(z.HeadMarker.Position);
        var screen = camera.Screen;
        var margin = screen.Height * 0.12f;
        return s.X > margin && s.X < screen.Width - margin && s.Y > margin && s.Y < screen.Height - margin;
    }
}
