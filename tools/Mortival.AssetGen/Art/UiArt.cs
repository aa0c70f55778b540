/*
 * Draws the basic interface skin, one method per picture or per pair of states, and writes it
 * through Picture.Write. Write fixes each canvas size, and the methods draw at absolute pixel
 * positions for exactly that size. Stretchable pictures also pass nine-slice borders that should
 * enclose their rounded corners, so radius, inset and border belong together. The internal methods
 * are shared: PopupArt replays several for hover, pressed and mirrored versions, and Rounded also
 * serves PanelsArt. An edit to one of them therefore changes pictures written elsewhere.
 */
using SkiaSharp;
using static Mortival.AssetGen.Art.Paints;

namespace Mortival.AssetGen.Art;

/// <summary>
/// The interface skin: panels, buttons, the text field, switches, toggles, the joystick, the shoot button, the
/// notice bar, the timer plate and small icons. Stretchable pictures carry their nine-slice borders in the manifest.
/// </summary>
public static class UiArt
{
    /// <summary>
    /// PanelsArt and PopupArt hold their own copies of this colour.
    /// </summary>
    private static readonly SKColor Ink = Hex("#0E1016");

    public static void Write(AssetOutput output)
    {
        Picture.Write(output, "ui/panel.png", 256, 256, DrawPanel, Picture.Slice(48, 48, 48, 48));
        Picture.Write(output, "ui/panel_header.png", 256, 72, DrawHeader, Picture.Slice(36, 24, 36, 24));
        // The colour pairs and the 320 by 104 size are repeated in PopupArt.Write for the hover
        // pictures, so change them there too. The 40 px side borders take in the corners, which
        // end at 6 + 30 = 36 px.
        Picture.Write(output, "ui/button.png", 320, 104, c => DrawButton(c, Hex("#6CD44E"), Hex("#2D8A24"), pressed: false), Picture.Slice(40, 40, 40, 40));
        Picture.Write(output, "ui/button_pressed.png", 320, 104, c => DrawButton(c, Hex("#6CD44E"), Hex("#2D8A24"), pressed: true), Picture.Slice(40, 40, 40, 40));
        Picture.Write(output, "ui/button_red.png", 320, 104, c => DrawButton(c, Hex("#F0644A"), Hex("#A1221A"), pressed: false), Picture.Slice(40, 40, 40, 40));
        Picture.Write(output, "ui/button_red_pressed.png", 320, 104, c => DrawButton(c, Hex("#F0644A"), Hex("#A1221A"), pressed: true), Picture.Slice(40, 40, 40, 40));
        Picture.Write(output, "ui/button_blue.png", 320, 104, c => DrawButton(c, Hex("#5AA8F0"), Hex("#1F5AA6"), pressed: false), Picture.Slice(40, 40, 40, 40));
        Picture.Write(output, "ui/button_gray.png", 320, 104, c => DrawButton(c, Hex("#9098A4"), Hex("#4E5560"), pressed: false), Picture.Slice(40, 40, 40, 40));
        Picture.Write(output, "ui/button_close.png", 96, 96, DrawClose);
        Picture.Write(output, "ui/input.png", 320, 80, DrawInput, Picture.Slice(24, 24, 24, 24));
        Picture.Write(output, "ui/switch_on.png", 160, 80, c => DrawSwitch(c, on: true));
        Picture.Write(output, "ui/switch_off.png", 160, 80, c => DrawSwitch(c, on: false));
        Picture.Write(output, "ui/toggle_on.png", 72, 72, c => DrawToggle(c, on: true));
        Picture.Write(output, "ui/toggle_off.png", 72, 72, c => DrawToggle(c, on: false));
        Picture.Write(output, "ui/joystick_base.png", 256, 256, DrawJoystickBase);
        Picture.Write(output, "ui/joystick_knob.png", 128, 128, DrawJoystickKnob);
        Picture.Write(output, "ui/shoot_button.png", 200, 200, c => DrawShoot(c, pressed: false));
        Picture.Write(output, "ui/shoot_button_pressed.png", 200, 200, c => DrawShoot(c, pressed: true));
        Picture.Write(output, "ui/notice_bar.png", 512, 72, DrawNotice, Picture.Slice(36, 30, 36, 30));
        Picture.Write(output, "ui/hud_timer.png", 240, 96, DrawTimerPlate, Picture.Slice(40, 40, 40, 40));
        Picture.Write(output, "ui/hud_player.png", 360, 110, DrawPlayerPlate, Picture.Slice(56, 40, 40, 40));
        Picture.Write(output, "ui/icon_settings.png", 96, 96, DrawGear);
        Picture.Write(output, "ui/icon_coin.png", 96, 96, DrawCoin);
        Picture.Write(output, "ui/icon_exit.png", 96, 96, DrawExit);
        Picture.Write(output, "ui/icon_account.png", 96, 96, DrawAccount);
    }

    /// <summary>
    /// Returns a new path that the caller owns and has to dispose. The arguments are edges, not a
    /// width and height, and one radius serves both axes.
    /// </summary>
    internal static SKPath Rounded(float l, float t, float r, float b, float radius)
    {
        var p = new SKPath();
        p.AddRoundRect(new SKRect(l, t, r, b), radius, radius);
        return p;
    }

    /// <summary>
    /// Everything in the corners stays inside the 48 px slice borders, so stretching leaves it
    /// alone: the rivets end at 28 + 5 = 33 px and the inner line's curve at 16 + 24 = 40. A larger
    /// radius or inset needs wider borders in Write.
    /// </summary>
    private static void DrawPanel(SKCanvas c)
    {
        using var shadow = Blurred(Alpha(SKColors.Black, 0.6f), 6);
        c.DrawRoundRect(new SKRect(10, 14, 246, 250), 30, 30, shadow);
        using var body = Rounded(8, 8, 248, 244, 30);
        c.DrawPath(body, Linear(0, 8, 0, 244, Hex("#2B3346"), Hex("#1A2030"), Hex("#121622")));
        using var border = Stroke(Hex("#6C7FA6"), 5);
        c.DrawPath(body, border);
        using var inner = Rounded(16, 16, 240, 236, 24);
        using var innerLine = Stroke(Alpha(Hex("#9FB2DA"), 0.25f), 2);
        c.DrawPath(inner, innerLine);
        using var outer = Stroke(Ink, 3);
        // Lies 3 px outside the body with a radius 3 larger, which keeps the dark line parallel to
        // the border round the corners.
        using var outerPath = Rounded(5, 5, 251, 247, 33);
        c.DrawPath(outerPath, outer);
        // Rivets in the corners.
        foreach (var (x, y) in new[] { (28f, 28f), (228f, 28f), (28f, 224f), (228f, 224f) })
        {
            // The highlight is centred 1.5 px up and left of the rivet, which makes the flat disc
            // look domed and lit from the top left.
            using var r = Radial(x - 1.5f, y - 1.5f, 6, Hex("#D8E0F0"), Hex("#5A6478"));
            c.DrawCircle(x, y, 5, r);
        }
    }

    private static void DrawHeader(SKCanvas c)
    {
        using var body = Rounded(4, 4, 252, 68, 22);
        c.DrawPath(body, Linear(0, 4, 0, 68, Hex("#7A2A2A"), Hex("#4E1414")));
        // Painted before the border, so the border's line stays at full strength where the two
        // come close.
        using var gloss = Rounded(10, 8, 246, 34, 16);
        c.DrawPath(gloss, Fill(Alpha(SKColors.White, 0.12f)));
        using var border = Stroke(Hex("#C9504A"), 4);
        c.DrawPath(body, border);
        using var outer = Stroke(Ink, 2.5f);
        using var outerPath = Rounded(2, 2, 254, 70, 24);
        c.DrawPath(outerPath, outer);
    }

    /// <summary>
    /// Pressing lowers the face and hides most of the side. Released, the face spans y 4 to 88 and
    /// the side shows down to 96, 8 px of depth; pressed, the face spans 10 to 96 and the side ends
    /// at 98, leaving 2 px. Coordinates are fixed to a 320 by 104 canvas, also for callers in
    /// PopupArt.
    /// </summary>
    internal static void DrawButton(SKCanvas c, SKColor top, SKColor bottom, bool pressed)
    {
        var drop = pressed ? 2f : 8f;
        var y0 = pressed ? 10f : 4f;
        using var shadow = Blurred(Alpha(SKColors.Black, 0.55f), 3);
        // The shadow does not depend on the state, so the button seems to move against a fixed
        // ground.
        c.DrawRoundRect(new SKRect(6, 12, 314, 102), 30, 30, shadow);
        // The button's side (its depth), then its face.
        using var side = Rounded(6, y0 + drop, 314, 96 + (pressed ? 2 : 0), 30);
        c.DrawPath(side, Fill(Shade(bottom, 0.6f)));
        using var face = Rounded(6, y0, 314, 96 - drop + (pressed ? 2 : 0), 30);
        c.DrawPath(face, Linear(0, y0, 0, 96 - drop, pressed ? Shade(top, 0.85f) : top, bottom));
        using var gloss = Rounded(18, y0 + 6, 302, y0 + 34, 18);
        c.DrawPath(gloss, Linear(0, y0 + 6, 0, y0 + 34, Alpha(SKColors.White, pressed ? 0.2f : 0.42f), Alpha(SKColors.White, 0.05f)));
        using var rim = Stroke(Alpha(Shade(top, 1.3f), 0.9f), 2.5f);
        // Follows the face 3 px inside its edge, with the radius cut from 30 to 27 to match:
        // bottom at 85 when released, 93 when pressed.
        using var rimPath = Rounded(9, y0 + 3, 311, 93 - drop + (pressed ? 2 : 0), 27);
        c.DrawPath(rimPath, rim);
        using var outline = Stroke(Ink, 4);
        // Wraps face and side together, from the face's top to the side's bottom, so the ink line
        // runs round the whole block and not between the two.
        using var all = Rounded(6, y0, 314, 96 + (pressed ? 2 : 0), 30);
        c.DrawPath(all, outline);
    }

    internal static void DrawClose(SKCanvas c)
    {
        using var shadow = Blurred(Alpha(SKColors.Black, 0.5f), 3);
        c.DrawCircle(48, 52, 40, shadow);
        c.DrawCircle(48, 48, 40, Radial(40, 34, 52, Hex("#FF7A5E"), Hex("#C8281C"), Hex("#7A0E08")));
        using var outline = Stroke(Ink, 4);
        c.DrawCircle(48, 48, 40, outline);
        using var gloss = Fill(Alpha(SKColors.White, 0.3f));
        c.DrawOval(new SKRect(24, 16, 72, 40), gloss);
        using var xShadow = Stroke(Alpha(Ink, 0.6f), 13);
        using var x = Stroke(SKColors.White, 9);
        // The dark cross is completed before the white one, so no dark edge falls across the white
        // strokes where they meet.
        foreach (var p in new[] { xShadow, x })
        {
            // Only the shadow pass moves down, by 2 px.
            var dy = p == xShadow ? 2 : 0;
            c.DrawLine(33, 33 + dy, 63, 63 + dy, p);
            c.DrawLine(63, 33 + dy, 33, 63 + dy, p);
        }
    }

    /// <summary>
    /// Looks sunk because its light is reversed: the fill is darkest at the top, a dark inset
    /// covers the upper half, and a pale line lies near the bottom edge. That line runs from x 22
    /// to 298, just the straight part between the 18 px corners.
    /// </summary>
    private static void DrawInput(SKCanvas c)
    {
        using var body = Rounded(4, 4, 316, 76, 18);
        c.DrawPath(body, Linear(0, 4, 0, 76, Hex("#0B0E16"), Hex("#1C2232")));
        using var insetPath = Rounded(8, 8, 312, 40, 14);
        c.DrawPath(insetPath, Fill(Alpha(SKColors.Black, 0.25f)));
        using var border = Stroke(Hex("#56688E"), 3);
        c.DrawPath(body, border);
        using var lower = Stroke(Alpha(Hex("#9FB2DA"), 0.3f), 2);
        c.DrawLine(22, 73, 298, 73, lower);
    }

    /// <summary>
    /// The track's radius of 30 is half its 60 px height, so the ends are full half circles that
    /// match the 30 px knob. The picture has no slice borders and is meant for its own proportions.
    /// </summary>
    private static void DrawSwitch(SKCanvas c, bool on)
    {
        using var track = Rounded(6, 10, 154, 70, 30);
        c.DrawPath(track, on ? Linear(0, 10, 0, 70, Hex("#2F8A24"), Hex("#6CD44E")) : Linear(0, 10, 0, 70, Hex("#2A2F3A"), Hex("#4E5564")));
        using var inner = Stroke(Alpha(SKColors.Black, 0.45f), 4);
        using var innerPath = Rounded(9, 13, 151, 40, 20);
        c.DrawPath(innerPath, Fill(Alpha(SKColors.Black, 0.2f)));
        using var outline = Stroke(Ink, 4);
        c.DrawPath(track, outline);
        // ON / OFF marks: a bar or a ring on the free side.
        using var mark = Stroke(Alpha(SKColors.White, 0.85f), 5);
        if (on)
            c.DrawLine(46, 28, 46, 52, mark);
        else
            c.DrawCircle(114, 40, 11, mark);
        // Both positions lie 38 px from the middle at x 80, so the knob keeps the same 6 px
        // distance from either end of the track.
        var kx = on ? 118f : 42f;
        using var shadow = Blurred(Alpha(SKColors.Black, 0.5f), 3);
        c.DrawCircle(kx, 44, 30, shadow);
        c.DrawCircle(kx, 40, 30, Radial(kx - 8, 30, 40, Hex("#FFFFFF"), Hex("#D0D6E0"), Hex("#8E96A6")));
        c.DrawCircle(kx, 40, 30, outline);
    }

    /// <summary>
    /// Box and outline are the same size in both states, and only the border colour and the tick
    /// differ.
    /// </summary>
    private static void DrawToggle(SKCanvas c, bool on)
    {
        using var box = Rounded(6, 6, 66, 66, 14);
        c.DrawPath(box, Linear(0, 6, 0, 66, Hex("#1A2030"), Hex("#2E374C")));
        using var border = Stroke(on ? Hex("#6CD44E") : Hex("#6C7FA6"), 4);
        c.DrawPath(box, border);
        using var outline = Stroke(Ink, 2.5f);
        using var outer = Rounded(3, 3, 69, 69, 16);
        c.DrawPath(outer, outline);
        // The off state is complete at this point; what follows draws the tick.
        if (!on)
            return;
        using var tickShadow = Stroke(Alpha(Ink, 0.7f), 13);
        using var tick = Stroke(Hex("#8CF06A"), 9);
        using var path = Poly(false, 18, 36, 30, 50, 54, 22);
        // Shifts just the tick's shadow down by 2 px; the tick itself is drawn after Restore at
        // its true place.
        c.Save();
        c.Translate(0, 2);
        c.DrawPath(path, tickShadow);
        c.Restore();
        c.DrawPath(path, tick);
    }

    /// <summary>
    /// The fills are partly transparent, so the scene stays visible under the stick. The ring is 6
    /// px wide round radius 116 and ends at 119, inside the 120 px disc.
    /// </summary>
    private static void DrawJoystickBase(SKCanvas c)
    {
        c.DrawCircle(128, 128, 120, RadialStops(128, 128, 120, [Alpha(Hex("#1A2030"), 0.35f), Alpha(Hex("#1A2030"), 0.55f), Alpha(Hex("#0A0C12"), 0.7f)], [0, 0.8f, 1]));
        using var ring = Stroke(Alpha(Hex("#B8C6E6"), 0.7f), 6);
        c.DrawCircle(128, 128, 116, ring);
        using var inner = Stroke(Alpha(Hex("#B8C6E6"), 0.25f), 3);
        c.DrawCircle(128, 128, 70, inner);
        using var arrow = Fill(Alpha(Hex("#DCE6FA"), 0.75f));
        for (var i = 0; i < 4; i++)
        {
            c.Save();
            // Turns the one upward arrow by 0, 90, 180 and 270 degrees round the centre. It lies
            // 86 to 106 px out, between the inner circle at 70 and the ring.
            c.RotateDegrees(i * 90, 128, 128);
            using var p = Poly(true, 128, 22, 144, 42, 112, 42);
            c.DrawPath(p, arrow);
            c.Restore();
        }
    }

    /// <summary>
    /// The shadow is 6 px lower than the knob and ends at y 122, which leaves room for its blur on
    /// the 128 px canvas.
    /// </summary>
    private static void DrawJoystickKnob(SKCanvas c)
    {
        using var shadow = Blurred(Alpha(SKColors.Black, 0.55f), 5);
        c.DrawCircle(64, 70, 52, shadow);
        c.DrawCircle(64, 64, 52, Radial(50, 46, 70, Hex("#F4F8FF"), Hex("#AEB8CC"), Hex("#5E687C")));
        using var outline = Stroke(Ink, 4);
        c.DrawCircle(64, 64, 52, outline);
        using var grip = Stroke(Alpha(Hex("#5E687C"), 0.8f), 3);
        c.DrawCircle(64, 64, 30, grip);
        c.DrawCircle(64, 64, 18, grip);
    }

    /// <summary>
    /// When pressed the radius drops from 88 to 84 and the gloss goes, but the centre and the
    /// crosshair stay put, so the button shrinks in place.
    /// </summary>
    internal static void DrawShoot(SKCanvas c, bool pressed)
    {
        var r = pressed ? 84f : 88f;
        using var shadow = Blurred(Alpha(SKColors.Black, 0.55f), 5);
        c.DrawCircle(100, 106, r, shadow);
        // The gradient's radius follows the button's, 114.4 px released and 109.2 pressed, so the
        // shading keeps its proportions in both states.
        c.DrawCircle(100, 100, r, Radial(84, 76, r * 1.3f, pressed ? Hex("#E0503A") : Hex("#FF7A5E"), Hex("#C8281C"), Hex("#6A0A06")));
        using var rim = Stroke(Hex("#FFB29E"), 4);
        c.DrawCircle(100, 100, r - 8, rim);
        using var outline = Stroke(Ink, 5);
        c.DrawCircle(100, 100, r, outline);
        if (!pressed)
        {
            using var gloss = Fill(Alpha(SKColors.White, 0.25f));
            c.DrawOval(new SKRect(46, 26, 154, 86), gloss);
        }
        // The crosshair glyph.
        using var glyphShadow = Stroke(Alpha(Ink, 0.6f), 12);
        using var glyph = Stroke(SKColors.White, 8);
        // Centred on (100, 102). Each tick runs from 22 to 50 px out and crosses the 34 px ring,
        // leaving the middle open; move all five shapes together.
        foreach (var p in new[] { glyphShadow, glyph })
        {
            c.DrawCircle(100, 102, 34, p);
            c.DrawLine(100, 52, 100, 80, p);
            c.DrawLine(100, 124, 100, 152, p);
            c.DrawLine(50, 102, 78, 102, p);
            c.DrawLine(122, 102, 150, 102, p);
        }
    }

    /// <summary>
    /// The radius of 32 is half the 64 px height, so the ends are half circles. They finish at 4 +
    /// 32 = 36 px, exactly the side slice border, which leaves no room for a larger inset.
    /// </summary>
    private static void DrawNotice(SKCanvas c)
    {
        using var body = Rounded(4, 4, 508, 68, 32);
        c.DrawPath(body, Linear(0, 4, 0, 68, Alpha(Hex("#0A0C12"), 0.88f), Alpha(Hex("#1E2432"), 0.88f)));
        using var border = Stroke(Alpha(Hex("#F2C14E"), 0.9f), 3);
        c.DrawPath(body, border);
    }

    /// <summary>
    /// The three frames are parallel: the inner line is 8 px inside the body with radius 20, the
    /// outer 3 px outside with 31, against the body's 28. Change one inset and its radius has to
    /// follow.
    /// </summary>
    private static void DrawTimerPlate(SKCanvas c)
    {
        using var shadow = Blurred(Alpha(SKColors.Black, 0.5f), 4);
        c.DrawRoundRect(new SKRect(6, 10, 234, 92), 28, 28, shadow);
        using var body = Rounded(6, 4, 234, 88, 28);
        c.DrawPath(body, Linear(0, 4, 0, 88, Hex("#3A2A18"), Hex("#1C140C")));
        using var border = Stroke(Hex("#D9A441"), 5);
        c.DrawPath(body, border);
        using var inner = Stroke(Alpha(Hex("#FFE0A0"), 0.3f), 2);
        using var innerPath = Rounded(14, 12, 226, 80, 20);
        c.DrawPath(innerPath, inner);
        using var outline = Stroke(Ink, 2.5f);
        using var outer = Rounded(3, 1, 237, 91, 31);
        c.DrawPath(outer, outline);
    }

    /// <summary>
    /// PopupArt flips this drawing for the opponent, so text or anything else with a reading
    /// direction would come out mirrored there. The body fades from 0.95 to 0.6 alpha away from the
    /// seat.
    /// </summary>
    internal static void DrawPlayerPlate(SKCanvas c)
    {
        using var body = Rounded(40, 14, 354, 96, 30);
        c.DrawPath(body, Linear(40, 0, 354, 0, Alpha(Hex("#1A2030"), 0.95f), Alpha(Hex("#1A2030"), 0.6f)));
        using var border = Stroke(Alpha(Hex("#6C7FA6"), 0.9f), 4);
        c.DrawPath(body, border);
        // A round seat on the left for the avatar.
        c.DrawCircle(55, 55, 50, Radial(55, 45, 60, Hex("#2E3850"), Hex("#141824")));
        using var seat = Stroke(Hex("#6C7FA6"), 5);
        c.DrawCircle(55, 55, 50, seat);
    }

    internal static void DrawGear(SKCanvas c)
    {
        using var gear = new SKPath();
        for (var i = 0; i < 8; i++)
        {
            using var tooth = Rounded(40, 4, 56, 26, 4);
            // Turns a copy of the top tooth in steps of 45 degrees, eight in all. The tooth
            // reaches down to y 26 while the 32 px disc starts at 16, and this 10 px overlap lets
            // the parts fuse.
            tooth.Transform(SKMatrix.CreateRotationDegrees(i * 45, 48, 48));
            gear.AddPath(tooth);
        }
        gear.AddCircle(48, 48, 32);
        // Joins teeth and disc into one contour so that no ink line is drawn where they overlap;
        // should Simplify fail and return null, the unmerged copy is used.
        using var body = gear.Simplify() ?? new SKPath(gear);
        using var hole = new SKPath();
        hole.AddCircle(48, 48, 13);
        // Cuts the hole out of the path itself, so the gear's middle is left unpainted by the fill
        // and gets an outline of its own.
        using var shape = body.Op(hole, SKPathOp.Difference);
        using var shadow = Blurred(Alpha(SKColors.Black, 0.5f), 3);
        c.Save();
        c.Translate(0, 3);
        c.DrawPath(shape, shadow);
        c.Restore();
        FillOutlined(c, shape, Linear(0, 6, 0, 90, Hex("#F0F4FA"), Hex("#9AA4B6")), Ink, 4);
    }

    private static void DrawCoin(SKCanvas c)
    {
        using var shadow = Blurred(Alpha(SKColors.Black, 0.5f), 3);
        c.DrawCircle(48, 52, 40, shadow);
        c.DrawCircle(48, 48, 40, Radial(38, 36, 56, Hex("#FFF0A0"), Hex("#E6A82A"), Hex("#8A5A0A")));
        using var outline = Stroke(Ink, 4);
        c.DrawCircle(48, 48, 40, outline);
        using var inner = Stroke(Hex("#A86E10"), 3);
        c.DrawCircle(48, 48, 30, inner);
        // A "V" for the wager token.
        using var v = VectorFont.Strokes("V", 33, 32, 32, 0, out _);
        using var vShape = VectorFont.Outline(v, 8);
        FillOutlined(c, vShape, Fill(Hex("#FFF6C8")), Hex("#8A5A0A"), 2.5f);
    }

    /// <summary>
    /// The arrow starts at x 46, over the door that ends at 58, and so has to be painted after it
    /// to seem to come out of the doorway.
    /// </summary>
    internal static void DrawExit(SKCanvas c)
    {
        using var door = Rounded(16, 10, 58, 86, 6);
        FillOutlined(c, door, Linear(16, 0, 58, 0, Hex("#8A5A36"), Hex("#5E3A1E")), Ink, 4);
        using var knob = Fill(Hex("#F2C14E"));
        c.DrawCircle(48, 50, 4, knob);
        using var arrowShadow = Stroke(Alpha(Ink, 0.8f), 14);
        using var arrow = Stroke(Hex("#F0644A"), 9);
        using var head = Poly(false, 70, 34, 86, 48, 70, 62);
        foreach (var p in new[] { arrowShadow, arrow })
        {
            c.DrawLine(46, 48, 84, 48, p);
            c.DrawPath(head, p);
        }
    }

    /// <summary>
    /// The shoulders need no clipping: their lowest corners, (22, 76) and (74, 76), are about 38 px
    /// from the centre, inside the 40 px where the disc's outline begins.
    /// </summary>
    internal static void DrawAccount(SKCanvas c)
    {
        c.DrawCircle(48, 48, 42, Radial(48, 36, 56, Hex("#4E5E80"), Hex("#1E2638")));
        using var outline = Stroke(Ink, 4);
        c.DrawCircle(48, 48, 42, outline);
        using var person = Fill(Hex("#E2E8F4"));
        c.DrawCircle(48, 36, 14, person);
        using var shoulders = new SKPath();
        shoulders.MoveTo(22, 76);
        // With its control points at y 56 the curve peaks at 61, leaving 11 px below the head,
        // which ends at 50.
        shoulders.CubicTo(24, 56, 72, 56, 74, 76);
        shoulders.Close();
        c.DrawPath(shoulders, person);
    }
}
