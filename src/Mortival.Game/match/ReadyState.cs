namespace Mortival.Game;

/// <summary>The ready flags of the two players of a match.</summary>
public record struct ReadyState(bool localPlayer, bool oppPlayer)
{
    public readonly bool Ready => localPlayer && oppPlayer;
}
