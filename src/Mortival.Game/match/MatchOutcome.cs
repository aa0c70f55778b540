namespace Mortival.Game;

/// <summary>
/// The outcome of a finished match seen from this client: the result, both final scores, the player the result
/// shows as winner (the opponent on a loss, else the local player, so a draw shows the local player) and the
/// account id the wager settlement sends as the winner (the local player's on a win, the opponent's on a loss,
/// the text "null" on a draw). Built on the main thread from the match's players in <see cref="QXNWGameManager"/>,
/// with the points this client credited them itself (<see cref="QXTestPlayer.GetScore"/>).
/// </summary>
public sealed record MatchOutcome(MatchResult Result, int PlayerScore, int OpponentScore, QXTestPlayer? Winner, string WinnerID)
{
    /// <summary>The outcome of the final scores: <see cref="MatchResult.Win"/> when the local score is higher,
    /// <see cref="MatchResult.Lose"/> when it is lower, <see cref="MatchResult.Draw"/> when they are equal.</summary>
    public static MatchOutcome FromScores(int playerScore, int opponentScore) =>
        Of(playerScore > opponentScore ? MatchResult.Win : playerScore < opponentScore ? MatchResult.Lose : MatchResult.Draw,
            playerScore, opponentScore);

    /// <summary>The outcome of a result decided otherwise (the match ended early); the scores are the players' now.</summary>
    public static MatchOutcome FromResult(MatchResult result)
    {
        var gm = QXNWGameManager.I;
        return Of(result, gm.LocalPlayer?.GetScore() ?? 0, gm.OppPlayer?.GetScore() ?? 0);
    }

    private static MatchOutcome Of(MatchResult result, int playerScore, int opponentScore)
    {
        var gm = QXNWGameManager.I;
        var winner = result == MatchResult.Lose ? gm.OppPlayer : gm.LocalPlayer;
        // A draw, or a winner who is no longer there to name, settles as a draw.
        var winnerId = result != MatchResult.Draw && winner != null ? winner.ZEPUserInfo.UserID : ZEPHandler._null;
        return new MatchOutcome(result, playerScore, opponentScore, winner, winnerId);
    }

    public override string ToString() => $"{Result} {PlayerScore} to {OpponentScore}, winner {WinnerID}";
}
