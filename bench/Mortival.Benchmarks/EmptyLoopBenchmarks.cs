using BenchmarkDotNet.Attributes;

namespace Mortival.Benchmarks;

/// <summary>
/// The floor of the engine's figures: a loop over as many objects as the locked step (2 players, 100 slots, 100
/// zombies) and the headless frame (1,000 objects) hold, calling one virtual method on each.
/// </summary>
[MemoryDiagnoser]
public class EmptyLoopBenchmarks
{
    private Ticker[] _lockedStep = [];
    private Ticker[] _frame = [];

    [GlobalSetup]
    public void Setup()
    {
        _lockedStep = Enumerable.Range(0, 202).Select(i => i % 2 == 0 ? new Ticker() : new OtherTicker()).ToArray();
        _frame = Enumerable.Range(0, 1000).Select(i => i % 2 == 0 ? new Ticker() : new OtherTicker()).ToArray();
    }

    [Benchmark]
    public void LockedStepObjects() => Tick(_lockedStep);

    [Benchmark]
    public void FrameObjects() => Tick(_frame);

    private static void Tick(Ticker[] objects)
    {
        foreach (var o in objects)
            o.OnTick();
    }

    // Two overrides, so the call stays a real virtual call and is not devirtualised.
    private class Ticker
    {
        protected int Ticks;

        public virtual void OnTick() => Ticks++;
    }

    private sealed class OtherTicker : Ticker
    {
        public override void OnTick() => Ticks += 2;
    }
}
