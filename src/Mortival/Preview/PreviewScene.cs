using Mortival.Cli.Demo;
using Mortival.Engine;
using Mortival.Game;

namespace Mortival.Cli.Preview;

/// <summary>
/// The level preview's scene: the game's match scene core (camera, background with its slots, match and room
/// clocks, level builder set to the chosen level, shot and effect handlers), the player's controls (a screen-wide
/// drag surface, the on-screen joystick, the shoot button, answered also by space and the pad's A), the magazine, the room
/// flow of <see cref="PreviewRoom"/>, and a panel with the player's avatar, score, match time and frame rate
/// standing in for the game's HUD.
/// </summary>
internal static class PreviewScene
{
    public const string Name = "LevelPreview";

    public const string JoystickBase = "ui/joystick_base.png";
    public const string JoystickKnob = "ui/joystick_knob.png";
    public const string ShootButtonPicture = "ui/shoot_button.png";

    public static void Register(World world, PreviewSession session) => world.RegisterScene(Name, w => Build(w, session));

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
        var caller = MatchSceneCore.Build(world);
        var match = caller.SceneObject;
        match.GetComponent<QXOnlineLevelBuilder>()!.m_lvlName = [session.Settings.Level];
        var shooter = match.GetComponent<QXShootHandler>()!;

        // Drag mode's surface: a press near the crosshair drags it; a press away from it shoots at that point.
        var surface = new SceneObject("Drag surface");
        surface.AddComponent<PointerSurface>().CoversScreen = true;
        var drag = surface.AddComponent<DragMoveHandle>();
        drag.OnTouchShoot = () => TouchShootAtPress(shooter, drag);
        world.Add(surface);

        var room = new SceneObject("Preview room");
        var flow = room.AddComponent<PreviewRoom>();
        flow.Session = session;
        flow.Drag = drag;
        world.Add(room);

        world.Add(BuildHud(shooter, caller, flow, session.Settings));
    }

    // The press that just went down on the drag surface is its m_PrevPos (world, inside the screen).
    private static void TouchShootAtPress(QXShootHandler shooter, DragMoveHandle drag)
    {
        if (Camera.Main is not { } camera)
            return;
        var screen = camera.WorldToScreen(drag.m_PrevPos);
        shooter.TouchShoot(new Vec3(screen.X, screen.Y, drag.m_PrevPos.Z));
    }

    private static SceneObject BuildHud(QXShootHandler shooter, QXNetWorkClassCaller caller, PreviewRoom flow, PreviewSettings settings)
    {
        var (canvasObj, panel) = DemoPanel.Create("Preview HUD", "Score panel", new Vec2(560, 96));

        var avatarObj = new SceneObject("Avatar", panel);
        var art = avatarObj.AddComponent<RectTransform>();
        art.AnchorMin = art.AnchorMax = new Vec2(0, 0.5f);
        art.Pivot = new Vec2(0, 0.5f);
        art.AnchoredPosition = new Vec2(14, 0);
        art.SizeDelta = new Vec2(72, 72);
        var avatar = avatarObj.AddComponent<Image>();
        avatar.Sprite = PlayerTemplates.AvatarLocal;
        avatar.RaycastTarget = false;
        avatarObj.AddComponent<PreviewAvatar>();

        var score = Text(panel, "Score", 26, new Vec2(100, 12), new Vec2(-116, 40));
        var fps = Text(panel, "Frame rate", 17, new Vec2(100, -24), new Vec2(-116, 28));
        fps.Color = new Color(0.75f, 0.8f, 0.9f);
        var hud = canvasObj.AddComponent<PreviewPanel>();
        hud.Score = score;
        hud.FrameRate = fps;
        hud.Room = flow;
        hud.Level = settings.Level;

        // Joystick mode's controls: the stick bottom left, the shoot button bottom right.
        var stickObj = new SceneObject("Joystick", canvasObj);
        var srt = stickObj.AddComponent<RectTransform>();
        srt.AnchorMin = srt.AnchorMax = srt.Pivot = Vec2.Zero;
        srt.AnchoredPosition = new Vec2(36, 36);
        srt.SizeDelta = new Vec2(190, 190);
        var stickBase = stickObj.AddComponent<Image>();
        stickBase.Sprite = new Sprite(JoystickBase, 256, 256);
        stickBase.Color = Color.White.WithAlpha(0.8f);
        var knobObj = new SceneObject("Knob", stickObj);
        var krt = knobObj.AddComponent<RectTransform>();
        krt.SizeDelta = new Vec2(92, 92);
        knobObj.AddComponent<Image>().Sprite = new Sprite(JoystickKnob, 128, 128);
        knobObj.GetComponent<Image>()!.RaycastTarget = false;
        stickObj.AddComponent<OnScreenJoystick>().Knob = krt;

        var shootObj = new SceneObject("Shoot button", canvasObj);
        var brt = shootObj.AddComponent<RectTransform>();
        brt.AnchorMin = brt.AnchorMax = brt.Pivot = new Vec2(1, 0);
        brt.AnchoredPosition = new Vec2(-44, 44);
        brt.SizeDelta = new Vec2(160, 160);
        shootObj.AddComponent<Image>().Sprite = new Sprite(ShootButtonPicture, 200, 200);
        // Space (and the pad's A, which the desktop host reports as space) presses it too.
        shootObj.AddComponent<ShootButton>().OnPressDown.AddListener(shooter.Shoot);

        // The magazine, bottom centre between the stick and the button.
        var magazine = MagazineTemplates.Build(canvasObj, caller).GetComponent<RectTransform>()!;
        magazine.AnchorMin = magazine.AnchorMax = magazine.Pivot = new Vec2(0.5f, 0);
        magazine.AnchoredPosition = new Vec2(0, 36);

        if (settings.Autoplay)
            canvasObj.AddComponent<PreviewAutoplay>().Shooter = shooter;
        return canvasObj;
    }

    private static Label Text(SceneObject parent, string name, float size, Vec2 position, Vec2 sizeDelta)
    {
        var obj = new SceneObject(name, parent);
        var rt = obj.AddComponent<RectTransform>();
        rt.AnchorMin = new Vec2(0, 0.5f);
        rt.AnchorMax = new Vec2(1, 0.5f);
        rt.Pivot = new Vec2(0, 0.5f);
        rt.AnchoredPosition = position;
        rt.SizeDelta = sizeDelta;
        var label = obj.AddComponent<Label>();
        label.FontSize = size;
        label.Alignment = TextAlignment.Left;
        label.Color = new Color(0.95f, 0.97f, 1f);
        return label;
    }
}
