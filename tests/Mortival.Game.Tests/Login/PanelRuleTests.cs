/*
 * Builds a login panel, a sign-up panel and a login popup over the same text fields, runs one
 * frame and compares their three OK buttons with the row's expectations. Sharing the fields means
 * that any difference between the buttons comes from each form's own rule.
 */
using Mortival.Engine;

namespace Mortival.Game.Tests.Login;

/// <summary>When each login form's OK button is enabled, from what its fields hold.</summary>
public sealed class PanelRuleTests
{
    // name, password, confirmation (null: the form has no such field) → login panel, sign-up check, login popup
    [Theory]
    [InlineData("ann", "pw", null, true, false, true)]
    [InlineData("ann", "", null, false, false, false)]
    [InlineData("", "pw", null, false, false, false)]
    [InlineData("ann", "pw", "pw", true, true, true)]
    [InlineData("ann", "pw", "other", true, false, true)]
    [InlineData("ann", "pw", "", false, false, true)]
    [InlineData("  ", "pw", "pw", true, true, false)]
    [InlineData("ann", " ", " ", true, true, false)]
    public void Ok_is_enabled_exactly_while_the_form_is_filled(string name, string password, string? confirmation,
        bool loginPanel, bool signUpCheck, bool loginPopup)
    {
        var host = new HeadlessHost();
        var (panel, check, popup) = host.Run(() =>
        {
            TextInput Field(SceneObject parent, string text)
            {
                var field = new SceneObject("Field", parent).AddComponent<TextInput>();
                field.Text = text;
                return field;
            }

            var root = new SceneObject("Forms");
            // Needs each field it has to be non-empty, without comparing the passwords: "pw" with
            // "other" enables it, "pw" with an empty confirmation does not.
            var p = new SceneObject("Panel", root).AddComponent<ZEPLoginPanel>();
            p.m_userNameTextField = Field(root, name);
            p.m_passwordTextField = Field(root, password);
            p.m_passwordConfirmTextField = confirmation == null ? null : Field(root, confirmation);
            p.m_okButton = new SceneObject("OK", root).AddComponent<Button>();
            // Also needs the confirmation to equal the password, so a form without that field
            // stays disabled.
            var c = new SceneObject("Check", root).AddComponent<ZEPSignupPanel>();
            c.m_userNameTextField = p.m_userNameTextField;
            c.m_passwordTextField = p.m_passwordTextField;
            c.m_confirmPasswordTextField = p.m_passwordConfirmTextField;
            c.m_okButton = new SceneObject("Sign-up OK", root).AddComponent<Button>();
            // Ignores the confirmation but refuses blanks: a name of two spaces disables it,
            // though both panels accept it.
            var l = new SceneObject("Popup", root).AddComponent<LoginPopup>();
            l.m_userNameField = p.m_userNameTextField;
            l.m_passwordField = p.m_passwordTextField;
            l.m_loginButton = new SceneObject("Login", root).AddComponent<Button>();
            host.World.Add(root);
            return (p, c, l);
        });
        // The popup's button starts disabled, so a true result below must come from the frame that
        // follows.
        Assert.False(host.Run(() => popup.m_loginButton!.Interactable));
        host.Step(1f / 60);
        Assert.Equal((loginPanel, signUpCheck, loginPopup),
            host.Run(() => (panel.m_okButton!.Interactable, check.m_okButton!.Interactable, popup.m_loginButton!.Interactable)));
        // The mask shows one asterisk per character: two for "pw", one for a single space, none
        // when empty.
        Assert.Equal(password.Length, host.Run(() => panel.m_passwordTextField!.DisplayText.Count(c => c == '*')));
    }
}
