namespace Mortival.GameServer.Storage;

/// <summary>The stored names of the ways a match closes.</summary>
public static class MatchOutcome
{
    /// <summary>Both players named the same winner: the winner took both stakes.</summary>
    public const string Won = "won";

    /// <summary>Both players reported "null": both stakes went back.</summary>
    public const string Draw = "draw";

    /// <summary>The reports disagreed: both stakes went back.</summary>
    public const string Disputed = "disputed";

    /// <summary>Only one player reported and the grace window passed: that report stood.</summary>
    public const string SingleReport = "single-report";

    /// <summary>
    /// Accepted, and neither player reported within the match's longest life and the grace window: both stakes
    /// went back.
    /// </summary>
    public const string Unreported = "unreported";

    /// <summary>Player 2 never accepted: player 1's stake went back, player 2's balance was never touched.</summary>
    public const string Unaccepted = "unaccepted";
}
