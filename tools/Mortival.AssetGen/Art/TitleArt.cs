/*
 * Letters the result titles and the logo as layered vector shapes. Write passes the words and
 * colours to DrawTitle, which fits and centres the text, then stacks rays, shadow, outline, drips,
 * face and gloss. Stroke widths and offsets mostly derive from the pen width, itself a share of
 * the letter height, so the look scales with the word.
 */
using SkiaSharp;
using static Mortival.AssetGen.Art.Paints;

namespace Mortival.AssetGen.Art;

/// <summary>The result titles (Win, Lose, Draw) and the game's logo, lettered from <see cref="VectorFont"/>.</summary>
public static class TitleArt
{
    public static void Write(AssetOutput output)
    {
        Picture.Write(output, "ui/title_win.png", 640, 220, c => DrawTitle(c, 640, 220, "WIN", Hex("#FFF3A0"), Hex("#F2B21C"), Hex("#A35A00"), drips: false, rays: true));
        Picture.Write(output, "ui/title_lose.png", 640, 220, c => DrawTitle(c, 640, 220, "LOSE", Hex("#FF9A8A"), Hex("#D8261C"), Hex("#5E0606"), drips: true, rays: false));
        Picture.Write(output, "ui/title_draw.png", 640, 220, c => DrawTitle(c, 640, 220, "DRAW", Hex("#E8F2FF"), Hex("#8FB4D8"), Hex("#34506E"), drips: false, rays: false));
        Picture.Write(output, "ui/logo.png", 1024, 240, c => DrawTitle(c, 1024, 240, "MORTIVAL", Hex("#D8FF9A"), Hex("#6CC83A"), Hex("#1E4E12"), drips: true, rays: false));
    }

    private static void DrawTitle(SKCanvas c, int w, int h, string text, SKColor light, SKColor mid, SKColor dark, bool drips, bool rays)
    {
        // Letters fill most of the height, shrunk to fit the width when the word is long.
        var letterHeight = h * 0.56f;
        // Measures at full size and only ever shrinks, since the factor is capped at 1. For a 640
        // by 220 title the height starts at 123.2 and the text may be 566 px wide; the rest is
        // margin for the pen, outline and shadow.
        using (var probe = VectorFont.Strokes(text, 0, 0, letterHeight, 0.22f, out var natural))
            letterHeight *= MathF.Min(1, (w - letterHeight * 0.6f) / natural);
        var pen = letterHeight * 0.2f;
        using var measure = VectorFont.Strokes(text, 0, 0, letterHeight, 0.22f, out var textWidth);
        var x = (w - textWidth) / 2;
        // Dripping words move up by 5 % of the height, 11 px of 220, to make room below.
        var y = (h - letterHeight) / 2 - (drips ? h * 0.05f : 0);
        using var strokes = VectorFont.Strokes(text, x, y, letterHeight, 0.22f, out _);
        using var shape = VectorFont.Outline(strokes, pen);

        if (rays)
        {
            using var ray = Fill(Alpha(light, 0.22f));
            for (var i = 0; i < 16; i++)
            {
                c.Save();
                c.RotateDegrees(i * 22.5f, w / 2f, h / 2f);
                // A 20 px base at the centre narrows to a tip beyond the picture: 430 px long at
                // 640 by 220, more than the 338 px to a corner. Sixteen turns of 22.5 degrees
                // close the circle.
                using var p = Poly(true, w / 2f - 10, h / 2f, w / 2f, -w / 2f, w / 2f + 10, h / 2f);
                c.DrawPath(p, ray);
                c.Restore();
            }
        }
        // Drop shadow, thick dark outline, gradient face, top highlight.
        using (var shadow = Stroke(Alpha(SKColors.Black, 0.75f), pen * 0.7f))
        {
            shadow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 6);
            c.Save();
            c.Translate(0, pen * 0.35f);
            c.DrawPath(shape, shadow);
            c.Restore();
        }
        using (var outline = Stroke(Shade(dark, 0.6f), pen * 0.55f))
            c.DrawPath(shape, outline);
        if (drips)
        {
            // Drips running off the bottom of the letters.
            var rnd = new Random(text.Length * 31 + 7);
            using var drip = Fill(mid);
            using var dripEdge = Stroke(Shade(dark, 0.6f), pen * 0.22f);
            var bottom = y + letterHeight;
            for (var i = 0; i < text.Length * 2; i++)
            {
                var dx = x + (float)rnd.NextDouble() * textWidth;
                var len = pen * (0.8f + 1.6f * (float)rnd.NextDouble());
                // Skips spots where no letter reaches the bottom, so a word gets at most two drips
                // per letter.
                if (!shape.Contains(dx, bottom + pen * 0.2f))
                    continue;
                using var d = new SKPath();
                d.AddRoundRect(new SKRect(dx - pen * 0.16f, bottom, dx + pen * 0.16f, bottom + len), pen * 0.16f, pen * 0.16f);
                d.AddCircle(dx, bottom + len, pen * 0.24f);
                c.DrawPath(d, dripEdge);
                c.DrawPath(d, drip);
            }
        }
        // Painted after the drips to hide their upper ends inside the letters. The gradient
        // extends half a pen both ways because strokes are that much taller than the letter
        // height.
        using (var face = LinearStops(0, y - pen / 2, 0, y + letterHeight + pen / 2, [light, mid, Shade(mid, 0.75f), dark], [0, 0.45f, 0.7f, 1]))
            c.DrawPath(shape, face);
        c.Save();
        // Keeps the gloss rectangle on the letters; the Restore below lifts the clip again.
        c.ClipPath(shape, SKClipOperation.Intersect, true);
        using (var gloss = Fill(Alpha(SKColors.White, 0.28f)))
            c.DrawRect(0, 0, w, y + letterHeight * 0.3f, gloss);
        c.Restore();
        using (var inner = Stroke(Alpha(light, 0.9f), MathF.Max(1.5f, pen * 0.06f)))
            c.DrawPath(shape, inner);
    }
}
