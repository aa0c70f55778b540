/*
 * Renders the account and settings panels' pictures and hands each to Picture.Write, which encodes
 * it as PNG and passes its size on for the manifest. Write is the way in: it pairs a path and
 * canvas size with a drawing method whose coordinates are absolute pixels for that size, so the
 * two must change together. Main shapes mostly go through Figure, and details are painted over
 * them afterwards. Later calls cover earlier ones, so the order of statements is the stacking
 * order. Nothing is carried from one picture to the next.
 */
using SkiaSharp;
using static Mortival.AssetGen.Art.Paints;

namespace Mortival.AssetGen.Art;

/// <summary>
/// The account and settings panels' own pictures: the info rows, the control-mode cards (on and off) and the
/// icons of balances, actions, sound, music and the two control modes.
/// </summary>
public static class PanelsArt
{
    /// <summary>
    /// PopupArt and UiArt declare the same ink for themselves, so a new outline colour has to be
    /// set in all three classes to keep the icons matching.
    /// </summary>
    private static readonly SKColor Ink = Hex("#0E1016");
    private static readonly SKColor Light = Hex("#F0F4FA");
    private static readonly SKColor Steel = Hex("#9AA4B6");

    public static void Write(AssetOutput output)
    {
        // Picture.Write moves the members out of the object that Slice returns, leaving it empty,
        // so each call here builds its own. The 24 px borders hold the row's corners, which end at
        // 3 + 18 = 21 px and so are not stretched.
        Picture.Write(output, "ui/info_row.png", 200, 64, DrawRow, Picture.Slice(24, 24, 24, 24));
        Picture.Write(output, "ui/mode_card_on.png", 160, 160, c => DrawCard(c, on: true), Picture.Slice(40, 40, 40, 40));
        Picture.Write(output, "ui/mode_card_off.png", 160, 160, c => DrawCard(c, on: false), Picture.Slice(40, 40, 40, 40));
        Picture.Write(output, "ui/icon_wallet.png", 96, 96, DrawWallet);
        Picture.Write(output, "ui/icon_eth.png", 96, 96, DrawEth);
        Picture.Write(output, "ui/icon_faucet.png", 96, 96, DrawFaucet);
        Picture.Write(output, "ui/icon_withdraw.png", 96, 96, c => DrawTransfer(c, up: true));
        Picture.Write(output, "ui/icon_deposit.png", 96, 96, c => DrawTransfer(c, up: false));
        Picture.Write(output, "ui/icon_sound.png", 96, 96, DrawSpeaker);
        Picture.Write(output, "ui/icon_music.png", 96, 96, DrawNote);
        Picture.Write(output, "ui/icon_joystick.png", 128, 128, DrawJoystick);
        Picture.Write(output, "ui/icon_drag.png", 128, 128, DrawDrag);
    }

    // A shape's soft drop shadow, then the shape filled and outlined in ink.
    private static void Figure(SKCanvas c, SKPath shape, SKPaint fill, float outline = 4)
    {
        // Only the shadow is drawn under the 3 px shift; Restore brings the canvas back before the
        // shape itself is painted. The path stays the caller's to dispose.
        using var shadow = Blurred(Alpha(SKColors.Black, 0.5f), 3);
        c.Save();
        c.Translate(0, 3);
        c.DrawPath(shape, shadow);
        c.Restore();
        FillOutlined(c, shape, fill, Ink, outline);
    }

    /// <summary>
    /// The fill and lines are partly transparent, so whatever lies behind the row shows through.
    /// The faint line at y 58 sits just inside the bottom edge at 61 and reads as a lit lip.
    /// </summary>
    private static void DrawRow(SKCanvas c)
    {
        using var body = UiArt.Rounded(3, 3, 197, 61, 18);
        c.DrawPath(body, Linear(0, 3, 0, 61, Alpha(Hex("#0B0E16"), 0.85f), Alpha(Hex("#202739"), 0.85f)));
        using var border = Stroke(Alpha(Hex("#56688E"), 0.8f), 2.5f);
        c.DrawPath(body, border);
        using var lower = Stroke(Alpha(Hex("#9FB2DA"), 0.22f), 2);
        c.DrawLine(20, 58, 180, 58, lower);
    }

    /// <summary>
    /// Both states share one geometry and differ only in colours, border width and glow, so
    /// swapping the pictures does not move the card.
    /// </summary>
    private static void DrawCard(SKCanvas c, bool on)
    {
        using var shadow = Blurred(Alpha(SKColors.Black, 0.55f), 4);
        c.DrawRoundRect(new SKRect(8, 12, 152, 156), 30, 30, shadow);
        using var body = UiArt.Rounded(6, 6, 154, 150, 30);
        c.DrawPath(body, on
            ? Linear(0, 6, 0, 150, Hex("#2F5A2A"), Hex("#1A3418"))
            : Linear(0, 6, 0, 150, Hex("#262D3E"), Hex("#161B27")));
        if (on)
        {
            using var glow = Blurred(Alpha(Hex("#8CF06A"), 0.55f), 6);
            // As a stroke, the blurred paint lights only the card's edge; as a fill it would tint
            // the whole face. The border drawn next covers its middle.
            glow.Style = SKPaintStyle.Stroke;
            glow.StrokeWidth = 8;
            c.DrawPath(body, glow);
        }
        using var border = Stroke(on ? Hex("#8CF06A") : Hex("#56688E"), on ? 6 : 4);
        c.DrawPath(body, border);
        using var gloss = UiArt.Rounded(16, 12, 144, 48, 20);
        c.DrawPath(gloss, Fill(Alpha(SKColors.White, on ? 0.1f : 0.05f)));
        using var outline = Stroke(Ink, 3);
        // Lies 3 px outside the body with the radius raised by the same 3 (30 to 33), which keeps
        // the two curves parallel round the corners.
        using var outer = UiArt.Rounded(3, 3, 157, 153, 33);
        c.DrawPath(outer, outline);
    }

    /// <summary>
    /// The flap skips Figure and so casts no shadow. It runs to x 90, 6 px past the wallet's right
    /// edge at 84, and must come after the body to lie on it.
    /// </summary>
    private static void DrawWallet(SKCanvas c)
    {
        using var back = UiArt.Rounded(12, 22, 84, 80, 10);
        Figure(c, back, Linear(0, 22, 0, 80, Hex("#B07A48"), Hex("#6E4422")));
        using var flap = UiArt.Rounded(54, 40, 90, 62, 8);
        FillOutlined(c, flap, Linear(0, 40, 0, 62, Hex("#D09A60"), Hex("#8E5A2C")), Ink, 3.5f);
        using var clasp = Fill(Hex("#F2C14E"));
        c.DrawCircle(66, 51, 5, clasp);
        using var stitch = Stroke(Alpha(Hex("#FFE0B0"), 0.6f), 2);
        // Dashes of 5 px with gaps of 4 repeat every 9 px, so the 60 px line shows seven stitches,
        // the last from 54 to 59.
        stitch.PathEffect = SKPathEffect.CreateDash([5, 4], 0);
        c.DrawLine(18, 30, 78, 30, stitch);
    }

    /// <summary>
    /// Two separate pieces with a gap between them: on the middle axis the upper one ends at y 64
    /// and the lower starts at 72. Gradients run from left to right, which makes the sides look
    /// like facets turned from the light.
    /// </summary>
    private static void DrawEth(SKCanvas c)
    {
        using var top = Poly(true, 48, 6, 76, 50, 48, 64, 20, 50);
        Figure(c, top, Linear(20, 0, 76, 0, Hex("#C9D2FF"), Hex("#7A88E0"), Hex("#4A56A8")));
        using var bottom = Poly(true, 20, 56, 48, 72, 76, 56, 48, 92);
        FillOutlined(c, bottom, Linear(20, 0, 76, 0, Hex("#AEB8F6"), Hex("#5A66C0")), Ink, 4);
        using var ridge = Stroke(Alpha(SKColors.White, 0.6f), 2.5f);
        c.DrawLine(48, 10, 48, 60, ridge);
    }

    /// <summary>
    /// The coin is centred on x 55, the middle of the spout (46 to 64), and its top at y 65 leaves
    /// 5 px below the spout's end at 60. Move both together.
    /// </summary>
    private static void DrawFaucet(SKCanvas c)
    {
        using var pipe = new SKPath();
        pipe.AddRoundRect(new SKRect(10, 26, 64, 44), 6, 6);
        pipe.AddRoundRect(new SKRect(46, 26, 64, 60), 6, 6);
        // Merges the two overlapping bars into one contour, so the outline does not cross the
        // bend. Simplify returns null when it fails; the copy then keeps the picture drawable,
        // with the inner edges visible, and is disposed apart from pipe.
        using var body = pipe.Simplify() ?? new SKPath(pipe);
        Figure(c, body, Linear(0, 26, 0, 60, Light, Steel));
        using var handle = UiArt.Rounded(26, 12, 50, 22, 5);
        FillOutlined(c, handle, Fill(Hex("#F0644A")), Ink, 3.5f);
        // Bridges the 4 px between the handle's bottom at y 22 and the pipe's top at 26.
        using var stem = Stroke(Ink, 4);
        c.DrawLine(38, 22, 38, 26, stem);
        // A drop of tokens: a small coin falling from the spout.
        c.DrawCircle(55, 78, 13, Radial(51, 74, 16, Hex("#FFF0A0"), Hex("#E6A82A"), Hex("#8A5A0A")));
        using var rim = Stroke(Ink, 3.5f);
        c.DrawCircle(55, 78, 13, rim);
    }

    /// <summary>
    /// One drawing serves both directions: the tray stays put while the arrow turns round and
    /// changes colour, gold for up and green for down.
    /// </summary>
    private static void DrawTransfer(SKCanvas c, bool up)
    {
        using var tray = Poly(false, 14, 56, 14, 84, 82, 84, 82, 56);
        using var trayShadow = Stroke(Alpha(Ink, 0.8f), 13);
        using var trayLine = Stroke(Steel, 8);
        c.DrawPath(tray, trayShadow);
        c.DrawPath(tray, trayLine);
        // The shaft stops 2 px short of the head's point: up runs from 64 to 12 with the point at
        // 10, down from 12 to 64 with the point at 66.
        var (tail, tip) = up ? (64f, 12f) : (12f, 64f);
        var head = up ? Poly(false, 30, 28, 48, 10, 66, 28) : Poly(false, 30, 48, 48, 66, 66, 48);
        using (head)
        {
            using var shadow = Stroke(Alpha(Ink, 0.85f), 15);
            using var arrow = Stroke(up ? Hex("#F2C14E") : Hex("#6CD44E"), 9);
            // The wide dark pass covers shaft and head before the coloured pass starts; finishing
            // one part at a time would lay the head's dark edge over the coloured shaft.
            foreach (var p in new[] { shadow, arrow })
            {
                c.DrawLine(48, tail, 48, tip, p);
                c.DrawPath(head, p);
            }
        }
    }

    private static void DrawSpeaker(SKCanvas c)
    {
        using var body = Poly(true, 12, 36, 30, 36, 54, 14, 54, 82, 30, 60, 12, 60);
        using var rounded = new SKPath();
        // The rounding is baked into a new path through GetFillPath, so that shadow, fill and
        // outline in Figure all follow the same softened corners.
        using var corner = SKPathEffect.CreateCorner(5);
        using var cornerPaint = new SKPaint { PathEffect = corner };
        cornerPaint.GetFillPath(body, rounded);
        Figure(c, rounded, Linear(0, 14, 0, 82, Light, Steel));
        using var waveShadow = Stroke(Alpha(Ink, 0.8f), 11);
        using var wave = Stroke(Light, 6);
        foreach (var p in new[] { waveShadow, wave })
        {
            // Skia measures angles clockwise from the right, so a start of -50 with a sweep of 100
            // gives an arc from -50 to 50, facing right. Both ovals are centred on y 48, as the
            // speaker is.
            c.DrawArc(new SKRect(50, 32, 74, 64), -50, 100, false, p);
            c.DrawArc(new SKRect(52, 18, 90, 78), -50, 100, false, p);
        }
    }

    /// <summary>
    /// Each stem shares its right edge with its note head (x 38 and 82) and ends at the head's
    /// middle height, so the parts overlap and can be merged.
    /// </summary>
    private static void DrawNote(SKCanvas c)
    {
        using var note = new SKPath();
        note.AddOval(new SKRect(10, 60, 38, 84));
        note.AddOval(new SKRect(54, 52, 82, 76));
        note.AddRect(new SKRect(30, 20, 38, 72));
        note.AddRect(new SKRect(74, 12, 82, 64));
        using var beam = Poly(true, 30, 20, 82, 10, 82, 26, 30, 36);
        note.AddPath(beam);
        // Without the merge the ink outline would trace the heads, stems and beam separately,
        // right across the note.
        using var shape = note.Simplify() ?? new SKPath(note);
        Figure(c, shape, Linear(0, 10, 0, 84, Light, Steel));
    }

    /// <summary>
    /// Painted from back to front: plate, stick, ball. The ball reaches down to y 56 and hides the
    /// stick's top at 38; the stick ends near the plate's middle.
    /// </summary>
    private static void DrawJoystick(SKCanvas c)
    {
        using var plate = new SKPath();
        plate.AddOval(new SKRect(14, 78, 114, 116));
        Figure(c, plate, Linear(0, 78, 0, 116, Hex("#4E5A74"), Hex("#222838")));
        using var stick = UiArt.Rounded(58, 38, 70, 96, 5);
        FillOutlined(c, stick, Linear(58, 0, 70, 0, Light, Steel), Ink, 4);
        c.DrawCircle(64, 34, 22, Radial(56, 26, 28, Hex("#FF9A7E"), Hex("#E0402C"), Hex("#8A140C")));
        using var outline = Stroke(Ink, 4.5f);
        c.DrawCircle(64, 34, 22, outline);
        using var gloss = Fill(Alpha(SKColors.White, 0.45f));
        c.DrawOval(new SKRect(52, 18, 68, 30), gloss);
    }

    /// <summary>
    /// The trail ends at (62, 58), about 16 px from the crosshair's centre and so inside its 22 px
    /// ring, which is painted over it.
    /// </summary>
    private static void DrawDrag(SKCanvas c)
    {
        // A pointing finger pulling the crosshair along a dashed path.
        using var pathPaint = Stroke(Alpha(Hex("#8CF06A"), 0.9f), 5);
        pathPaint.PathEffect = SKPathEffect.CreateDash([10, 8], 0);
        using var trail = new SKPath();
        trail.MoveTo(18, 108);
        trail.CubicTo(30, 70, 50, 92, 62, 58);
        c.DrawPath(trail, pathPaint);
        using var ringShadow = Stroke(Alpha(Ink, 0.7f), 10);
        using var ring = Stroke(HudArt.Local, 5);
        // Only the upper and left ticks are drawn, since the hand painted next covers the lower
        // right of the ring.
        foreach (var p in new[] { ringShadow, ring })
        {
            c.DrawCircle(70, 44, 22, p);
            c.DrawLine(70, 14, 70, 28, p);
            c.DrawLine(40, 44, 54, 44, p);
        }
        using var hand = new SKPath();
        hand.AddRoundRect(new SKRect(66, 40, 80, 86), 7, 7);
        hand.AddRoundRect(new SKRect(64, 70, 112, 118), 16, 16);
        hand.AddRoundRect(new SKRect(80, 62, 92, 84), 6, 6);
        hand.AddRoundRect(new SKRect(92, 66, 104, 86), 6, 6);
        // Finger, palm and two knuckles become one outline here, so Figure puts a single ink line
        // round the whole hand.
        using var shape = hand.Simplify() ?? new SKPath(hand);
        Figure(c, shape, Linear(64, 0, 112, 0, Hex("#F4D2B0"), Hex("#D6A47A")));
    }
}
