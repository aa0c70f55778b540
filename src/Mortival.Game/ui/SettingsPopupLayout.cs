using Mortival.Engine;
using static Mortival.Game.UiKit;

namespace Mortival.Game;

/// <summary>
/// The settings popup's layout: a framed panel with its close button, a row each for the sound effects and the
/// music (icon, name, switch), and the two control-mode cards (joystick, drag), each a toggle whose lit card shows
/// while it is on. Made for a canvas of 1280×720 units.
/// </summary>
public static class SettingsPopupLayout
{
    public const string Name = "Settings";

    private static readonly Vec2 Center = new(0.5f, 0.5f);
    private static readonly Vec2 Left = new(0, 0.5f);
    private static readonly Vec2 Right = new(1, 0.5f);

    /// <summary>Builds the popup under <paramref name="canvas"/> (hidden) and returns it.</summary>
    public static PopupSetting Build(SceneObject canvas)
    {
        var (popup, root) = Popup<PopupSetting>(canvas, Name);
        var panel = Panel(root, new Vec2(760, 580), "SETTINGS");
        popup.m_BtnClose = CloseButton(panel);

        popup.m_soundSwitch = SwitchRow(panel, "Sound", PanelSprites.Sound, "Sound effects", 165);
        popup.m_musicSwitch = SwitchRow(panel, "Music", PanelSprites.Music, "Music", 75);
        Label(panel, "Controls", "CONTROLS", 26, Center, new Vec2(0, -8), new Vec2(600, 40), color: TextDim);
        popup.m_joystickToggle = ModeCard<SettingJoystickToggle>(panel, "Joystick", PanelSprites.Joystick, "Joystick", -150);
        popup.m_dragToggle = ModeCard<SettingDragToggle>(panel, "Drag", PanelSprites.Drag, "Drag", 150);
        return popup;
    }

    private static BaseSwitchButton SwitchRow(SceneObject panel, string name, Sprite icon, string caption, float y)
    {
        var row = Rect(panel, name, Center, new Vec2(0, y), new Vec2(660, 76)).SceneObject;
        Sliced(row, PanelSprites.InfoRow, PanelSprites.InfoRowBorder, catchesPointer: false);
        Picture(row, "Icon", icon, Left, new Vec2(14, 0), new Vec2(56, 56));
        Label(row, "Caption", caption, 32, Left, new Vec2(88, 0), new Vec2(360, 56), TextAlignment.Left);

        // The switch catches presses on its whole rectangle; its two pictures are the on and off states.
        var obj = Rect(row, "Switch", Right, new Vec2(-14, 0), new Vec2(128, 64)).SceneObject;
        obj.AddComponent<Image>().Color = Color.White.WithAlpha(0f);
        var sw = obj.AddComponent<BaseSwitchButton>();
        sw.on = Fill(obj, "On").SceneObject;
        sw.on.AddComponent<Image>().Sprite = PanelSprites.SwitchOn;
        sw.off = Fill(obj, "Off").SceneObject;
        sw.off.AddComponent<Image>().Sprite = PanelSprites.SwitchOff;
        foreach (var state in new[] { sw.on, sw.off })
            state.GetComponent<Image>()!.RaycastTarget = false;
        return sw;
    }

    private static T ModeCard<T>(SceneObject panel, string name, Sprite icon, string caption, float x) where T : ControlModeToggle, new()
    {
        var obj = Rect(panel, name, Center, new Vec2(x, -140), new Vec2(250, 190)).SceneObject;
        Sliced(obj, PanelSprites.ModeCardOff, PanelSprites.ModeCardBorder);
        var lit = Fill(obj, "On").SceneObject;
        Sliced(lit, PanelSprites.ModeCardOn, PanelSprites.ModeCardBorder, catchesPointer: false);
        var toggle = obj.AddComponent<Toggle>();
        toggle.Checkmark = lit.GetComponent<Image>();
        Picture(obj, "Icon", icon, Center, new Vec2(0, 22), new Vec2(104, 104));
        var wrapper = obj.AddComponent<T>();
        wrapper.m_SwitchToggle = toggle;
        wrapper.m_LblText = Label(obj, "Caption", caption, 30, Center, new Vec2(0, -62), new Vec2(220, 44));
        return wrapper;
    }
}
