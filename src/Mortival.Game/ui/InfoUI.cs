using System.Globalization;
using Mortival.Engine;

namespace Mortival.Game;

/// <summary>A player's widget: name, score and avatar. Binding a player entity shows it and fills the name; the
/// score follows, every frame, the points this client credited the player (the count the result and the
/// settlement use, not the "score" property another client can write). A binding is kept until the scene is
/// reloaded.</summary>
public class InfoUI : Component
{
    public Label? lblName;
    public Label? lblScore;
    public Image? imgAvatar;
    public bool m_IsActive;
    public QXTestPlayer? m_Player;

    private int _shownScore = -1;

    /// <summary>The bound player entity; binding one shows the widget, binding none is ignored.</summary>
    public QXTestPlayer? Player
    {
        get => m_Player;
        set
        {
            if (value == null)
                return;
            m_Player = value;
            Active(true);
        }
    }

    protected override void OnStart() => Active(m_IsActive);

    /// <summary>Switches name, score and avatar on or off; fills the name from the bound player's account.</summary>
    public virtual void Active(bool active)
    {
        lblName?.SceneObject.SetActive(active);
        lblScore?.SceneObject.SetActive(active);
        imgAvatar?.SceneObject.SetActive(active);
        if (m_Player is { PPlayer: not null } && lblName != null)
            lblName.Text = m_Player.ZEPUserInfo.UserName;
    }

    protected override void OnFrame()
    {
        if (m_Player == null || lblScore == null)
            return;
        var score = m_Player.GetScore();
        // The text is rebuilt only when the score changes.
        if (score == _shownScore && lblScore.Text.Length > 0)
            return;
        _shownScore = score;
        lblScore.Text = score.ToString(CultureInfo.InvariantCulture);
    }
}
