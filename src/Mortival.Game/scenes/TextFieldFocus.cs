using Mortival.Engine;

namespace Mortival.Game;

/// <summary>Shows a text field's focus: its frame picture is the lit one while it has the keyboard focus, and a
/// text too long for the field shows its end (where the typing goes on) while focused, its start otherwise.
/// Per-frame code.</summary>
public class TextFieldFocus : Component
{
    public TextInput? m_field;
    public Image? m_frame;
    public Sprite? m_normal;
    public Sprite? m_focused;

    protected override void OnFrame()
    {
        if (m_field == null)
            return;
        var focused = m_field.IsFocused;
        if (m_frame != null)
            m_frame.Sprite = focused ? m_focused : m_normal;
        if (m_field.TextLabel != null)
            m_field.TextLabel.KeepEnd = focused;
    }
}
