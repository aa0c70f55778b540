namespace Mortival.Game;

/// <summary>The game's sound cues; the cue table maps each to its clip. Values are fixed (the table and the
/// settings refer to them by name).</summary>
public enum SoundType
{
    None = 0,
    Click = 1,
    ZShot = 2,
    ZDamage = 3,
    ZDeath = 4,
    BulletReload = 5,
    BGMusic = 6,
    BGMatch = 7,
    MortivalSound = 8,
    PopupSound = 9,
    AlertSound = 10,
    ButtonClick = 11,
    WinSound = 12,
    LoseSound = 13,
    StartSound = 14,
}
