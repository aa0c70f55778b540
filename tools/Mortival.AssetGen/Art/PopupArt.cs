/*
 * Derives hover and pressed pictures from UiArt's own drawing methods and adds the popups' icons,
 * badge and glow. Hover and Pressed replay a drawing callback inside a filtered canvas layer, so a
 * change to a UiArt drawing reaches its variants without edits here. Most new icons are a Badge
 * with a Glyph on top, where Glyph runs its callback once for the shadow and once for the white
 * mark. Write starts everything, and each picture is rendered on its own canvas.
 */
using SkiaSharp;
using static Mortival.AssetGen.Art.Paints;

namespace Mortival.AssetGen.Art;

/// <summary>
/// The match popups' extra pictures: every button's hover and pressed states (the hover a brighter face with a
/// soft rim light, the pressed one a darker face sunk into its place), the popups' icons (search, no room,
/// offline, player left, warning), the opponent's HUD plate, the "VS" badge of the ready dialog and the light behind the result title.
/// </summary>
public static class PopupArt
{
    /// <summary>
    /// Repeats the ink of UiArt, whose drawings appear in the same set; change both together.
    /// </summary>
    private static readonly SKColor Ink = Hex("#0E1016");

    public static void Write(AssetOutput output)
    {
        var slice = Picture.Slice(40, 40, 40, 40);
        // The names and colour pairs repeat those in UiArt.Write. A colour changed in one place
        // only would make the button change hue under the pointer.
        foreach (var (name, top, bottom) in new[]
                 {
                     ("button", Hex("#6CD44E"), Hex("#2D8A24")),
                     ("button_red", Hex("#F0644A"), Hex("#A1221A")),
                     ("button_blue", Hex("#5AA8F0"), Hex("#1F5AA6")),
                     ("button_gray", Hex("#9098A4"), Hex("#4E5560")),
                 })
        {
            Picture.Write(output, $"ui/{name}_hover.png", 320, 104, c => Hover(c, 320, 104, cv => UiArt.DrawButton(cv, top, bottom, pressed: false)), slice);
            // The green and red buttons already have their pressed pictures.
            if (name is "button_blue" or "button_gray")
                Picture.Write(output, $"ui/{name}_pressed.png", 320, 104, cv => UiArt.DrawButton(cv, top, bottom, pressed: true), slice);
        }
        foreach (var (name, draw) in new (string, Action<SKCanvas>)[]
                 {
                     ("button_close", UiArt.DrawClose), ("icon_settings", UiArt.DrawGear), ("icon_account", UiArt.DrawAccount),
                     ("icon_exit", UiArt.DrawExit),
                 })
        {
            // The 96 px size has to equal that of the resting pictures in UiArt.Write, because the
            // drawing methods use fixed coordinates and are not scaled to the canvas.
            Picture.Write(output, $"ui/{name}_hover.png", 96, 96, c => Hover(c, 96, 96, draw));
            Picture.Write(output, $"ui/{name}_pressed.png", 96, 96, c => Pressed(c, 96, 96, draw));
        }
        Picture.Write(output, "ui/shoot_button_hover.png", 200, 200, c => Hover(c, 200, 200, cv => UiArt.DrawShoot(cv, pressed: false)));

        // The opponent's HUD plate, its avatar seat on the right.
        Picture.Write(output, "ui/hud_player_right.png", 360, 110, c =>
        {
            // Mirrors round x 180, half the width, so x becomes 360 - x and the seat's centre
            // moves from 55 to 305. The wide 56 px slice border is on the right for the same
            // reason, where hud_player has it on the left.
            c.Scale(-1, 1, 180, 0);
            UiArt.DrawPlayerPlate(c);
        }, Picture.Slice(40, 40, 56, 40));
        Picture.Write(output, "ui/icon_search.png", 128, 128, DrawSearch);
        Picture.Write(output, "ui/icon_no_room.png", 128, 128, DrawNoRoom);
        Picture.Write(output, "ui/icon_offline.png", 128, 128, DrawOffline);
        Picture.Write(output, "ui/icon_player_left.png", 128, 128, DrawPlayerLeft);
        Picture.Write(output, "ui/icon_warning.png", 128, 128, DrawWarning);
        Picture.Write(output, "ui/versus.png", 160, 120, DrawVersus);
        Picture.Write(output, "ui/result_glow.png", 512, 512, DrawGlow);
    }

    // The picture a little brighter, with a light rim around its shape.
    private static void Hover(SKCanvas c, int w, int h, Action<SKCanvas> draw)
    {
        // This layer yields only the blurred, tinted shadow of the finished shape, not the shape.
        // With no offset it spreads evenly as a rim, and it must come first to lie under the
        // picture. The callback runs again below, so it has to draw the same thing twice.
        using (var rim = new SKPaint { ImageFilter = SKImageFilter.CreateDropShadowOnly(0, 0, 4, 4, Alpha(Hex("#FFF6C8"), 0.75f)) })
        {
            c.SaveLayer(rim);
            draw(c);
            c.Restore();
        }
        // Multiplies by 255/255 and then adds 34, 34, 30, capped at 255: the green #6CD44E becomes
        // #8EF66C. Filtering the layer treats the picture as a whole rather than each stroke in
        // turn.
        using var bright = new SKPaint { ColorFilter = SKColorFilter.CreateLighting(new SKColor(255, 255, 255), new SKColor(34, 34, 30)) };
        c.SaveLayer(bright);
        draw(c);
        c.Restore();
    }

    // The picture darker, 6 % smaller and sunk by a few pixels.
    private static void Pressed(SKCanvas c, int w, int h, Action<SKCanvas> draw)
    {
        // Scales each colour channel by 200/255, about 0.78, so white comes out as 200.
        using var dark = new SKPaint { ColorFilter = SKColorFilter.CreateLighting(new SKColor(200, 200, 200), SKColors.Black) };
        c.SaveLayer(dark);
        // The shift comes before the scale, so it is not shrunk: at 96 px it is the full 2.88 px
        // and the centre lands at y 50.88. The Restore that closes the layer also undoes both.
        c.Translate(0, h * 0.03f);
        c.Scale(0.94f, 0.94f, w / 2f, h / 2f);
        draw(c);
        c.Restore();
    }

    // A round badge with a dark rim, the base of every popup icon.
    private static void Badge(SKCanvas c, SKColor light, SKColor dark)
    {
        // Sits 4 px lower than the disc and reaches y 124, which leaves 4 px of the 128 px canvas
        // for the blur.
        using var shadow = Blurred(Alpha(SKColors.Black, 0.55f), 4);
        c.DrawCircle(64, 68, 56, shadow);
        c.DrawCircle(64, 64, 56, Radial(52, 46, 76, light, dark));
        using var outline = Stroke(Ink, 5);
        c.DrawCircle(64, 64, 56, outline);
        using var rim = Stroke(Alpha(SKColors.White, 0.25f), 3);
        c.DrawCircle(64, 64, 49, rim);
    }

    /// <summary>
    /// Runs the callback twice, so it must stroke with the paint it is given. At width 9 the dark
    /// pass is 14 wide and 3 px lower: it shows 5.5 px below a level line and not at all above it.
    /// </summary>
    private static void Glyph(SKCanvas c, Action<SKPaint> draw, float width = 9)
    {
        using var shadow = Stroke(Alpha(Ink, 0.7f), width + 5);
        c.Save();
        c.Translate(0, 3);
        draw(shadow);
        c.Restore();
        using var glyph = Stroke(SKColors.White, width);
        draw(glyph);
    }

    private static void DrawSearch(SKCanvas c)
    {
        Badge(c, Hex("#5AA8F0"), Hex("#163E78"));
        // The handle starts about 21 px from the lens centre, within the thick stroke of the 20 px
        // ring, so no gap shows.
        Glyph(c, p =>
        {
            c.DrawCircle(56, 56, 20, p);
            c.DrawLine(71, 71, 88, 88, p);
        });
    }

    private static void DrawNoRoom(SKCanvas c)
    {
        Badge(c, Hex("#F2C14E"), Hex("#7A4E08"));
        // A door frame with a cross over it: no room to enter.
        Glyph(c, p =>
        {
            using var door = new SKPath();
            door.MoveTo(48, 92);
            door.LineTo(48, 36);
            door.LineTo(80, 36);
            door.LineTo(80, 92);
            c.DrawPath(door, p);
        }, 7);
        // Drawn outside Glyph, whose upper pass is white, and after the door so that the red cross
        // lies over it.
        using var cross = Stroke(Hex("#F0644A"), 9);
        using var crossShadow = Stroke(Alpha(Ink, 0.8f), 14);
        foreach (var p in new[] { crossShadow, cross })
        {
            c.DrawLine(40, 44, 88, 92, p);
            c.DrawLine(88, 44, 40, 92, p);
        }
    }

    private static void DrawOffline(SKCanvas c)
    {
        Badge(c, Hex("#9098A4"), Hex("#2A2F3A"));
        // Signal arcs over a dot, struck through.
        Glyph(c, p =>
        {
            // From 225 degrees over a sweep of 90 the arcs end at 315, centred on straight up.
            // Both share the centre (64, 80), close to the dot.
            foreach (var r in new[] { 36f, 24f })
                c.DrawArc(new SKRect(64 - r, 80 - r, 64 + r, 80 + r), 225, 90, false, p);
        }, 7);
        using var dot = Fill(SKColors.White);
        c.DrawCircle(64, 82, 6, dot);
        using var slashShadow = Stroke(Alpha(Ink, 0.8f), 14);
        using var slash = Stroke(Hex("#F0644A"), 9);
        foreach (var p in new[] { slashShadow, slash })
            c.DrawLine(34, 34, 94, 94, p);
    }

    /// <summary>
    /// The figure is centred on x 54, not 64, which leaves the right side free for the arrow. The
    /// shoulders' curve peaks at y 72, below the head's lower edge at 59.
    /// </summary>
    private static void DrawPlayerLeft(SKCanvas c)
    {
        Badge(c, Hex("#C9504A"), Hex("#4E1414"));
        using var person = Fill(Hex("#F4E6E2"));
        c.DrawCircle(54, 46, 13, person);
        using var body = new SKPath();
        body.MoveTo(30, 90);
        body.CubicTo(32, 66, 76, 66, 78, 90);
        body.Close();
        c.DrawPath(body, person);
        Glyph(c, p =>
        {
            c.DrawLine(78, 60, 100, 60, p);
            using var head = Poly(false, 92, 50, 102, 60, 92, 70);
            c.DrawPath(head, p);
        }, 7);
    }

    /// <summary>
    /// Stands on its own triangle instead of Badge, so it repeats the badge's shadow paint and
    /// outline width; a restyled badge needs the same edit here.
    /// </summary>
    private static void DrawWarning(SKCanvas c)
    {
        using var shadow = Blurred(Alpha(SKColors.Black, 0.55f), 4);
        using var tri = Poly(true, 64, 10, 120, 112, 8, 112);
        c.Save();
        c.Translate(0, 4);
        c.DrawPath(tri, shadow);
        c.Restore();
        FillOutlined(c, tri, Linear(0, 10, 0, 112, Hex("#FFE08A"), Hex("#E6A82A")), Ink, 5);
        using var mark = Stroke(Ink, 12);
        c.DrawLine(64, 44, 64, 78, mark);
        using var dot = Fill(Ink);
        c.DrawCircle(64, 96, 7, dot);
    }

    private static void DrawVersus(SKCanvas c)
    {
        // This first layout only measures the width. The second repeats the same height and
        // spacing, as the centring holds only if both agree.
        using var strokes = VectorFont.Strokes("VS", 0, 0, 64, 0.18f, out var width);
        using var placed = VectorFont.Strokes("VS", (160 - width) / 2, 24, 64, 0.18f, out _);
        using var shape = VectorFont.Outline(placed, 14);
        using var shadow = Blurred(Alpha(SKColors.Black, 0.7f), 5);
        c.Save();
        c.Translate(0, 5);
        c.DrawPath(shape, shadow);
        c.Restore();
        FillOutlined(c, shape, Linear(0, 24, 0, 88, Hex("#FFF3A0"), Hex("#F2B21C"), Hex("#A35A00")), Ink, 4);
    }

    /// <summary>
    /// Alpha falls from 0.55 through 0.22 at 112.5 px to 0 at the 250 px rim, so the light fades
    /// out before the edge of the canvas at 256.
    /// </summary>
    private static void DrawGlow(SKCanvas c) =>
        c.DrawCircle(256, 256, 250, RadialStops(256, 256, 250,
            [Alpha(Hex("#FFE9A0"), 0.55f), Alpha(Hex("#F2B21C"), 0.22f), Alpha(Hex("#F2B21C"), 0)], [0, 0.45f, 1]));
}
