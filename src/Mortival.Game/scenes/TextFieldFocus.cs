using Mortival.Engine;

namespace Mortival.Game;

/// <summary>Shows a text field's focus: its frame picture is the lit one while it has the keyboard focus.
/// Per-frame code.</summary>
public class TextFieldFocus : Component
{
    public TextInput? m_field;
    public Image? m_frame;
    public Sprite? m_normal;
    public Sprite? m_focused;

    protected override void OnFrame()
    {
        if (m_field != null && m_frame != null)
            m_frame.Sprite = m_field.IsFocused ? m_focused : m_normal;
    }
}
