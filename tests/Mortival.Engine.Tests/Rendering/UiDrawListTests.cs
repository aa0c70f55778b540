/*
 * Checks the commands that DrawList.Build produces: their order, their opacity, and the position,
 * scale and source size of images and text. Each test creates a UiFixture with a 1000 x 500
 * screen, sets up components inside Host.Run, then calls Build once and compares the returned
 * array. Elements are placed in canvas units from the bottom-left corner, while commands hold
 * screen pixels from the top-left, so the expected numbers apply the canvas scale and flip y.
 */
using Mortival.Engine;
using Mortival.Engine.Tests.UI;

namespace Mortival.Engine.Tests.Rendering;

public class UiDrawListTests
{
    private static DrawCommand[] Build(UiFixture ui)
    {
        var list = new DrawList();
        // Building needs the host's context, so it runs inside Host.Run; the commands are then
        // copied to an array that tests can index and filter.
        ui.Host.Run(() => list.Build(ui.Host.Context));
        return list.Commands.ToArray();
    }

    /// <summary>
    /// Works only for commands whose Source is a component; the cast throws for any other type.
    /// </summary>
    private static string Name(DrawCommand c) => ((Component)c.Source!).SceneObject.Name;

    [Fact]
    public void The_ui_draws_over_the_world_by_canvas_order_then_hierarchy_order()
    {
        var ui = new UiFixture();
        var panel = ui.Element("panel", 0, 0, 400, 300);
        ui.Element("button", 10, 10, 100, 40, panel);
        ui.Element("after", 500, 0, 100, 100);
        SceneObject overlay = null!;
        ui.Host.Run(() =>
        {
            var world = new SceneObject("world");
            var r = world.AddComponent<SpriteRenderer>();
            r.Sprite = new Sprite("sprites/w.png", 10, 10);
            // Even a high sorting layer must not lift a world sprite over the UI: "world" is still
            // expected first.
            r.SortingLayer = 1000;
            ui.Host.World.Add(world);

            // A canvas nested in the panel with a higher sort order is drawn last, in its own turn.
            overlay = new SceneObject("overlay canvas");
            var c = overlay.AddComponent<Canvas>();
            c.ScaleMode = CanvasScaleMode.ConstantPixelSize;
            c.SortOrder = 5;
            overlay.SetParent(panel);
        });
        ui.Element("in overlay", 0, 0, 50, 50, overlay);
        // Created last, yet drawn before "after", because the panel's subtree is finished before
        // its next sibling starts. The overlay canvas has no image, so only its child appears in
        // the list.
        ui.Element("last child", 20, 20, 10, 10, panel);

        Assert.Equal(["world", "panel", "button", "last child", "after", "in overlay"], Build(ui).Select(Name));
    }

    [Fact]
    public void Group_opacity_multiplies_down_the_tree_and_a_transparent_group_hides_its_subtree()
    {
        var ui = new UiFixture();
        var outer = ui.Element("outer", 0, 0, 400, 300);
        var inner = ui.Element("inner", 0, 0, 100, 100, outer);
        var hidden = ui.Element("hidden", 200, 0, 100, 100);
        ui.Element("under hidden", 0, 0, 10, 10, hidden);
        ui.Host.Run(() =>
        {
            outer.AddComponent<GroupOpacity>().Alpha = 0.5f;
            inner.AddComponent<GroupOpacity>().Alpha = 0.5f;
            inner.GetComponent<Image>()!.Color = Color.Red.WithAlpha(0.8f);
            // Zero alpha must remove the element and its child from the list, not emit them as
            // invisible commands.
            hidden.AddComponent<GroupOpacity>().Alpha = 0f;
        });

        var commands = Build(ui);
        Assert.Equal(["outer", "inner"], commands.Select(Name));
        Assert.Equal(0.5f, commands[0].Color.A, 4);
        // The image's own alpha counts too: 0.8 x 0.5 (outer) x 0.5 (inner) = 0.2.
        Assert.Equal(0.2f, commands[1].Color.A, 4);
        Assert.Equal(DrawShape.Rectangle, commands[1].Shape);
    }

    [Fact]
    public void Images_cover_their_screen_rectangle()
    {
        // 1000 x 500 screen, one pixel per unit: an element at (100, 50) from the bottom-left, 200 x 100 in size.
        var ui = new UiFixture(canvasScale: 2f);
        // At canvas scale 2 these units become a 200 x 100 pixel box whose bottom-left corner is
        // at (100, 50).
        var obj = ui.Element("img", 50, 25, 100, 50);
        ui.Host.Run(() => obj.GetComponent<Image>()!.Sprite = new Sprite("sprites/panel.png", 40, 20));

        var c = Assert.Single(Build(ui));
        Assert.Equal("sprites/panel.png", c.Texture);
        // Top-left corner on screen: x 100, y 500 - (50 + 100) = 350; 200 x 100 pixels over a 40 x 20 sprite.
        Assert.Equal(new Vec2(100, 350), c.Position);
        // Scale is screen size over sprite size: 200 / 40 = 5 and 100 / 20 = 5.
        Assert.Equal(new Vec2(5, 5), c.Scale);
        Assert.Equal((40, 20), (c.SourceWidth, c.SourceHeight));
    }

    [Fact]
    public void Sliced_images_keep_their_corners_and_filled_images_show_their_fraction()
    {
        var ui = new UiFixture();
        var sliced = ui.Element("sliced", 0, 0, 300, 100);
        var filled = ui.Element("filled", 400, 0, 200, 100);
        ui.Host.Run(() =>
        {
            var s = sliced.GetComponent<Image>()!;
            s.Sprite = new Sprite("sprites/frame.png", 60, 60);
            s.Type = ImageType.Sliced;
            // Opposite borders are equal, so 300 - 2 x 10 = 280 and 100 - 2 x 20 = 60 are left for
            // the centre.
            s.Border = new SliceBorder(10, 20, 10, 20);
            var f = filled.GetComponent<Image>()!;
            f.Sprite = new Sprite("sprites/bar.png", 100, 10);
            f.Type = ImageType.Filled;
            f.FillAmount = 0.25f;
        });

        var commands = Build(ui);
        var pieces = commands.Where(c => c.Texture == "sprites/frame.png").ToArray();
        Assert.Equal(9, pieces.Length);
        // The top-left corner keeps 10 x 20 pixels; the centre stretches to 280 x 60.
        Assert.Equal(new Vec2(0, 400), pieces[0].Position);
        Assert.Equal((10f, 20f), (pieces[0].SourceWidth * pieces[0].Scale.X, pieces[0].SourceHeight * pieces[0].Scale.Y));
        // Index 4 of the nine pieces is the centre. Its source is 40 x 20 pixels, so it is
        // stretched 7 times across and 3 times down.
        Assert.Equal((280f, 60f), (pieces[4].SourceWidth * pieces[4].Scale.X, pieces[4].SourceHeight * pieces[4].Scale.Y));

        var bar = Assert.Single(commands, c => c.Texture == "sprites/bar.png");
        // Filling crops the source instead of squeezing it: a quarter of 100 pixels is 25, drawn
        // at scale 2 to cover a quarter of the 200 pixel box.
        Assert.Equal(25, bar.SourceWidth);
        Assert.Equal(50f, bar.SourceWidth * bar.Scale.X, 3);
    }

    [Fact]
    public void Labels_become_text_in_their_box_with_the_font_scaled_by_the_canvas()
    {
        var ui = new UiFixture(canvasScale: 0.5f);
        var obj = ui.Element("label", 100, 100, 400, 80, image: false);
        ui.Host.Run(() =>
        {
            var l = obj.AddComponent<Label>();
            l.Text = "60 fps";
            l.FontSize = 40;
            l.Alignment = TextAlignment.Left;
            // This label has no text and sits outside the canvas; it must add no command, or
            // Assert.Single below fails.
            ui.Host.World.Add(new SceneObject("empty label")).AddComponent<Label>();
        });

        var c = Assert.Single(Build(ui));
        Assert.Equal(DrawKind.Text, c.Kind);
        Assert.Equal("60 fps", c.Text);
        Assert.Equal(20f, c.FontSize, 3);
        // Canvas scale 0.5 halves everything: left 50, bottom 50, height 40. The top edge is
        // therefore at y 410.
        Assert.Equal(new Vec2(50, 500 - 50 - 40), c.Position);
        Assert.Equal(new Vec2(200, 40), c.BoxSize);
        Assert.Equal(TextAlignment.Left, c.Alignment);
    }
}
