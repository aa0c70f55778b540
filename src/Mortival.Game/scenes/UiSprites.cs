/*
 * Describes pictures by path and pixel size in static fields, which UiKit and the templates hand
 * to images and button skins. Wide and Round build the three states of a ButtonLook from picture
 * names. All walks the public static fields here and in PanelSprites by reflection, unpacks the
 * looks, passes over borders and drops repeats, so a new public field joins it without further
 * code. Static initializers run from top to bottom, so the fields must stay above All: one
 * declared below it would still be null there and be left out without an error.
 */
using System.Reflection;
using Mortival.Engine;

namespace Mortival.Game;

/// <summary>The interface pictures in assets/ui with their pixel sizes and nine-slice borders (as the asset
/// manifest lists them).</summary>
public static class UiSprites
{
    public static readonly Sprite Panel = new("ui/panel.png", 256, 256);
    public static readonly SliceBorder PanelBorder = new(48, 48, 48, 48);
    public static readonly Sprite Header = new("ui/panel_header.png", 256, 72);
    public static readonly SliceBorder HeaderBorder = new(36, 24, 36, 24);
    /// <summary>
    /// Must stay above Green, Red, Blue and Gray: Wide reads it while they initialize, and further
    /// down it would still hold its default value. On their 320×104 pictures it leaves a middle of
    /// 240×24 to stretch.
    /// </summary>
    public static readonly SliceBorder ButtonBorder = new(40, 40, 40, 40);
    public static readonly Sprite NoticeBar = new("ui/notice_bar.png", 512, 72);
    public static readonly SliceBorder NoticeBorder = new(36, 30, 36, 30);
    public static readonly Sprite TimerPlate = new("ui/hud_timer.png", 240, 96);
    public static readonly SliceBorder TimerBorder = new(40, 40, 40, 40);
    public static readonly Sprite PlayerPlate = new("ui/hud_player.png", 360, 110);
    public static readonly SliceBorder PlayerPlateBorder = new(56, 40, 40, 40);
    public static readonly Sprite OpponentPlate = new("ui/hud_player_right.png", 360, 110);
    /// <summary>
    /// Mirrors PlayerPlateBorder: the 56 moves from the first value to the third.
    /// </summary>
    public static readonly SliceBorder OpponentPlateBorder = new(40, 40, 56, 40);
    public static readonly Sprite JoystickBase = new("ui/joystick_base.png", 256, 256);
    public static readonly Sprite JoystickKnob = new("ui/joystick_knob.png", 128, 128);
    public static readonly Sprite Logo = new("ui/logo.png", 1024, 240);
    public static readonly Sprite TitleWin = new("ui/title_win.png", 640, 220);
    public static readonly Sprite TitleLose = new("ui/title_lose.png", 640, 220);
    public static readonly Sprite TitleDraw = new("ui/title_draw.png", 640, 220);
    /// <summary>
    /// Lies under sprites/ rather than ui/; All still lists it, since it goes by field and not by
    /// folder.
    /// </summary>
    public static readonly Sprite Spinner = new("sprites/spinner.png", 128, 128);

    /// <summary>A button's pictures: normal, under the pointer, held down.</summary>
    public sealed record ButtonLook(Sprite Normal, Sprite Hover, Sprite Pressed, SliceBorder? Border);

    public static readonly ButtonLook Green = Wide("button", "button_hover", "button_pressed");
    public static readonly ButtonLook Red = Wide("button_red", "button_red_hover", "button_red_pressed");
    public static readonly ButtonLook Blue = Wide("button_blue", "button_blue_hover", "button_blue_pressed");
    public static readonly ButtonLook Gray = Wide("button_gray", "button_gray_hover", "button_gray_pressed");
    /// <summary>
    /// Gives ui/button_close.png, ui/button_close_hover.png and ui/button_close_pressed.png, each
    /// 96×96. With no border, UiKit.Button puts them on a plain image instead of a sliced one.
    /// </summary>
    public static readonly ButtonLook Close = Round("button_close", 96);
    public static readonly ButtonLook Shoot = new(new("ui/shoot_button.png", 200, 200), new("ui/shoot_button_hover.png", 200, 200),
        new("ui/shoot_button_pressed.png", 200, 200), null);
    public static readonly ButtonLook Settings = Round("icon_settings", 96);
    public static readonly ButtonLook Account = Round("icon_account", 96);
    public static readonly ButtonLook Exit = Round("icon_exit", 96);

    public static readonly Sprite Coin = new("ui/icon_coin.png", 96, 96);
    public static readonly Sprite IconSearch = new("ui/icon_search.png", 128, 128);
    public static readonly Sprite IconNoRoom = new("ui/icon_no_room.png", 128, 128);
    public static readonly Sprite IconOffline = new("ui/icon_offline.png", 128, 128);
    public static readonly Sprite IconLeft = new("ui/icon_player_left.png", 128, 128);
    public static readonly Sprite IconWarning = new("ui/icon_warning.png", 128, 128);
    public static readonly Sprite Versus = new("ui/versus.png", 160, 120);
    public static readonly Sprite Glow = new("ui/result_glow.png", 512, 512);

    /// <summary>Every picture above and the account and settings panels' pictures, each once: what the interface
    /// needs in the assets folder.</summary>
    public static IReadOnlyList<Sprite> All { get; } = new[] { typeof(UiSprites), typeof(PanelSprites) }
        .SelectMany(t => t.GetFields(BindingFlags.Public | BindingFlags.Static))
        .SelectMany(f => f.GetValue(null) switch
        {
            Sprite sprite => [sprite],
            ButtonLook look => new[] { look.Normal, look.Hover, look.Pressed },
            _ => [],
        })
        .Distinct()
        .ToArray();

    /// <summary>
    /// Takes all three names in full, without adding suffixes: "button_red" becomes
    /// ui/button_red.png. The shared border makes UiKit.Button slice the picture, so one look
    /// serves buttons of different widths with its corners undistorted.
    /// </summary>
    private static ButtonLook Wide(string normal, string hover, string pressed) =>
        new(new($"ui/{normal}.png", 320, 104), new($"ui/{hover}.png", 320, 104), new($"ui/{pressed}.png", 320, 104), ButtonBorder);

    // A round icon button: its hover and pressed pictures carry the suffixes "_hover" and "_pressed".
    private static ButtonLook Round(string name, int size) =>
        new(new($"ui/{name}.png", size, size), new($"ui/{name}_hover.png", size, size), new($"ui/{name}_pressed.png", size, size), null);
}
