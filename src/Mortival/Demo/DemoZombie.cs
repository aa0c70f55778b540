using Mortival.Engine;

namespace Mortival.Cli.Demo;

/// <summary>
/// A zombie of the demo: walks along its stand line, flinches (Shot01), walks on, dies (died), lies a moment,
/// fades and comes back in from the edge of the screen; blood bursts on the flinch and the death.
/// </summary>
internal sealed class DemoZombie : Component
{
    private enum Phase
    {
        Walk,
        Flinch,
        WalkOn,
        Die,
        Lie,
    }

    private SkeletonAnimation _skeleton = null!;
    private Phase _phase;
    private float _timer;
    private bool _flinched;

    public float Speed { get; set; } = 0.8f;

    /// <summary>+1 walks right, -1 left.</summary>
    public float Heading { get; set; } = 1f;

    /// <summary>How far beyond the edge of the view a zombie walks before it comes back on the other side.</summary>
    public float Margin { get; set; } = 1.5f;

    public ParticleSystem? Blood { get; set; }

    public Vec2 HeadOffset { get; set; } = new(0.03f, 2.12f);

    protected override void OnStart()
    {
        _skeleton = GetComponent<SkeletonAnimation>()!;
        StartWalking(Context.Random.NextSingle() * 4f + 1f);
    }

    protected override void OnFrame()
    {
        var dt = Time.DeltaTime;
        _timer -= dt;
        switch (_phase)
        {
            case Phase.Walk or Phase.WalkOn:
                Step(dt);
                if (_timer <= 0)
                {
                    if (_flinched)
                        Play(Phase.Die, "died");
                    else
                        Play(Phase.Flinch, "Shot01");
                    Bleed(_flinched ? 14 : 6);
                }
                break;
            case Phase.Flinch when Done():
                _flinched = true;
                StartWalking(Context.Random.NextSingle() * 2f + 1f);
                break;
            case Phase.Die when Done():
                _phase = Phase.Lie;
                _timer = 1.5f;
                break;
            case Phase.Lie:
                _skeleton.Color = Color.White.WithAlpha(Math.Clamp(_timer / 0.5f, 0f, 1f));
                if (_timer <= 0)
                    Respawn();
                break;
        }
    }

    private bool Done() => _skeleton.State?.GetCurrent(0) is not { IsComplete: false };

    private void Play(Phase phase, string animation)
    {
        _phase = phase;
        _skeleton.SetAnimation(animation, loop: false);
    }

    private void StartWalking(float seconds)
    {
        _phase = _flinched ? Phase.WalkOn : Phase.Walk;
        _timer = seconds;
        _skeleton.SetAnimation("Walk", loop: true);
    }

    // The walk wraps just outside the view, whatever the window's width.
    private float HalfWidth => (Camera.Main?.ViewWidth ?? 18f) / 2f + Margin;

    private void Step(float dt)
    {
        var p = Transform.LocalPosition;
        p.X += Heading * Speed * Transform.LocalScale.Y * dt;
        var half = HalfWidth;
        if (p.X > half)
            p.X = -half;
        else if (p.X < -half)
            p.X = half;
        Transform.LocalPosition = p;
    }

    private void Bleed(int count)
    {
        if (Blood == null)
            return;
        var s = Transform.LocalScale.Y;
        Blood.Transform.Position = Transform.Position + new Vec3(HeadOffset.X * Heading * s, HeadOffset.Y * s);
        Blood.Emit(count);
    }

    private void Respawn()
    {
        _flinched = false;
        _skeleton.Color = Color.White;
        var p = Transform.LocalPosition;
        p.X = -Heading * HalfWidth;
        Transform.LocalPosition = p;
        StartWalking(Context.Random.NextSingle() * 4f + 2f);
    }
}
