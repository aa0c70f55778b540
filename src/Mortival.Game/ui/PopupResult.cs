using System.Globalization;
using Mortival.Engine;

namespace Mortival.Game;

/// <summary>
/// The result dialog: the winner's score, name and avatar under the title of the local player's outcome, with a
/// caption over the winner (none is named on a draw), both final scores, and what the match did to the balance.
/// Showing it with a match in progress plays the win or lose cue and hands the winner's account id (or "null"
/// for a draw) to the settlement.
/// </summary>
public class PopupResult : BasePopup
{
    public const string WinnerCaption = "WINNER";
    public const string NoWinnerCaption = "NO WINNER";
    public const string StakesReturned = "stakes returned";

    public Label? m_LblWinerScore;
    public Label? m_LblWinerName;
    public Image? m_ImgWinerAvatar;
    public Image? m_ImgWinerTitle;
    public ResultInfo[] m_InfoResult = [];
    public MatchResult resultGame = MatchResult.Win;

    /// <summary>The caption over the winner's name.</summary>
    public Label? m_LblCaption;

    /// <summary>Both final scores, the local player's first.</summary>
    public Label? m_LblScores;

    /// <summary>The balance change of the match.</summary>
    public Label? m_LblBalance;

    private (int Player, int Opponent)? _scores;

    /// <summary>Fills the winner's score, name (the room nickname) and avatar.</summary>
    public QXTestPlayer Winer
    {
        set
        {
            if (m_LblWinerScore != null)
                m_LblWinerScore.Text = value.GetScore().ToString(CultureInfo.InvariantCulture);
            var own = value.PPlayer is { IsLocal: true };
            if (m_LblWinerName != null && value.PPlayer != null)
                m_LblWinerName.Text = value.PPlayer.NickName;
            if (m_ImgWinerAvatar != null)
                m_ImgWinerAvatar.Sprite = own ? value.localResources.avatar : value.oppResources.avatar;
        }
    }

    /// <summary>Derives the outcome from the two scores, shows it and settles the wager.</summary>
    public void SetResult(int playerscore, int opponentscore)
    {
        var outcome = MatchOutcome.FromScores(playerscore, opponentscore);
        _scores = (playerscore, opponentscore);
        SetResult(outcome.Result);
        _scores = null;
    }

    /// <summary>Shows <paramref name="result"/> and settles the wager.</summary>
    public void SetResult(MatchResult result)
    {
        resultGame = result;
        if (m_ImgWinerTitle != null)
            m_ImgWinerTitle.Sprite = TitleOf(result);
        Show();
    }

    public override void Show()
    {
        base.Show();
        var outcome = MatchOutcome.FromResult(resultGame);
        if (_scores is var (player, opponent))
            outcome = outcome with { PlayerScore = player, OpponentScore = opponent };
        var (caption, scores, balance) = TextsOf(outcome, GameConfig.TOKEN_PER_MATCH);
        if (m_LblCaption != null)
            m_LblCaption.Text = caption;
        if (m_LblScores != null)
            m_LblScores.Text = scores;
        if (m_LblBalance != null)
            m_LblBalance.Text = balance;

        var gm = QXNWGameManager.I;
        if (string.IsNullOrEmpty(gm.MatchID) || gm.LocalPlayer == null)
            return;
        // The cues play once on the music source, in place of the match music; a draw lets the music go on.
        if (resultGame == MatchResult.Lose)
            SoundManager.Instance?.PlayAudio(SoundType.LoseSound, false);
        else if (resultGame == MatchResult.Win)
            SoundManager.Instance?.PlayAudio(SoundType.WinSound, false);
        UiHandler?.m_popupTransferToken?.EndGame(outcome.WinnerID);
    }

    /// <summary>
    /// The texts beside the winner for <paramref name="outcome"/> of a match staked at <paramref name="stake"/>:
    /// the caption ("WINNER", or "NO WINNER" when the settlement names none: a draw, or a winner no longer
    /// there), both scores ("You 3 – 1 Opponent") and the balance change: the stake won or lost, or the stakes
    /// returned when nobody is named the winner, which the game server refunds.
    /// </summary>
    public static (string Caption, string Scores, string Balance) TextsOf(MatchOutcome outcome, float stake)
    {
        var refunded = outcome.WinnerID == ZEPHandler._null;
        var amount = stake.ToString(CultureInfo.CurrentCulture);
        var balance = refunded ? StakesReturned
            : outcome.Result == MatchResult.Win ? $"+{amount} VLM"
            : $"\u2212{amount} VLM";
        var scores = string.Format(CultureInfo.InvariantCulture, "You {0} \u2013 {1} Opponent", outcome.PlayerScore, outcome.OpponentScore);
        return (refunded ? NoWinnerCaption : WinnerCaption, scores, balance);
    }

    private Sprite? TitleOf(MatchResult result)
    {
        foreach (var info in m_InfoResult)
            if (info.result == result)
                return info.sprite;
        return null;
    }
}
