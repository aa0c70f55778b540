/*
 * Checks the scaling of the background against the camera's view and the lookup of its numbered
 * slots. Scene builds a camera and a picture of 20 by 10 units, and the scaling tests then change
 * screen or zoom and step a frame for the scaler to react. The slot tests need no step, since the
 * handler has its list as soon as the object is in the world.
 */
using Mortival.Engine;

namespace Mortival.Game.Tests.Ui;

/// <summary>The background covers the view at every screen size; its slots are collected without gaps.</summary>
public sealed class ScreenFittingTests
{
    private static (HeadlessHost Host, QXBackgroundScaler Scaler, Camera Camera) Scene(int width, int height)
    {
        var host = new HeadlessHost();
        var (scaler, camera) = host.Run(() =>
        {
            var screen = host.Context.Service<Screen>();
            screen.Width = width;
            screen.Height = height;
            var cam = host.World.Create("Main Camera").AddComponent<Camera>();
            // The orthographic size is half the view's height, so the view is 10 units high and 10
            // × width / height units wide.
            cam.OrthographicSize = 5f;
            var bg = new SceneObject("Background");
            bg.AddComponent<SpriteRenderer>().Sprite = new Sprite("sprites/bg.png", 2000, 1000); // 20 × 10 units
            var s = bg.AddComponent<QXBackgroundScaler>();
            host.World.Add(bg);
            return (s, cam);
        });
        return (host, scaler, camera);
    }

    /// <summary>
    /// The scale is the larger of view height / 10 and view width / 20. At 2400 × 1080 the view is
    /// 22.22 units wide, and 22.22 / 20 = 1.1111. In the other cases the width needs less than 1,
    /// so the height decides.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 1.0f)]
    [InlineData(1080, 1920, 1.0f)]
    [InlineData(2400, 1080, 1.1111f)]
    [InlineData(1000, 1000, 1.0f)]
    public void The_picture_keeps_its_aspect_and_covers_the_view(int width, int height, float scale)
    {
        var (host, scaler, _) = Scene(width, height);
        host.Step(0.02f);
        Assert.Equal(scale, scaler.Transform.LocalScale.X, 3);
        Assert.Equal(scaler.Transform.LocalScale.X, scaler.Transform.LocalScale.Y);
    }

    [Fact]
    public void It_refits_once_after_a_rotation_or_a_zoom_and_not_otherwise()
    {
        var (host, scaler, camera) = Scene(1920, 1080);
        host.Step(0.02f);
        scaler.Transform.LocalScale = new Vec3(7, 7, 7); // a mark that shows whether a refit ran
        host.Step(0.02f, 3);
        Assert.Equal(7f, scaler.Transform.LocalScale.X);

        // The height stays at 1080, so this is the 2400 × 1080 case from above.
        host.Run(() => { var s = host.Context.Service<Screen>(); s.Width = 2400; });
        host.Step(0.02f);
        Assert.Equal(1.1111f, scaler.Transform.LocalScale.X, 3);

        // Doubling the size doubles the view in both directions, to 44.44 by 20 units, and the
        // scale with it: 44.44 / 20 = 2.2222.
        host.Run(() => camera.OrthographicSize = 10f);
        host.Step(0.02f);
        Assert.Equal(2.2222f, scaler.Transform.LocalScale.X, 3);

        // Neither screen nor camera changes here. The mark of 7 is overwritten only because Reset
        // makes the next frame fit again.
        host.Run(scaler.Reset);
        scaler.Transform.LocalScale = new Vec3(7, 7, 7);
        host.Step(0.02f);
        Assert.Equal(2.2222f, scaler.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void Slots_are_collected_in_number_order_up_to_the_first_gap()
    {
        var host = new HeadlessHost();
        var handler = host.Run(() =>
        {
            var bg = new SceneObject("Background");
            var holder = new SceneObject("Holder", bg);
            // The names are out of order, number 3 is missing, and Slot1 lacks its leading zero,
            // so it must not be taken for Slot01.
            foreach (var name in new[] { "Slot02", "Slot04", "Slot1", "Slot01" })
                new SceneObject(name, holder);
            var h = bg.AddComponent<QXBackgroundHandler>();
            host.World.Add(bg);
            return h;
        });

        Assert.Equal(["Slot01", "Slot02"], handler.m_slots.Select(s => s.SceneObject.Name));
        Assert.Equal("Slot01", handler.GetSlotByIndex(0)!.SceneObject.Name);
        Assert.Null(handler.GetSlotByIndex(2));
        Assert.Null(handler.GetSlotByIndex(-1));
        // Slot04 exists in the scene but lies behind the gap, so the lookup by name does not find
        // it either: it searches the collected slots only.
        Assert.Null(handler.GetSlotByName("Slot04"));
        Assert.Same(handler.m_slots[1], handler.GetSlotByName("Slot02"));
    }

    [Theory]
    [InlineData(1, "Slot01")]
    [InlineData(9, "Slot09")]
    [InlineData(99, "Slot99")]
    [InlineData(100, "Slot100")]
    public void Slot_names_have_at_least_two_digits(int n, string name) => Assert.Equal(name, QXBackgroundHandler.SlotName(n));

    [Fact]
    public void The_shipped_background_has_16_gapless_slots()
    {
        var host = new HeadlessHost();
        var handler = host.Run(() => host.World.Add(BackgroundTemplate.Build()).GetComponent<QXBackgroundHandler>()!);
        // Collecting stops at a gap, so an equal count shows that none of the template's slots is
        // cut off. The literal 16 also catches a change to the template's own list.
        Assert.Equal(BackgroundTemplate.Slots.Length, handler.m_slots.Count);
        Assert.Equal(16, handler.m_slots.Count);
    }
}
