using Mortival.Engine;

namespace Mortival.Game;

/// <summary>A plain message whose close button leaves the match (the scene is reloaded).</summary>
public class PopupMessage : BasePopup
{
    public Label? m_LblInfo;

    /// <summary>The message text.</summary>
    public string Info
    {
        set
        {
            if (m_LblInfo != null)
                m_LblInfo.Text = value;
        }
    }

    protected override void OnStart() => m_BtnClose?.OnClick.AddListener(ExitMatch);
}
