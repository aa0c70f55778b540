using Mortival.Engine;

namespace Mortival.Game;

/// <summary>
/// The sign-up or login panel: user name, password (masked), on the sign-up panel the confirmation, and OK, which
/// is enabled exactly while <see cref="AreFill"/> holds. Tab moves the keyboard focus to the next field (the last
/// to the first); Enter in a field presses OK when it is enabled. Showing it focuses its first empty field (the
/// first when all hold text), so the player types at once. Main thread, per-frame code.
/// </summary>
public class ZEPLoginPanel : BasePopup
{
    public TextInput? m_userNameTextField;
    public TextInput? m_passwordTextField;
    public TextInput? m_passwordConfirmTextField;
    public Button? m_okButton;

    private Action<string>? _submit;

    /// <summary>Name and password hold text, and so does the confirmation where there is one.</summary>
    public bool AreFill() =>
        m_userNameTextField is { Text.Length: > 0 } && m_passwordTextField is { Text.Length: > 0 }
        && (m_passwordConfirmTextField == null || m_passwordConfirmTextField.Text.Length > 0);

    protected override void OnCreate()
    {
        base.OnCreate();
        _submit = _ => PressOk();
        foreach (var field in Fields())
        {
            field.OnSubmit.AddListener(_submit);
            field.IsPassword = field != m_userNameTextField;
        }
    }

    public override void Show()
    {
        base.Show();
        var fields = Fields();
        (fields.Find(f => f.Text.Length == 0) ?? fields.FirstOrDefault())?.Focus();
    }

    /// <summary>After a refused login: the password typed is gone and the field has the focus for the next try.</summary>
    public void ClearPassword()
    {
        if (m_passwordTextField == null)
            return;
        m_passwordTextField.Text = "";
        m_passwordTextField.Focus();
    }

    protected override void OnFrame()
    {
        if (m_okButton != null)
            m_okButton.Interactable = AreFill();
        PanelKeys.MoveFocusOnTab(Fields());
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (_submit != null)
            foreach (var field in Fields())
                field.OnSubmit.RemoveListener(_submit);
    }

    /// <summary>The panel's fields in focus order.</summary>
    public List<TextInput> Fields()
    {
        var fields = new List<TextInput>(3);
        foreach (var f in new[] { m_userNameTextField, m_passwordTextField, m_passwordConfirmTextField })
            if (f != null)
                fields.Add(f);
        return fields;
    }

    private void PressOk()
    {
        if (m_okButton != null && AreFill())
        {
            m_okButton.Interactable = true;
            m_okButton.Click();
        }
    }
}
