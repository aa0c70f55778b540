using Mortival.Engine;

namespace Mortival.Game;

/// <summary>A player's crosshair and avatar sprites.</summary>
public struct PlayerResource
{
    public Sprite? crossHair;
    public Sprite? avatar;
}
