using BenchmarkDotNet.Attributes;
using Mortival.Engine;
using Mortival.Game;
using Mortival.Testing;

namespace Mortival.Benchmarks;

/// <summary>
/// The shot and kill effects of one client: a frame with 20 unconfirmed kills on screen (figure, bursts and
/// spinning circle each), the making and removal of one kill effect from its template (effects are not pooled),
/// and a missed crosshair shot among 30 zombies (point query and bullet hole).
/// </summary>
[MemoryDiagnoser]
public class EffectBenchmarks
{
    private HeadlessHost _frameHost = null!;
    private HeadlessHost _shotHost = null!;
    private QXEffectHandler _handler = null!;
    private QXEffectHandler _shotEffects = null!;
    private QXShootHandler _shooter = null!;
    private QXZombie _zombie = null!;

    [GlobalSetup]
    public void Setup()
    {
        _frameHost = new HeadlessHost();
        _frameHost.Run(() =>
        {
            EffectTemplates.Register(_frameHost.World);
            _handler = _frameHost.World.Create("Effects").AddComponent<QXEffectHandler>();
            _zombie = _frameHost.World.Create("Zombie").AddComponent<QXZombie>();
            for (var i = 0; i < 20; i++)
                _handler.AddZombieDeathEffect(_zombie, new Vec3(i % 5 - 2, i / 5 - 2, 0), true, i % 2 == 0);
        });
        _frameHost.Step(1f / 60, 30);

        var shooter = GameClient.Solo(static _ => null, templates: PlayerTemplates.Register);
        _shotHost = shooter.Host;
        _shotHost.Run(() =>
        {
            var caller = shooter.Caller;
            _shotEffects = caller.m_effHandler!;
            _shooter = caller.GetComponent<QXShootHandler>()!;
            for (var i = 0; i < 30; i++)
            {
                var z = ZombieTemplates.Build("Z" + i, QXZombie.ZType.NOT_MOVE, null);
                z.Transform.LocalPosition = new Vec3(i % 10 - 5, i / 10 - 3, 0);
                _shotHost.World.Add(z);
            }
            NetworkService.Current.Instantiate(PlayerTemplates.TestPlayer, new Vec3(0.5f, 4.5f, 0));
        });
        shooter.ReadyAt(5000);
        _shotHost.Step(0.02f, 3);
        if (!_shotHost.Run(() => QXGameSyncManagerBase._i!.IsGameStarted))
            throw new InvalidOperationException("Set-up failed: the match did not start.");
    }

    /// <summary>One frame (1/60 s) with 20 kill effects waiting for their credit.</summary>
    [Benchmark]
    public void FrameWithTwentyWaitingKills() => _frameHost.Step(1f / 60);

    /// <summary>A kill effect made from its template, started, and removed again.</summary>
    [Benchmark]
    public void KillEffectMadeAndRemoved()
    {
        using var scope = _frameHost.Context.Enter();
        var effect = _handler.AddZombieDeathEffect(_zombie, Vec3.Zero, true, true)!;
        _handler.m_zeList.RemoveAt(_handler.m_zeList.Count - 1);
        effect.SceneObject.DestroyNow();
    }

    /// <summary>A missed crosshair shot among 30 zombies: the point query, then the bullet hole (removed again).</summary>
    [Benchmark]
    public void MissedShot()
    {
        using var scope = _shotHost.Context.Enter();
        _shooter.Shoot();
        var children = _shotEffects.SceneObject.Children;
        children[^1].DestroyNow();
    }
}
