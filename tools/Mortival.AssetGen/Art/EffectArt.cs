/*
 * Draws the pictures for kills, bullet holes, blood, particles and the spinner. Write pairs a path
 * and canvas size with a drawing method, and those methods use absolute pixels for exactly that
 * size, so a change to one must be matched in the other. The public sprites give path and size to
 * other code, while Write repeats the sizes as literals. DrawSplat serves both the blood picture
 * and the middle of the burst. Irregular shapes draw from Random with a fixed seed, so the order
 * of the draws is part of the picture.
 */
using SkiaSharp;
using static Mortival.AssetGen.Art.Paints;

namespace Mortival.AssetGen.Art;

/// <summary>
/// Kill-effect figure parts, bullet holes in the local and the opponent look, blood, particle images and the
/// waiting circle. Particle images are white or light so particle systems can tint them per look.
/// </summary>
public static class EffectArt
{
    /// <summary>
    /// At 200 pixels to the unit, a 256 pixel picture spans 1.28 units and a 128 pixel one 0.64.
    /// </summary>
    public const int PixelsPerUnit = 200;

    /// <summary>
    /// The size must equal the canvas used in Write. EffectSprite puts the joint at half of it, so
    /// 256 gives 128, 128 and a pivot of 0.5, 0.5, the same pivot that Write passes.
    /// </summary>
    public static readonly EffectSprite KillRing = new("sprites/kill_ring.png", 256);
    public static readonly EffectSprite KillBurst = new("sprites/kill_burst.png", 256);
    public static readonly EffectSprite KillSkull = new("sprites/kill_skull.png", 128);

    public static void Write(AssetOutput output)
    {
        Picture.Write(output, KillRing.Path, 256, 256, DrawRing, Picture.Pivot(0.5f, 0.5f, PixelsPerUnit));
        Picture.Write(output, KillBurst.Path, 256, 256, DrawBurst, Picture.Pivot(0.5f, 0.5f, PixelsPerUnit));
        Picture.Write(output, KillSkull.Path, 128, 128, DrawSkull, Picture.Pivot(0.5f, 0.5f, PixelsPerUnit));
        // The two holes differ in seed as well as rim colour, so their cracks do not match.
        Picture.Write(output, "sprites/bullethole_local.png", 96, 96, c => DrawHole(c, Hex("#7CFF5A"), 7), Picture.Pivot(0.5f, 0.5f, PixelsPerUnit));
        Picture.Write(output, "sprites/bullethole_opponent.png", 96, 96, c => DrawHole(c, Hex("#FF4A3A"), 8), Picture.Pivot(0.5f, 0.5f, PixelsPerUnit));
        // A radius of 40 fits this canvas: droplets lie at most 1.4 * 40 = 56 from the centre and
        // are at most 6 in radius, so they end at 62 of the 64 available.
        Picture.Write(output, "sprites/blood_splat.png", 128, 128, c => DrawSplat(c, 64, 64, 40, 9, 15), Picture.Pivot(0.5f, 0.5f, PixelsPerUnit));
        Picture.Write(output, "sprites/particle_blood.png", 32, 32, DrawDrop);
        Picture.Write(output, "sprites/particle_death.png", 64, 64, DrawSpark);
        Picture.Write(output, "sprites/particle_trail.png", 64, 64, DrawGlow);
        Picture.Write(output, "sprites/particle_end.png", 128, 128, DrawEndBurst);
        Picture.Write(output, "sprites/particle_smoke.png", 64, 64, DrawSmoke);
        Picture.Write(output, "sprites/spinner.png", 128, 128, DrawSpinner, Picture.Pivot(0.5f, 0.5f, PixelsPerUnit));
    }

    private static void DrawRing(SKCanvas c)
    {
        using var glow = Blurred(Alpha(SKColors.White, 0.7f), 8);
        // Blurred leaves the paint filling, which would give a soft disc; as a stroke it gives a
        // halo along the ring.
        glow.Style = SKPaintStyle.Stroke;
        glow.StrokeWidth = 14;
        c.DrawCircle(128, 128, 104, glow);
        using var ring = Stroke(SKColors.White, 6);
        c.DrawCircle(128, 128, 104, ring);
        using var inner = Stroke(Alpha(Hex("#FFE8A0"), 0.8f), 2);
        c.DrawCircle(128, 128, 94, inner);
    }

    /// <summary>An irregular splash: a blob with spikes and droplets, seeded so it is the same every run.</summary>
    private static void DrawSplat(SKCanvas c, float cx, float cy, float r, int seed, int spikes)
    {
        // Each NextDouble call takes the next number of the seeded sequence, so adding, removing
        // or reordering one changes the shape from there on.
        var rnd = new Random(seed);
        using var path = new SKPath();
        var n = spikes * 2;
        // With 15 spikes n is 30 and the loop sets 31 points. The last one lies at a full turn, in
        // the direction of the first, but draws its own radius; Close joins the two.
        for (var i = 0; i <= n; i++)
        {
            var a = i * MathF.PI * 2 / n;
            // Even points are valleys at 0.55 to 0.80 of r, odd ones are tips at 0.85 to 1.20. The
            // ranges do not overlap, so a tip stands out beyond its neighbours whatever the seed.
            var rr = i % 2 == 0 ? r * (0.55f + 0.25f * (float)rnd.NextDouble()) : r * (0.85f + 0.35f * (float)rnd.NextDouble());
            var p = new SKPoint(cx + MathF.Cos(a) * rr, cy + MathF.Sin(a) * rr);
            if (i == 0)
                path.MoveTo(p);
            else
                path.LineTo(p);
        }
        path.Close();
        using var fill = Radial(cx - r * 0.2f, cy - r * 0.2f, r * 1.2f, Hex("#D0231E"), Hex("#8A0D0D"), Hex("#4E0505"));
        c.DrawPath(path, fill);
        using var drop = Fill(Hex("#8A0D0D"));
        for (var i = 0; i < 7; i++)
        {
            var a = (float)rnd.NextDouble() * MathF.PI * 2;
            // Droplets start at 1.1 r, around the reach of the tips, so most of them read as
            // thrown off the blob.
            var d = r * (1.1f + 0.3f * (float)rnd.NextDouble());
            c.DrawCircle(cx + MathF.Cos(a) * d, cy + MathF.Sin(a) * d, 2 + 4 * (float)rnd.NextDouble(), drop);
        }
        using var shine = Fill(Alpha(Hex("#FF9A8A"), 0.5f));
        c.DrawOval(new SKRect(cx - r * 0.35f, cy - r * 0.4f, cx - r * 0.05f, cy - r * 0.2f), shine);
    }

    private static void DrawBurst(SKCanvas c)
    {
        // Light rays behind a blood star.
        using var ray = Fill(Alpha(Hex("#FFE27A"), 0.85f));
        for (var i = 0; i < 10; i++)
        {
            // Save and Restore keep the turns from adding up: ray 1 stands at 44 degrees, not at 8
            // + 44 = 52.
            c.Save();
            c.RotateDegrees(i * 36 + 8, 128, 128);
            // A narrow triangle from the centre to 122 pixels out, so its tip stays inside the
            // canvas at any angle.
            using var p = Poly(true, 122, 128, 128, 6, 134, 128);
            c.DrawPath(p, ray);
            c.Restore();
        }
        // Drawn last to cover the bases of the rays. Its tips reach at most 1.2 * 78 = 93.6, so
        // the rays show beyond them.
        DrawSplat(c, 128, 128, 78, 5, 12);
    }

    private static void DrawSkull(SKCanvas c)
    {
        using var shadow = Blurred(Alpha(SKColors.Black, 0.6f), 5);
        c.DrawCircle(64, 60, 44, shadow);
        using var skull = new SKPath();
        skull.AddOval(new SKRect(22, 14, 106, 90));
        using var jaw = new SKPath();
        jaw.AddRoundRect(new SKRect(38, 70, 90, 112), 10, 10);
        // Joining skull and jaw into one path makes the outline follow the common silhouette
        // instead of crossing the face where they overlap.
        using var shape = skull.Op(jaw, SKPathOp.Union);
        FillOutlined(c, shape, Linear(0, 14, 0, 112, Hex("#FFFFFF"), Hex("#D8D2C0")), Hex("#241C18"), 5);
        using var hole = Fill(Hex("#241C18"));
        c.DrawOval(new SKRect(36, 46, 60, 72), hole);
        c.DrawOval(new SKRect(68, 46, 92, 72), hole);
        using var nose = Poly(true, 64, 74, 58, 86, 70, 86);
        c.DrawPath(nose, hole);
        using var teeth = Stroke(Hex("#241C18"), 3);
        for (var x = 48; x <= 80; x += 8)
            c.DrawLine(x, 96, x, 110, teeth);
    }

    private static void DrawHole(SKCanvas c, SKColor rim, int seed)
    {
        var rnd = new Random(seed);
        // Scorch, cracks, the hole, and a glint of the shooter's colour round it.
        using var scorch = RadialStops(48, 48, 40, [Alpha(SKColors.Black, 0.75f), Alpha(Hex("#2A1A10"), 0.45f), Alpha(SKColors.Black, 0)], [0, 0.5f, 1]);
        c.DrawCircle(48, 48, 40, scorch);
        using var crack = Stroke(Alpha(Hex("#120C08"), 0.9f), 2.2f);
        for (var i = 0; i < 7; i++)
        {
            // Seven directions about 0.90 radians apart, each moved by at most 0.5, so
            // neighbouring cracks keep at least about 0.40 between them.
            var a = (float)(i * Math.PI * 2 / 7 + rnd.NextDouble() * 0.5);
            var len = 22 + 14 * (float)rnd.NextDouble();
            var mid = new SKPoint(48 + MathF.Cos(a) * len * 0.5f + (float)rnd.NextDouble() * 4 - 2, 48 + MathF.Sin(a) * len * 0.5f);
            // A crack starts at radius 8, under the hole of radius 11 that is painted later, so
            // its inner end is hidden. The outer end is turned by 0.15 radians, which bends the
            // line.
            using var p = Poly(false, 48 + MathF.Cos(a) * 8, 48 + MathF.Sin(a) * 8, mid.X, mid.Y, 48 + MathF.Cos(a + 0.15f) * len, 48 + MathF.Sin(a + 0.15f) * len);
            c.DrawPath(p, crack);
        }
        using var glow = Blurred(Alpha(rim, 0.85f), 3);
        glow.Style = SKPaintStyle.Stroke;
        glow.StrokeWidth = 4;
        // The stroke covers radius 11 to 15, just outside the hole; the hole then covers the blur
        // that runs inwards.
        c.DrawCircle(48, 48, 13, glow);
        using var hole = Radial(46, 46, 12, Hex("#000000"), Hex("#1E140E"));
        c.DrawCircle(48, 48, 11, hole);
        using var lip = Stroke(Alpha(Hex("#8C7A66"), 0.8f), 1.5f);
        // Angles run clockwise from the right, so 200 to 340 degrees is the upper edge.
        c.DrawArc(new SKRect(37, 37, 59, 59), 200, 140, false, lip);
    }

    private static void DrawDrop(SKCanvas c)
    {
        using var drop = new SKPath();
        drop.MoveTo(16, 2);
        drop.CubicTo(22, 12, 28, 18, 28, 22);
        drop.CubicTo(28, 28, 22, 31, 16, 31);
        drop.CubicTo(10, 31, 4, 28, 4, 22);
        drop.CubicTo(4, 18, 10, 12, 16, 2);
        drop.Close();
        // The drop has its own reds, unlike the white spark and glow, so a tint works on top of
        // red.
        c.DrawPath(drop, Radial(13, 19, 14, Hex("#E0302A"), Hex("#7A0808")));
        using var shine = Fill(Alpha(SKColors.White, 0.55f));
        c.DrawOval(new SKRect(9, 17, 14, 23), shine);
    }

    private static void DrawSpark(SKCanvas c)
    {
        using var glow = RadialStops(32, 32, 30, [SKColors.White, Alpha(SKColors.White, 0.35f), Alpha(SKColors.White, 0)], [0, 0.3f, 1]);
        c.DrawCircle(32, 32, 30, glow);
        using var star = new SKPath();
        for (var i = 0; i < 8; i++)
        {
            var a = i * MathF.PI / 4;
            // Alternating radii on eight corners give a star with four points: corner 0 is at (62,
            // 32), corner 1 at about (38.4, 38.4), corner 2 at (32, 62).
            var r = i % 2 == 0 ? 30f : 9f;
            var p = new SKPoint(32 + MathF.Cos(a) * r, 32 + MathF.Sin(a) * r);
            if (i == 0)
                star.MoveTo(p);
            else
                star.LineTo(p);
        }
        star.Close();
        using var fill = Fill(SKColors.White);
        c.DrawPath(star, fill);
    }

    private static void DrawGlow(SKCanvas c)
    {
        // Alpha reaches zero at radius 32, the edge of the canvas, so the square border does not
        // show on the particle.
        using var glow = RadialStops(32, 32, 32, [SKColors.White, Alpha(SKColors.White, 0.6f), Alpha(SKColors.White, 0.15f), Alpha(SKColors.White, 0)], [0, 0.2f, 0.55f, 1]);
        c.DrawCircle(32, 32, 32, glow);
    }

    private static void DrawEndBurst(SKCanvas c)
    {
        using var glow = RadialStops(64, 64, 64, [Alpha(SKColors.White, 0.9f), Alpha(SKColors.White, 0.25f), Alpha(SKColors.White, 0)], [0, 0.35f, 1]);
        c.DrawCircle(64, 64, 64, glow);
        using var ray = Stroke(SKColors.White, 5);
        for (var i = 0; i < 12; i++)
        {
            var a = i * MathF.PI / 6;
            // Alternate rays start further out. The nearer ones start at 26, less 2.5 for the
            // round cap, which still clears the ring's outer edge at 22.
            var r0 = i % 2 == 0 ? 26f : 34f;
            c.DrawLine(64 + MathF.Cos(a) * r0, 64 + MathF.Sin(a) * r0, 64 + MathF.Cos(a) * 58, 64 + MathF.Sin(a) * 58, ray);
        }
        using var ring = Stroke(SKColors.White, 4);
        c.DrawCircle(64, 64, 20, ring);
    }

    private static void DrawSmoke(SKCanvas c)
    {
        var rnd = new Random(3);
        for (var i = 0; i < 6; i++)
        {
            var x = 32 + (float)(rnd.NextDouble() * 20 - 10);
            var y = 32 + (float)(rnd.NextDouble() * 20 - 10);
            var r = 14 + (float)rnd.NextDouble() * 10;
            // Puffs are faint and clear at the rim, so the overlaps build up a denser middle
            // without visible circles.
            using var p = Radial(x, y, r, Alpha(Hex("#DDDDDD"), 0.4f), Alpha(Hex("#DDDDDD"), 0));
            c.DrawCircle(x, y, r, p);
        }
    }

    private static void DrawSpinner(SKCanvas c)
    {
        // Twelve dots fading round the circle: turned by the game, it reads as a spinner.
        for (var i = 0; i < 12; i++)
        {
            // Starts at the top and goes clockwise, because y points down.
            var a = -MathF.PI / 2 + i * MathF.PI / 6;
            // Dot 0 has alpha 0.15 and radius 6, dot 11 has alpha 1 and radius 11. The strongest
            // dot therefore sits just before the faintest, which gives the circle its head and
            // tail.
            var alpha = 0.15f + 0.85f * i / 11f;
            var r = 6 + 5 * i / 11f;
            var x = 64 + MathF.Cos(a) * 46;
            var y = 64 + MathF.Sin(a) * 46;
            using var shadow = Fill(Alpha(SKColors.Black, alpha * 0.5f));
            c.DrawCircle(x + 1.5f, y + 2, r, shadow);
            using var dot = Radial(x - r * 0.3f, y - r * 0.3f, r * 1.4f, Alpha(SKColors.White, alpha), Alpha(Hex("#9FE870"), alpha));
            c.DrawCircle(x, y, r, dot);
        }
    }
}
