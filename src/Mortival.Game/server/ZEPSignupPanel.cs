using Mortival.Engine;

namespace Mortival.Game;

/// <summary>A sign-up form's check beside its inputs: OK is enabled exactly when all three fields hold text and
/// the password equals the confirmation. Main thread, per-frame code.</summary>
public class ZEPSignupPanel : Component
{
    public TextInput? m_userNameTextField;
    public TextInput? m_passwordTextField;
    public TextInput? m_confirmPasswordTextField;
    public Button? m_okButton;

    public bool AreFill() =>
        m_userNameTextField is { Text.Length: > 0 } && m_passwordTextField is { Text.Length: > 0 }
        && m_confirmPasswordTextField is { Text.Length: > 0 } && m_passwordTextField.Text == m_confirmPasswordTextField.Text;

    protected override void OnFrame()
    {
        if (m_okButton != null)
            m_okButton.Interactable = AreFill();
    }
}
