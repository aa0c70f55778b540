using Mortival.Cli.Preview;
using Mortival.Engine;
using Mortival.Game;
using Mortival.Testing;

namespace Mortival.Tests.Preview;

/// <summary>
/// A level preview on a headless host, wired as the desktop runs it (its in-process relay, the shipped level,
/// zombies and effects), stepped at a steady frame rate, with helpers that read the match and act as the player.
/// </summary>
internal sealed class PreviewRun : IDisposable
{
    public PreviewRun(string level = LevelTemplates.Level01, bool autoplay = false, float restartDelay = 6f, float frameTime = 1f / 60,
        string? show = null, bool longNames = false)
    {
        FrameTime = frameTime;
        Host = new HeadlessHost(log: Log);
        Session = new PreviewSession(Host.Context,
            new PreviewSettings { Level = level, Autoplay = autoplay, RestartDelay = restartDelay, Show = show, LongNames = longNames });
        Host.Run(() => Host.World.LoadScene(PreviewScene.Name));
    }

    public RecordingLogSink Log { get; } = new();
    public HeadlessHost Host { get; }
    public PreviewSession Session { get; }
    public float FrameTime { get; }

    public PreviewStats Stats => Host.Run(() => PreviewScene.Stats(Host.World));
    public QXGameSyncManagerBase? Clock => Host.Run(() => QXGameSyncManagerBase._i);
    public QXTestPlayer? Player => Host.Run(() => QXNWGameManager.I.LocalPlayer);
    public QXShootHandler Shooter => Host.Run(() => Host.World.FindActive<QXShootHandler>()!);
    public QXEffectHandler Effects => Host.Run(() => QXNetWorkClassCaller.I!.m_effHandler!);
    public Input Input => Host.Context.Service<Input>();

    /// <summary>The level's slots in level order.</summary>
    public QXZombieSpawn[] Slots => Host.Run(() =>
        Enumerable.Range(0, QXLevel.I!.SceneObject.ChildCount).Select(i => QXLevel.I.SceneObject.GetChild(i).GetComponent<QXZombieSpawn>()!).ToArray());

    public void Step(int frames = 1) => Host.Step(FrameTime, frames);

    public void RunFor(double seconds) => Host.RunFor(seconds, FrameTime);

    /// <summary>Steps frames until <paramref name="condition"/> holds (read inside the client), failing after
    /// <paramref name="maxSeconds"/> of scene time.</summary>
    public void RunUntil(Func<bool> condition, string what, double maxSeconds = 20) =>
        Assert.True(Host.RunUntil(condition, maxSeconds, FrameTime), $"timed out after {maxSeconds} s waiting for: {what}\n{Log.All}");

    public void RunUntilStarted() => RunUntil(() => QXGameSyncManagerBase._i is { IsGameStarted: true }, "the match to start", 10);

    /// <summary>Steps until the playing time has reached <paramref name="seconds"/>.</summary>
    public void RunToPlayingTime(float seconds) =>
        RunUntil(() => PreviewScene.Stats(Host.World).PlayingTime >= seconds, $"playing time {seconds} s", seconds + 10);

    /// <summary>A zombie of the slot at <paramref name="index"/> once it is alive with its head in view.</summary>
    public QXZombie WaitForZombieInView(int index)
    {
        QXZombie? zombie = null;
        RunUntil(() =>
        {
            zombie = QXLevel.I!.SceneObject.GetChild(index).GetComponent<QXZombieSpawn>()!.m_activeZombie;
            return zombie.IsAlive() && InView(zombie!.HeadMarker!.Position);
        }, $"the zombie of slot {index + 1} in view");
        return zombie!;
    }

    /// <summary>The screen point of a world point (main camera).</summary>
    public Vec2 ToScreen(Vec3 world) => Host.Run(() => Camera.Main!.WorldToScreen(world));

    /// <summary>The world position the HUD's avatar of the local player stands at.</summary>
    public Vec3 AvatarPosition => Host.Run(() =>
        Camera.Main!.ScreenToWorld(QXNetWorkClassCaller.I!.m_uiHandler!.popupHud!.uiPlayer!.imgAvatar!.RectTransform.GetScreenCenter()));

    /// <summary>The screen centre of the HUD element named <paramref name="name"/>.</summary>
    public Vec2 ScreenCenterOf(string name) => Host.Run(() => RectTransform.Of(Host.World.FindObject(name)!).GetScreenCenter());

    /// <summary>Bullet holes alive now, by world position.</summary>
    public Vec3[] BulletHoles => Host.Run(() => Host.World.FindAllActive<QXBulletHole>().Select(h => h.Transform.Position).ToArray());

    /// <summary>A tap (press and release) at a screen point, one frame each.</summary>
    public void Tap(Vec2 screen, int pointer = 0)
    {
        Input.QueuePointer(PointerPhase.Down, pointer, screen);
        Step();
        Input.QueuePointer(PointerPhase.Up, pointer, screen);
        Step();
    }

    private bool InView(Vec3 world)
    {
        var s = Camera.Main!.WorldToScreen(world);
        var screen = Camera.Main.Screen;
        return s.X > 60 && s.X < screen.Width - 60 && s.Y > 60 && s.Y < screen.Height - 60;
    }

    public void Dispose() => Session.Dispose();
}
