using BenchmarkDotNet.Attributes;
using Mortival.Engine;
using Mortival.Game;
using Mortival.Testing;

namespace Mortival.Benchmarks;

/// <summary>
/// One locked step of the match clock in a running match: 2 player entities (the local one and the opponent's),
/// 100 spawn slots and their 100 walking zombies, then the level's spawn pass.
/// </summary>
[MemoryDiagnoser]
public class LockedStepBenchmarks
{
    private HeadlessHost _host = null!;
    private QXGameSyncManagerBase _clock = null!;

    [GlobalSetup]
    public void Setup()
    {
        // Alone in a room of an in-memory relay on the host's clock.
        var client = GameClient.Solo(static _ => null);
        _host = client.Host;
        _clock = client.Clock;
        _host.Run(() =>
        {

            var entries = Enumerable.Range(0, 100)
                .Select(i => new LevelTemplates.Entry(0f, 1 + i % 8, ZombieTemplates.Walker01, 0.01f, i % 2 == 0 ? Direction.right : Direction.left))
                .ToArray();
            _host.World.RegisterTemplate("BenchLevel", () => LevelTemplates.Build("BenchLevel", entries));
            NetworkService.Current.InstantiateRoomObject("BenchLevel", Vec3.Zero);

            AddPlayer(owner: NetworkService.Current.LocalActor);
            AddPlayer(owner: 2);
        });
        client.ReadyAt(5000);
        _host.Step(0.02f, 5);
        _host.Run(() =>
        {
            if (!_clock.IsGameStarted || QXLevel.I!.m_zombies.Count != 100 || _clock.m_entities.Count != 102)
                throw new InvalidOperationException(
                    $"Set-up failed: started {_clock.IsGameStarted}, zombies {QXLevel.I?.m_zombies.Count}, entities {_clock.m_entities.Count}.");
        });
    }

    private void AddPlayer(int owner)
    {
        var obj = new SceneObject("Player" + owner);
        var view = obj.AddComponent<NetworkView>();
        view.ViewID = 900 + owner;
        view.OwnerActorNr = owner;
        view.ObservedComponent = obj.AddComponent<QXTestPlayer>();
        _host.World.Add(obj);
    }

    /// <summary>One engine fixed step of the match clock in which a locked step is due.</summary>
    [Benchmark]
    public void LockedStep()
    {
        using var scope = _host.Context.Enter();
        _clock.CallOnFixedStep();
    }
}
