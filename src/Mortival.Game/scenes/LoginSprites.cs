using Mortival.Engine;

namespace Mortival.Game;

/// <summary>The login screen's pictures in assets/ui with their pixel sizes (as the asset manifest lists them).</summary>
public static class LoginSprites
{
    public static readonly Sprite Input = new("ui/input.png", 320, 80);
    public static readonly Sprite InputFocused = new("ui/input_focus.png", 320, 80);
    public static readonly SliceBorder InputBorder = new(24, 24, 24, 24);
    public static readonly Sprite User = new("ui/icon_user.png", 64, 64);
    public static readonly Sprite Lock = new("ui/icon_lock.png", 64, 64);
    public static readonly Sprite Browser = new("ui/icon_browser.png", 96, 96);
}
