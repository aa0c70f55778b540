/*
 * Checks how a RectTransform turns anchors, pivot, size and position into a screen rectangle, how
 * it answers hit tests, and how a Canvas picks its scale. The layout tests use UiFixture's 1000 x
 * 500 screen and read results inside Host.Run; the last test sets its own screen size on a bare
 * host. Layout runs with y up from the parent's bottom-left corner, screen rectangles with y down
 * from the top.
 */
namespace Mortival.Engine.Tests.UI;

public class RectTransformTests
{
    // Screen 1000 x 500; canvas units = pixels unless scaled. Expected rectangles are screen pixels, top-left origin.
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 100, 50, 0, 0, 450, 225, 100, 50)]      // centred
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 100, 50, 10, 20, 10, 430, 100, 50)]                 // bottom-left corner, y up
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, 100, 50, -10, -10, 890, 10, 100, 50)]               // top-right corner
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, -20, -40, 0, 0, 10, 20, 980, 460)]              // stretched with margins
    [InlineData(0f, 1f, 1f, 1f, 0.5f, 1f, 0, 60, 0, 0, 0, 0, 1000, 60)]                     // top bar
    public void Screen_rect_follows_anchors_pivot_size_and_position(
        float aMinX, float aMinY, float aMaxX, float aMaxY, float pivotX, float pivotY, float sdX, float sdY,
        float posX, float posY, float x, float y, float w, float h)
    {
        var f = new UiFixture();
        UiRect rect = default;
        f.Host.Run(() =>
        {
            var obj = new SceneObject("e");
            var rt = obj.AddComponent<RectTransform>();
            rt.AnchorMin = new Vec2(aMinX, aMinY);
            rt.AnchorMax = new Vec2(aMaxX, aMaxY);
            rt.Pivot = new Vec2(pivotX, pivotY);
            rt.SizeDelta = new Vec2(sdX, sdY);
            rt.AnchoredPosition = new Vec2(posX, posY);
            // Anchors are fractions of the parent, so the rectangle is read only after parenting.
            // In the stretched row the anchors span the whole canvas and the size delta is added:
            // 1000 - 20 = 980 by 500 - 40 = 460.
            obj.SetParent(f.Canvas.SceneObject);
            rect = rt.GetScreenRect();
        });
        Assert.Equal(new UiRect(x, y, w, h), rect);
    }

    [Fact]
    public void Children_are_laid_out_in_their_parent_scaled_about_its_pivot_and_canvas_scale_applies()
    {
        var f = new UiFixture(canvasScale: 2f); // canvas is 500 x 250 units
        var panel = f.Element("panel", 50, 50, 100, 100);
        var child = f.Element("child", 10, 10, 20, 20, panel);
        f.Host.Run(() =>
        {
            Assert.Equal(new UiRect(100, 200, 200, 200), panel.GetComponent<RectTransform>()!.GetScreenRect());
            // The child starts at 50 + 10 = 60 units, or 120 pixels, from the left and bottom; its
            // top is at 500 - 120 - 40 = 340.
            Assert.Equal(new UiRect(120, 340, 40, 40), child.GetComponent<RectTransform>()!.GetScreenRect());
            panel.GetComponent<RectTransform>()!.Pivot = new Vec2(0.5f, 0.5f); // pivot moves to the panel's centre
            panel.Transform.LocalScale = new Vec3(2, 2, 1);
            var c = child.GetComponent<RectTransform>()!.GetScreenRect();
            // The panel's centre now sits at (50, 50) units. The child's corner is 40 units before
            // it, doubled to 80: 50 - 80 = -30 units, or -60 pixels. Its size is 20 x 2 x 2 = 80,
            // and its top 500 + 60 - 80 = 480.
            Assert.Equal(new UiRect(-60, 480, 80, 80), c);
            Assert.True(child.GetComponent<RectTransform>()!.ContainsScreenPoint(c.Center));
        });
    }

    [Fact]
    public void Rotation_turns_hit_testing_about_the_pivot_and_set_width_keeps_anchors()
    {
        var f = new UiFixture();
        var bar = f.Element("bar", 500, 250, 200, 20);
        f.Host.Run(() =>
        {
            var rt = bar.GetComponent<RectTransform>()!;
            rt.Pivot = new Vec2(0.5f, 0.5f);
            Assert.True(rt.ContainsScreenPoint(new Vec2(590, 250)));
            // The bar covered x 400 to 600 around (500, 250). Upright it covers y 150 to 350, so
            // the first point falls outside and (500, 340) inside.
            bar.Transform.LocalRotation = 90;
            Assert.False(rt.ContainsScreenPoint(new Vec2(590, 250)));
            Assert.True(rt.ContainsScreenPoint(new Vec2(500, 340)));
            Assert.Equal(90, rt.ScreenRotation);

            rt.AnchorMin = new Vec2(0, 0.5f);
            rt.AnchorMax = new Vec2(0.5f, 0.5f);
            rt.SetWidth(300);
            Assert.Equal(300, rt.Size.X, 3);
            // The anchors now span half the canvas, 500 units, and the size delta is what remains:
            // 300 - 500 = -200.
            Assert.Equal(-200, rt.SizeDelta.X, 3);
        });
    }

    [Theory]
    [InlineData(1920, 1080, 0.5f, 1f)]
    [InlineData(960, 540, 0.5f, 0.5f)]
    [InlineData(3840, 1080, 0f, 2f)]
    [InlineData(3840, 1080, 1f, 1f)]
    [InlineData(3840, 1080, 0.5f, 1.41421f)]
    public void Scale_with_screen_size_blends_width_and_height_ratios(int w, int h, float match, float expected)
    {
        var host = new HeadlessHost();
        var scale = host.Run(() =>
        {
            var screen = host.Context.Service<Screen>();
            screen.Width = w;
            screen.Height = h;
            var canvas = host.World.Create("c").AddComponent<Canvas>();
            canvas.MatchWidthOrHeight = match;
            return canvas.CurrentScale;
        });
        // At 3840 x 1080 the width ratio is 2 and the height ratio 1. Halfway gives the square
        // root of 2, not 1.5, so the blend is geometric.
        Assert.Equal(expected, scale, 4);
    }
}
