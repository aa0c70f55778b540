/*
 * Checks focus, typing, masking and the events of a TextInput. Field builds one input with a text
 * label and a placeholder, and the tests then tap and queue characters, which take effect when the
 * host steps a frame. The field covers the bottom-left 300 x 50 pixels, screen y 450 to 500, so a
 * tap at (10, 480) hits it and one at (900, 100) misses.
 */
namespace Mortival.Engine.Tests.UI;

public class TextInputTests
{
    private static (UiFixture f, TextInput field, Label label, Label hint) Field()
    {
        var f = new UiFixture();
        var obj = f.Element("field", 0, 0, 300, 50);
        var label = f.Add<Label>(f.Element("text", 0, 0, 300, 50, obj, image: false));
        var hint = f.Add<Label>(f.Element("hint", 0, 0, 300, 50, obj, image: false));
        var field = f.Add<TextInput>(obj);
        f.Host.Run(() =>
        {
            field.TextLabel = label;
            field.Placeholder = hint;
        });
        return (f, field, label, hint);
    }

    [Fact]
    public void Typing_reaches_only_the_focused_field_with_backspace_limit_and_submit()
    {
        var (f, field, label, hint) = Field();
        f.Input.QueueText("ignored");
        f.Host.Step(0.016f);
        Assert.Equal("", field.Text);
        Assert.True(hint.Enabled);

        f.Tap(10, 480);
        Assert.True(field.IsFocused);
        var changes = new List<string>();
        var submitted = new List<string>();
        field.OnValueChanged.AddListener(changes.Add);
        field.OnSubmit.AddListener(submitted.Add);
        field.MaxLength = 5;
        f.Input.QueueText("abc\tdefg\b\bx");
        f.Host.Step(0.016f);
        Assert.Equal("abcx", field.Text);
        Assert.Equal("abcx", label.Text);
        Assert.False(hint.Enabled);
        // One event per accepted edit: the tab is skipped, "f" and "g" exceed the limit of 5
        // without an event, and each backspace reports the shorter text.
        Assert.Equal(["a", "ab", "abc", "abcd", "abcde", "abcd", "abc", "abcx"], changes);

        f.Input.QueueText("\r");
        f.Host.Step(0.016f);
        Assert.Equal(["abcx"], submitted);
        Assert.False(field.IsFocused);
    }

    [Fact]
    public void Password_is_masked_and_a_press_elsewhere_ends_the_edit()
    {
        var (f, field, label, _) = Field();
        var ended = new List<string>();
        field.OnEndEdit.AddListener(ended.Add);
        f.Host.Run(() => field.IsPassword = true);
        f.Tap(10, 480);
        f.Input.QueueText("secret");
        f.Host.Step(0.016f);
        Assert.Equal("secret", field.Text);
        // Only the label is masked, one star per character; Text keeps the real value, which
        // OnEndEdit also receives.
        Assert.Equal("******", label.Text);

        f.Tap(900, 100);
        Assert.False(field.IsFocused);
        Assert.Equal(["secret"], ended);
        f.Input.QueueText("x");
        f.Host.Step(0.016f);
        Assert.Equal("secret", field.Text);

        // A field that isn't interactable must ignore the same tap that focused it before.
        field.Interactable = false;
        f.Tap(10, 480);
        Assert.False(field.IsFocused);
    }
}
