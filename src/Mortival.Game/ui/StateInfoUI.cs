using Mortival.Engine;

namespace Mortival.Game;

/// <summary>A player widget with a state line, which starts switched off; <see cref="SetState"/> only sets its text.</summary>
public class StateInfoUI : InfoUI
{
    public Label? m_stateInfoText;

    protected override void OnStart()
    {
        Active(true);
        m_stateInfoText?.SceneObject.SetActive(false);
    }

    public void SetState(string state)
    {
        if (m_stateInfoText != null)
            m_stateInfoText.Text = state;
    }
}
