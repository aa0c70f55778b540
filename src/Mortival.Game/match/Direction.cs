namespace Mortival.Game;

/// <summary>Walking direction of a zombie.</summary>
public enum Direction
{
    stay = 0,
    left = -1,
    right = 1,
    up = 2,
    down = -2,
}
