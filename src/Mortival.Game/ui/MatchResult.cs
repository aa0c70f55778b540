namespace Mortival.Game;

/// <summary>The outcome of a match seen from the local player.</summary>
public enum MatchResult
{
    Win = 0,
    Lose = 1,
    Draw = 2,
}
