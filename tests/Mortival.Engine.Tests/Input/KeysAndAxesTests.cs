/*
 * Checks how reported keys become per-frame key states and axis values, and how virtual axes take
 * their place. Tests report keys with SetKey, then step the host once before reading, since the
 * down and up states belong to a single frame.
 */
namespace Mortival.Engine.Tests.InputTests;

public class KeysAndAxesTests
{
    [Fact]
    public void Key_down_and_up_last_one_frame_and_held_keys_feed_the_axes()
    {
        var host = new HeadlessHost();
        var input = host.Context.Service<Input>();
        input.SetKey(Key.D, true);
        input.SetKey(Key.Up, true);
        host.Step(0.016f);
        host.Run(() =>
        {
            Assert.True(input.GetKeyDown(Key.D));
            Assert.True(input.GetKey(Key.D));
            Assert.Equal(1f, input.GetAxis("Horizontal"));
            Assert.Equal(1f, input.GetAxis("Vertical"));
        });

        input.SetKey(Key.D, true); // a repeat report of a held key
        // Opposite keys held together cancel out: 1 - 1 = 0.
        input.SetKey(Key.A, true);
        host.Step(0.016f);
        host.Run(() =>
        {
            Assert.False(input.GetKeyDown(Key.D));
            Assert.Equal(0f, input.GetAxis("Horizontal"));
        });

        input.SetKey(Key.D, false);
        input.SetKey(Key.A, false);
        host.Step(0.016f);
        host.Run(() =>
        {
            Assert.True(input.GetKeyUp(Key.D));
            Assert.False(input.GetKey(Key.D));
            Assert.Equal(0f, input.GetAxis("Horizontal"));
        });
        // With no new report, the released state is gone one frame later.
        host.Step(0.016f);
        Assert.False(host.Run(() => input.GetKeyUp(Key.D)));
    }

    [Fact]
    public void Virtual_axes_override_keys_until_cleared_and_unknown_axes_are_named()
    {
        var host = new HeadlessHost();
        var input = host.Context.Service<Input>();
        input.SetKey(Key.Left, true);
        host.Step(0.016f);
        input.SetVirtualAxis("Horizontal", 0.25f);
        // A virtual axis applies without a step and outranks the held key.
        Assert.Equal(0.25f, input.GetAxis("Horizontal"));
        input.SetVirtualAxis("Horizontal", 4f);
        // Values beyond the range are cut to it, here 4 to 1.
        Assert.Equal(1f, input.GetAxis("Horizontal"));
        input.ClearVirtualAxis("Horizontal");
        // The left key is still held, so clearing brings back its -1.
        Assert.Equal(-1f, input.GetAxis("Horizontal"));

        var e = Assert.Throws<ArgumentException>(() => input.GetAxis("Sideways"));
        Assert.Contains("\"Sideways\"", e.Message);
        // The error also lists a known axis.
        Assert.Contains("\"Horizontal\"", e.Message);
    }
}
