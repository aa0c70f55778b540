/*
 * Draws the crosshairs, avatars, bullets and shell case of the game's display. Write calls one
 * drawing method per kind of picture and passes colours or a flag to get the variants, so a
 * variant keeps the canvas and layout of its partner. The drawing methods work in absolute pixels
 * of the canvas size given in Write. They build up in layers, with later shapes covering earlier
 * ones, so the order of the calls matters.
 */
using SkiaSharp;
using static Mortival.AssetGen.Art.Paints;

namespace Mortival.AssetGen.Art;

/// <summary>The players' crosshairs and avatars (local green, opponent red), and the magazine's bullet and shell.</summary>
public static class HudArt
{
    /// <summary>
    /// IconArt also draws its crosshair in this colour, so a change here alters the app icon too.
    /// </summary>
    public static readonly SKColor Local = Hex("#5CFF4A");
    public static readonly SKColor Opponent = Hex("#FF4438");

    public static void Write(AssetOutput output)
    {
        Picture.Write(output, "sprites/crosshair_local.png", 128, 128, c => DrawCrosshair(c, Local, false), Picture.Pivot(0.5f, 0.5f, 100));
        // The opponent's crosshair differs in shape as well as colour, so the two can be told
        // apart without relying on hue.
        Picture.Write(output, "sprites/crosshair_opponent.png", 128, 128, c => DrawCrosshair(c, Opponent, true), Picture.Pivot(0.5f, 0.5f, 100));
        Picture.Write(output, "sprites/avatar_local.png", 160, 160, c => DrawAvatar(c, Local, Hex("#2E5A8E"), Hex("#E2B48A"), false));
        Picture.Write(output, "sprites/avatar_opponent.png", 160, 160, c => DrawAvatar(c, Opponent, Hex("#5A2A2A"), Hex("#C99872"), true));
        Picture.Write(output, "sprites/bullet.png", 40, 112, c => DrawBullet(c, spent: false));
        Picture.Write(output, "sprites/bullet_empty.png", 40, 112, c => DrawBullet(c, spent: true));
        Picture.Write(output, "sprites/shell.png", 24, 48, DrawShell, Picture.Pivot(0.5f, 0.5f, 100));
    }

    private static void DrawCrosshair(SKCanvas c, SKColor color, bool diamond)
    {
        // Twice as wide as the line, so 2.5 pixels of dark show on either side and the crosshair
        // stands out on bright backgrounds.
        using var shadow = Stroke(Alpha(SKColors.Black, 0.6f), 10);
        using var line = Stroke(color, 5);
        using var glow = Blurred(Alpha(color, 0.6f), 4);
        glow.Style = SKPaintStyle.Stroke;
        glow.StrokeWidth = 8;
        // Draws the whole outline with one paint, so that shadow, glow and line lie exactly on top
        // of each other.
        void Shape(SKPaint p)
        {
            if (diamond)
            {
                using var d = Poly(true, 64, 18, 110, 64, 64, 110, 18, 64);
                c.DrawPath(d, p);
            }
            else
            {
                c.DrawCircle(64, 64, 40, p);
            }
            // The arms run from 60 to 24 pixels from the centre, crossing the circle at 40 and
            // leaving the middle open for the dot.
            c.DrawLine(64, 4, 64, 40, p);
            c.DrawLine(64, 88, 64, 124, p);
            c.DrawLine(4, 64, 40, 64, p);
            c.DrawLine(88, 64, 124, 64, p);
        }
        // From back to front: the coloured line must come last or the shadow would cover it.
        Shape(shadow);
        Shape(glow);
        Shape(line);
        using var dot = Fill(color);
        using var dotShadow = Fill(Alpha(SKColors.Black, 0.6f));
        c.DrawCircle(64, 64, 6, dotShadow);
        c.DrawCircle(64, 64, 4, dot);
    }

    private static void DrawAvatar(SKCanvas c, SKColor ring, SKColor backdrop, SKColor skin, bool opponent)
    {
        using var clip = new SKPath();
        clip.AddCircle(80, 80, 70);
        c.Save();
        // Keeps backdrop, shoulders and head inside the disc; the shoulders run down to 160 and
        // are cut at its edge.
        c.ClipPath(clip, SKClipOperation.Intersect, true);
        c.DrawCircle(80, 80, 70, Radial(80, 50, 100, Shade(backdrop, 1.5f), backdrop, Shade(backdrop, 0.5f)));
        // Shoulders in a jacket.
        using var body = new SKPath();
        body.MoveTo(20, 160);
        body.CubicTo(24, 118, 50, 108, 80, 108);
        body.CubicTo(110, 108, 136, 118, 140, 160);
        body.Close();
        var jacket = opponent ? Hex("#3A3A3E") : Hex("#3E4A36");
        FillOutlined(c, body, Linear(0, 108, 0, 160, Shade(jacket, 1.3f), jacket), Hex("#15110E"), 4);
        // Face, hat and a scarf or goggles: a hunter for the local player, a masked rival for the opponent.
        using var face = new SKPath();
        face.AddOval(new SKRect(50, 44, 110, 112));
        FillOutlined(c, face, Linear(50, 0, 110, 0, Shade(skin, 0.8f), skin, Shade(skin, 1.08f)), Hex("#15110E"), 4);
        using var eye = Fill(Hex("#15110E"));
        c.DrawOval(new SKRect(63, 72, 71, 81), eye);
        c.DrawOval(new SKRect(89, 72, 97, 81), eye);
        if (opponent)
        {
            // The mask starts at 86, below the eyes that end at 81, and reaches past the chin at
            // 112.
            using var mask = Poly(true, 50, 86, 110, 86, 104, 108, 80, 114, 56, 108);
            FillOutlined(c, mask, Linear(0, 86, 0, 114, Hex("#8A1E1E"), Hex("#4E0E0E")), Hex("#15110E"), 3);
            using var hood = new SKPath();
            // Two curves form a crescent. At the middle the outer one peaks at 0.25 * 96 + 0.75 *
            // 30 = 46.5 and the inner one at 69, so the hood covers the forehead and stops just
            // above the eyes at 72.
            hood.MoveTo(44, 96);
            hood.CubicTo(36, 30, 124, 30, 116, 96);
            hood.CubicTo(112, 60, 48, 60, 44, 96);
            hood.Close();
            FillOutlined(c, hood, Linear(0, 30, 0, 96, Hex("#4A4A50"), Hex("#222226")), Hex("#15110E"), 3);
        }
        else
        {
            using var smile = Stroke(Hex("#6E3A2A"), 3);
            // From 20 to 160 degrees clockwise is the lower part of the oval, hence a smile.
            c.DrawArc(new SKRect(68, 86, 92, 100), 20, 140, false, smile);
            using var brim = new SKPath();
            brim.AddOval(new SKRect(36, 48, 124, 64));
            FillOutlined(c, brim, Fill(Hex("#5E4028")), Hex("#15110E"), 3);
            // Painted after the brim so that the crown's base covers the brim's middle.
            using var crown = new SKPath();
            crown.MoveTo(54, 56);
            crown.CubicTo(54, 22, 106, 22, 106, 56);
            crown.Close();
            FillOutlined(c, crown, Linear(0, 24, 0, 56, Hex("#8A6240"), Hex("#5E4028")), Hex("#15110E"), 3);
            // Butt ends stop the band at 55 and 105; round ones would add 2.5 pixels a side and
            // stick out of the crown.
            using var band = Stroke(Hex("#2A1A10"), 5, SKStrokeCap.Butt);
            c.DrawLine(55, 50, 105, 50, band);
        }
        // The clip must end here, since the rim reaches radius 78 and would lose its part beyond
        // 70.
        c.Restore();
        using var glow = Blurred(Alpha(ring, 0.7f), 5);
        glow.Style = SKPaintStyle.Stroke;
        glow.StrokeWidth = 10;
        c.DrawCircle(80, 80, 72, glow);
        // Spans radius 66 to 78 and hides the clip's edge at 70. The coloured rim on top spans
        // 68.5 to 75.5, which leaves a dark line of 2.5 pixels on both sides.
        using var outer = Stroke(Hex("#15110E"), 12);
        c.DrawCircle(80, 80, 72, outer);
        using var rim = Stroke(ring, 7);
        c.DrawCircle(80, 80, 72, rim);
        using var shine = Stroke(Alpha(SKColors.White, 0.5f), 2);
        c.DrawArc(new SKRect(12, 12, 148, 148), 200, 70, false, shine);
    }

    private static void DrawBullet(SKCanvas c, bool spent)
    {
        // A spent bullet changes in colour and shine but not in shape, so the two pictures can be
        // swapped in place.
        var brass = spent ? Hex("#5E5A52") : Hex("#D9A441");
        var tip = spent ? Hex("#4A4642") : Hex("#B8743A");
        using var casing = new SKPath();
        casing.AddRoundRect(new SKRect(8, 46, 32, 106), 4, 4);
        // The four colours are evenly spaced across the width, with the highlight a third of the
        // way in at x 16 and dark edges, which makes the flat shape look round.
        FillOutlined(c, casing, Linear(8, 0, 32, 0, Shade(brass, 0.6f), Shade(brass, 1.25f), brass, Shade(brass, 0.55f)), Hex("#1E1610"), 3);
        using var head = new SKPath();
        // The base at 48 overlaps the casing's top at 46, so no gap opens between them.
        head.MoveTo(9, 48);
        head.CubicTo(9, 20, 16, 6, 20, 6);
        head.CubicTo(24, 6, 31, 20, 31, 48);
        head.Close();
        FillOutlined(c, head, Linear(9, 0, 31, 0, Shade(tip, 0.6f), Shade(tip, 1.3f), tip, Shade(tip, 0.5f)), Hex("#1E1610"), 3);
        using var rim = Stroke(Shade(brass, 0.5f), 3, SKStrokeCap.Butt);
        c.DrawLine(8, 98, 32, 98, rim);
        using var shine = Stroke(Alpha(SKColors.White, spent ? 0.15f : 0.6f), 2.5f);
        c.DrawLine(14, 54, 14, 92, shine);
    }

    private static void DrawShell(SKCanvas c)
    {
        var brass = Hex("#D9A441");
        using var casing = new SKPath();
        casing.AddRoundRect(new SKRect(4, 4, 20, 44), 3, 3);
        FillOutlined(c, casing, Linear(4, 0, 20, 0, Shade(brass, 0.6f), Shade(brass, 1.3f), Shade(brass, 0.6f)), Hex("#1E1610"), 2.5f);
        // Drawn over the casing's top edge, so the case looks open and empty.
        using var mouth = Fill(Hex("#3A2A14"));
        c.DrawOval(new SKRect(6, 3, 18, 9), mouth);
        using var rim = Stroke(Shade(brass, 0.5f), 2, SKStrokeCap.Butt);
        c.DrawLine(4, 38, 20, 38, rim);
    }
}
