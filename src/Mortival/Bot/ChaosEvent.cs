namespace Mortival.Cli.Bot;

/// <summary>One misbehaviour as it was done: which bot, what, and in which match (null before a match id was known).</summary>
internal sealed record ChaosEvent(int Bot, Misbehaviour Kind, string? MatchId)
{
    /// <summary>The bot left the match for good (it did not come back to see it to its end).</summary>
    public bool Quit => Kind is Misbehaviour.ExitMidMatch or Misbehaviour.LinkDropped or Misbehaviour.ReadyClosed
        or Misbehaviour.LeftBeforeAcceptance;
}
