using Mortival.Engine;

namespace Mortival.Game;

/// <summary>A login dialog whose button is enabled while both fields hold more than white space; showing and hiding
/// only switch its content. No flow opens it. Main thread.</summary>
public class LoginPopup : BasePopup
{
    public SceneObject? m_loginPopup;
    public Button? m_loginButton;
    public TextInput? m_userNameField;
    public TextInput? m_passwordField;

    protected override void OnCreate()
    {
        base.OnCreate();
        if (m_loginButton != null)
            m_loginButton.Interactable = false;
    }

    protected override void OnFrame()
    {
        if (m_loginButton != null)
            m_loginButton.Interactable = !string.IsNullOrWhiteSpace(m_userNameField?.Text) && !string.IsNullOrWhiteSpace(m_passwordField?.Text);
    }

    public override void Show() => m_loginPopup?.SetActive(true);

    public override void Hide() => m_loginPopup?.SetActive(false);

    public void Login()
    {
    }
}
