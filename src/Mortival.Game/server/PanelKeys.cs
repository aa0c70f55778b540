using Mortival.Engine;

namespace Mortival.Game;

/// <summary>The keyboard between a panel's text fields.</summary>
internal static class PanelKeys
{
    /// <summary>On a Tab press while one of <paramref name="fields"/> has the focus, focuses the next one (Shift:
    /// the one before), wrapping around.</summary>
    public static void MoveFocusOnTab(IReadOnlyList<TextInput> fields)
    {
        var input = Input.Current;
        if (!input.GetKeyDown(Key.Tab) || input.FocusedTextInput is not { } focused)
            return;
        for (var i = 0; i < fields.Count; i++)
        {
            if (fields[i] != focused)
                continue;
            var back = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
            fields[(i + (back ? fields.Count - 1 : 1)) % fields.Count].Focus();
            return;
        }
    }
}
