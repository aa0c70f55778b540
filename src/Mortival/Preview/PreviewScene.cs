using Mortival.Cli.Demo;
using Mortival.Engine;
using Mortival.Game;

namespace Mortival.Cli.Preview;

/// <summary>
/// The level preview's scene: the game's match scene (<see cref="IngameScene"/>: core, interface and notice bar,
/// with its shot wiring) with the level builder set to the chosen level, the room flow of <see cref="PreviewRoom"/>
/// in place of the room state machine, and a status line with the level, the frame rate and the wait before and
/// after the match.
/// </summary>
internal static class PreviewScene
{
    public const string Name = "LevelPreview";

    /// <summary>Registers the scene under its own name and as the game's match scene, which the interface's exit
    /// reloads.</summary>
    public static void Register(World world, PreviewSession session)
    {
        world.RegisterScene(Name, w => Build(w, session));
        world.RegisterScene(QXUIHandler.SceneName, w => Build(w, session));
    }
    /// <summary>What the scene shows now (main thread, inside the client's context).</summary>
    public static PreviewStats Stats(World world)
    {
        var particles = 0;
        foreach (var ps in world.FindAllActive<ParticleSystem>())
            particles += ps.ParticleCount;
        var zombies = 0;
        foreach (var z in world.FindAllActive<QXZombie>())
            if (!z.IsDeath())
                zombies++;
        var clock = QXGameSyncManagerBase._i;
        var playing = clock is { IsGameStarted: true } ? (float)Math.Abs((clock.m_currTime - clock.m_startInGame).TotalSeconds) : 0f;
        return new PreviewStats(zombies, particles, QXNWGameManager.I.LocalPlayer?.GetScore() ?? 0, playing,
            clock?.IsGameStarted ?? false, clock?.IsGameFinished ?? false);
    }

    private static void Build(World world, PreviewSession session)
    {
        // The game's match scene, with the preview's own room flow instead of the room state machine.
        var caller = MatchSceneCore.Build(world);
        var match = caller.SceneObject;
        match.GetComponent<QXOnlineLevelBuilder>()!.m_lvlName = [session.Settings.Level];
        IngameScene.AddInterface(world, caller);

        var room = new SceneObject("Preview room");
        var flow = room.AddComponent<PreviewRoom>();
        flow.Session = session;
        world.Add(room);

        world.Add(BuildStatus(match.GetComponent<QXShootHandler>()!, flow, session.Settings));
    }

    // A line along the bottom edge, between the joystick and the shoot button, on a canvas of its own.
    private static SceneObject BuildStatus(QXShootHandler shooter, PreviewRoom flow, PreviewSettings settings)
    {
        var canvas = UiKit.Canvas("Preview status", MatchInterface.SortOrder + 1);
        var status = UiKit.Label(canvas, PreviewPanel.StatusName, "", 20, new Vec2(0.5f, 0), new Vec2(0, 10), new Vec2(760, 30),
            color: UiKit.TextDim);
        var panel = canvas.AddComponent<PreviewPanel>();
        panel.Status = status;
        panel.Room = flow;
        panel.Level = settings.Level;
        if (settings.Autoplay)
            canvas.AddComponent<PreviewAutoplay>().Shooter = shooter;
        if (settings.Show is { } screen)
        {
            var showcase = canvas.AddComponent<PreviewShowcase>();
            showcase.Screen = screen;
            showcase.UserName = settings.UserName;
        }
        return canvas;
    }
}
