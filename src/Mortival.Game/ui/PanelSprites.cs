/*
 * Gives layout code such as SettingsPopupLayout shared, read-only sprites and borders, where a
 * stretched picture takes its sprite and border together and icons and switch states take the
 * sprite alone.
 */
using Mortival.Engine;

namespace Mortival.Game;

/// <summary>The pictures of the account and settings popups in assets/ui, with their pixel sizes and nine-slice
/// borders (as the asset manifest lists them).</summary>
public static class PanelSprites
{
    public static readonly Sprite InfoRow = new("ui/info_row.png", 200, 64);
    /// <summary>
    /// Leaves a 152 by 16 middle of the 200 by 64 picture to stretch; top and bottom must together
    /// stay below 64.
    /// </summary>
    public static readonly SliceBorder InfoRowBorder = new(24, 24, 24, 24);
    /// <summary>
    /// Laid over the whole unlit card as the toggle's checkmark, so both pictures share one size
    /// and one border.
    /// </summary>
    public static readonly Sprite ModeCardOn = new("ui/mode_card_on.png", 160, 160);
    public static readonly Sprite ModeCardOff = new("ui/mode_card_off.png", 160, 160);
    public static readonly SliceBorder ModeCardBorder = new(40, 40, 40, 40);
    /// <summary>
    /// The 2:1 shape matches the 128 by 64 switch rectangle, so neither state is distorted.
    /// </summary>
    public static readonly Sprite SwitchOn = new("ui/switch_on.png", 160, 80);
    public static readonly Sprite SwitchOff = new("ui/switch_off.png", 160, 80);

    public static readonly Sprite Account = new("ui/icon_account.png", 96, 96);
    public static readonly Sprite Wallet = new("ui/icon_wallet.png", 96, 96);
    public static readonly Sprite Coin = new("ui/icon_coin.png", 96, 96);
    public static readonly Sprite Eth = new("ui/icon_eth.png", 96, 96);
    public static readonly Sprite Faucet = new("ui/icon_faucet.png", 96, 96);
    public static readonly Sprite Withdraw = new("ui/icon_withdraw.png", 96, 96);
    public static readonly Sprite Deposit = new("ui/icon_deposit.png", 96, 96);
    public static readonly Sprite Sound = new("ui/icon_sound.png", 96, 96);
    public static readonly Sprite Music = new("ui/icon_music.png", 96, 96);
    /// <summary>
    /// Mode cards draw this at 104 by 104 units, against 56 by 56 for the settings row icons.
    /// </summary>
    public static readonly Sprite Joystick = new("ui/icon_joystick.png", 128, 128);
    public static readonly Sprite Drag = new("ui/icon_drag.png", 128, 128);
}
