/*
 * Compares the declared sprites with the asset manifest, and the screen rectangles of the HUD,
 * menu and popup panels with the window they are drawn in. HudRects and the menu test collect
 * named rectangles inside the scene's Run, and AssertApartAndOnScreen judges them. The resize test
 * reads the same scene twice, with a frame stepped in between so that the new window size reaches
 * the layout.
 */
using System.Text.Json;
using Mortival.Engine;

namespace Mortival.Game.Tests.Ui;

/// <summary>The match interface's pictures are shipped at the sizes it draws them from, and its layouts stay on
/// the screen without overlapping at the window sizes the game supports.</summary>
public sealed class InterfaceLayoutTests
{
    [Fact]
    public void Every_interface_picture_is_shipped_with_the_size_it_is_declared_with()
    {
        var assets = GameAssets.Root ?? throw new InvalidOperationException("no assets folder found");
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(assets, "manifest.json")));
        // The filter comes first because width and height are read from pictures only. Two picture
        // entries with the same path would make ToDictionary throw and so fail the test.
        var sizes = doc.RootElement.GetProperty("assets").EnumerateArray()
            .Where(e => e.GetProperty("kind").GetString() == "picture")
            .ToDictionary(e => e.GetProperty("path").GetString()!, e => (e.GetProperty("width").GetInt32(), e.GetProperty("height").GetInt32()));
        // Assert.All passes on an empty list, so this lower bound keeps the size check from
        // succeeding with nothing to check.
        Assert.True(UiSprites.All.Count > 30);
        Assert.All(UiSprites.All, s =>
        {
            Assert.True(sizes.TryGetValue(s.Texture, out var size), $"{s.Texture} is not in the manifest");
            Assert.Equal((s.Width, s.Height), size);
        });

        // Every picture the built interface draws is one of those.
        var scene = new UiScene();
        // Images without a sprite drop out at OfType, and inactive objects are included, so popups
        // that are not showing are checked too.
        var drawn = scene.Run(() => scene.Host.World.Roots.SelectMany(Images).Select(i => i.Sprite).OfType<Sprite>().Distinct().ToList());
        // The avatar and magazine sprites are declared by their own templates, so they are added
        // to the allowed set by hand. A new template with its own sprites needs the same.
        var known = UiSprites.All.Concat([PlayerTemplates.AvatarLocal, PlayerTemplates.AvatarOpponent, MagazineTemplates.BulletSprite,
            MagazineTemplates.EmptySprite]).ToHashSet();
        Assert.All(drawn, s => Assert.Contains(s, known));
    }

    /// <summary>
    /// The shapes run from 4:3 (800x600 and 1024x768) through 16:9 to 20:9 (2400x1080), so a layout
    /// has to hold for narrow and wide windows.
    /// </summary>
    public static TheoryData<int, int> Screens => new() { { 1280, 720 }, { 800, 600 }, { 1920, 1080 }, { 2400, 1080 }, { 1024, 768 } };

    [Theory]
    [MemberData(nameof(Screens))]
    public void The_hud_elements_stay_on_screen_apart_from_each_other(int width, int height) =>
        AssertApartAndOnScreen(HudRects(new UiScene(width, height)), width, height);

    [Fact]
    public void A_window_resized_after_the_scene_was_built_gets_the_layout_of_its_new_size()
    {
        var scene = new UiScene(1280, 720);
        var before = HudRects(scene);
        scene.Run(() =>
        {
            var screen = scene.Host.Context.Service<Screen>();
            screen.Width = 800;
            screen.Height = 600;
        });
        scene.Step();
        var after = HudRects(scene);
        AssertApartAndOnScreen(after, 800, 600);
        // A scene built at 800x600 is the reference: the resized one must match it exactly,
        // leaving no trace of the old size.
        Assert.Equal(HudRects(new UiScene(800, 600)), after);
        // Without this, the test would also pass if the layout were the same at both sizes.
        Assert.NotEqual(before["shoot"], after["shoot"]);
    }

    /// <summary>
    /// Puts the scene in its match layout before measuring, so it changes the scene as well as
    /// reading it. The magazine comes from the network caller rather than the HUD, but shares the
    /// screen and must keep clear of the rest.
    /// </summary>
    private static Dictionary<string, UiRect> HudRects(UiScene scene)
    {
        return scene.Run(() =>
        {
            var ui = scene.Ui;
            ui.popupMenu!.Hide();
            ui.popupHud!.Show();
            ui.ActiveControl();
            var hud = ui.popupHud;
            return new Dictionary<string, UiRect>
            {
                ["exit"] = RectOf(hud.btnExit!.SceneObject),
                ["player"] = RectOf(hud.uiPlayer!.SceneObject),
                ["opponent"] = RectOf(hud.uiHatter!.SceneObject),
                ["countdown"] = RectOf(hud.countTime!.SceneObject),
                ["joystick"] = RectOf(hud.m_joyStick!),
                ["shoot"] = RectOf(hud.btnShoot!.SceneObject),
                ["magazine"] = RectOf(QXNetWorkClassCaller.I!.m_bulletManager!.SceneObject),
            };
        });
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void The_menu_and_every_popup_panel_fit_on_the_screen(int width, int height)
    {
        var scene = new UiScene(width, height);
        var (menu, panels) = scene.Run(() =>
        {
            var ui = scene.Ui;
            var m = ui.popupMenu!.m_Root!;
            var menuRects = new Dictionary<string, UiRect>
            {
                ["logo"] = RectOf(m.FindChild("Logo")!),
                ["account"] = RectOf(m.FindChild("Account")!),
                ["balance"] = RectOf(m.FindChild("Balance")!),
                ["settings"] = RectOf(ui.popupMenu.m_BtnSetting!.SceneObject),
                ["play"] = RectOf(ui.popupMenu.m_BtnQuickMatch!.SceneObject),
                ["stake"] = RectOf(m.FindChild("Stake")!),
            };
            BasePopup[] popups = [ui.popupConnecting!, ui.popupNotFound!, ui.popupReady!, ui.popupDisconnected!, ui.popupOppLeftRoom!,
                ui.popupNetworkError!, ui.popupMessage!, ui.popupNotify!, ui.popupResult!, ui.popupSetting!, ui.popupZepUserInfo!];
            // Popup names serve as keys and must differ, or ToDictionary throws. A popup added to
            // the list needs a child named Panel under its root.
            var panelRects = popups.ToDictionary(p => p.Name, p => RectOf(p.m_Root!.FindChild("Panel")!));
            return (menuRects, panelRects);
        });
        AssertApartAndOnScreen(menu, width, height);
        // Panels belong to separate popups and may cover the same area, so they are checked
        // against the screen edges but not against each other.
        foreach (var (name, r) in panels)
            Assert.True(r.X >= 0 && r.Y >= 0 && r.Right <= width && r.Bottom <= height, $"{name} panel {r} leaves the {width}x{height} screen");
    }

    /// <summary>
    /// Rectangles may touch the screen edge, since the bounds are inclusive.
    /// </summary>
    internal static void AssertApartAndOnScreen(Dictionary<string, UiRect> rects, int width, int height)
    {
        foreach (var (name, r) in rects)
            Assert.True(r.X >= 0 && r.Y >= 0 && r.Right <= width && r.Bottom <= height, $"{name} {r} leaves the {width}x{height} screen");
        var names = rects.Keys.ToArray();
        for (var i = 0; i < names.Length; i++)
            for (var j = i + 1; j < names.Length; j++)
            {
                var (a, b) = (rects[names[i]], rects[names[j]]);
                // The comparisons are strict, so neighbours may share an edge: one ending at X 100
                // and another starting at 100 do not overlap. Both axes must intersect for a
                // failure.
                var overlap = a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;
                Assert.False(overlap, $"{names[i]} {a} overlaps {names[j]} {b} at {width}x{height}");
            }
    }

    internal static UiRect RectOf(SceneObject obj) => RectTransform.Of(obj).GetScreenRect();

    private static IEnumerable<Image> Images(SceneObject root)
    {
        var list = new List<Image>();
        root.GetComponentsInChildren(list, includeInactive: true);
        return list;
    }
}
