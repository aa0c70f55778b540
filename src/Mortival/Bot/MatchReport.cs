namespace Mortival.Cli.Bot;

/// <summary>
/// What one client saw of one match: its own and the opponent's final score, the winner it reported to the game
/// server ("null" for a draw), whether the game server confirmed the settlement, and the moment of the relay's
/// shared clock (ms) its playing time counted from at its last frame of the match.
/// </summary>
internal sealed record MatchReport(string MatchId, string Account, string UserId, int PlayerScore, int OpponentScore,
    string WinnerId, bool Settled, double StartedAtMs);
