namespace Mortival.Engine;

/// <summary>
/// Runs one frame of a client, in this order: pending background scene load, the device's changes
/// (reachability, pause and resume: <see cref="PlatformServices"/>), input, starts, fixed steps (an
/// accumulator of frame time, one step per whole interval), frame hooks, routines, end-of-frame routines,
/// destruction. Drawing, where there is any, is the host's and follows.
/// </summary>
public static class FrameLoop
{
    // Frame times are floats; without the tolerance two 0.01 s frames could fall short of one 0.02 s step.
    private const double StepTolerance = 1e-7;

    public static void RunFrame(EngineContext ctx, float deltaTime)
    {
        if (deltaTime < 0 || float.IsNaN(deltaTime))
            throw new ArgumentOutOfRangeException(nameof(deltaTime), deltaTime, "Frame time must be zero or positive.");
        using var scope = ctx.Enter();
        var time = ctx.Time;
        var world = ctx.World;
        time.FrameCount++;
        time.FrameDeltaTime = time.DeltaTime = deltaTime;
        time.TimeSinceStart += deltaTime;

        world.ProcessPendingSceneLoad();
        ctx.Platform.Poll();
        ctx.Stages.RaiseInput();
        world.RunStarts();

        time.FixedAccumulator += deltaTime;
        double interval = time.FixedDeltaTime;
        if (interval > 0)
        {
            time.InFixedStep = true;
            time.DeltaTime = time.FixedDeltaTime;
            while (time.FixedAccumulator + StepTolerance >= interval)
            {
                time.FixedAccumulator = Math.Max(0, time.FixedAccumulator - interval);
                world.RunFixedHooks();
                ctx.Stages.RaiseAfterFixedStep();
                world.RunStarts();
            }
            time.InFixedStep = false;
            time.DeltaTime = deltaTime;
        }

        world.RunStarts();
        world.RunFrameHooks();
        ctx.Stages.RaiseAfterFrameHooks();
        ctx.Routines.ResumeFramePhase();
        ctx.Routines.ResumeEndOfFramePhase();
        world.ProcessDestroyQueue();
    }
}
