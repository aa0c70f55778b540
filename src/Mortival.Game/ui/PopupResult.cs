using System.Globalization;
using Mortival.Engine;

namespace Mortival.Game;

/// <summary>
/// The result dialog: the winner's score, name and avatar under the title of the local player's outcome. Showing
/// it with a match in progress plays the win or lose cue and hands the winner's account id (or "null" for a
/// draw) to the settlement.
/// </summary>
public class PopupResult : BasePopup
{
    public Label? m_LblWinerScore;
    public Label? m_LblWinerName;
    public Image? m_ImgWinerAvatar;
    public Image? m_ImgWinerTitle;
    public ResultInfo[] m_InfoResult = [];
    public MatchResult resultGame = MatchResult.Win;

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
    public void SetResult(int playerscore, int opponentscore) => SetResult(MatchOutcome.FromScores(playerscore, opponentscore).Result);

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
        var gm = QXNWGameManager.I;
        if (string.IsNullOrEmpty(gm.MatchID) || gm.LocalPlayer == null)
            return;
        // The cues play once on the music source, in place of the match music; a draw lets the music go on.
        if (resultGame == MatchResult.Lose)
            SoundManager.Instance?.PlayAudio(SoundType.LoseSound, false);
        else if (resultGame == MatchResult.Win)
            SoundManager.Instance?.PlayAudio(SoundType.WinSound, false);
        UiHandler?.m_popupTransferToken?.EndGame(MatchOutcome.FromResult(resultGame).WinnerID);
    }

    private Sprite? TitleOf(MatchResult result)
    {
        foreach (var info in m_InfoResult)
            if (info.result == result)
                return info.sprite;
        return null;
    }
}
