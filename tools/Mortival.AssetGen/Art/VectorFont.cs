using SkiaSharp;

namespace Mortival.AssetGen.Art;

/// <summary>
/// Capital letters drawn as strokes in a box one unit high (y down), so titles look the same on every machine
/// without a font file. Only the letters the titles use are defined.
/// </summary>
public static class VectorFont
{
    private static readonly Dictionary<char, (float width, Action<SKPath> draw)> s_glyphs = new()
    {
        ['A'] = (0.78f, p => { Line(p, 0, 1, 0.39f, 0, 0.78f, 1); Line(p, 0.16f, 0.64f, 0.62f, 0.64f); }),
        ['D'] = (0.72f, p => { p.MoveTo(0, 0); p.LineTo(0, 1); p.LineTo(0.28f, 1); p.CubicTo(0.8f, 1, 0.8f, 0, 0.28f, 0); p.Close(); }),
        ['E'] = (0.58f, p => { Line(p, 0.58f, 0, 0, 0, 0, 1, 0.58f, 1); Line(p, 0, 0.5f, 0.46f, 0.5f); }),
        ['I'] = (0.12f, p => Line(p, 0.06f, 0, 0.06f, 1)),
        ['L'] = (0.56f, p => Line(p, 0, 0, 0, 1, 0.56f, 1)),
        ['M'] = (0.9f, p => Line(p, 0, 1, 0, 0, 0.45f, 0.62f, 0.9f, 0, 0.9f, 1)),
        ['N'] = (0.74f, p => Line(p, 0, 1, 0, 0, 0.74f, 1, 0.74f, 0)),
        ['O'] = (0.84f, p => p.AddOval(new SKRect(0, 0, 0.84f, 1))),
        ['R'] = (0.68f, p => { p.MoveTo(0, 1); p.LineTo(0, 0); p.LineTo(0.34f, 0); p.CubicTo(0.76f, 0, 0.76f, 0.52f, 0.34f, 0.52f); p.LineTo(0, 0.52f); Line(p, 0.32f, 0.52f, 0.68f, 1); }),
        ['S'] = (0.66f, p => { p.MoveTo(0.62f, 0.12f); p.CubicTo(0.5f, -0.04f, 0.02f, -0.02f, 0.04f, 0.26f); p.CubicTo(0.06f, 0.5f, 0.62f, 0.46f, 0.64f, 0.72f); p.CubicTo(0.66f, 1.04f, 0.14f, 1.06f, 0, 0.88f); }),
        ['T'] = (0.68f, p => { Line(p, 0, 0, 0.68f, 0); Line(p, 0.34f, 0, 0.34f, 1); }),
        ['V'] = (0.78f, p => Line(p, 0, 0, 0.39f, 1, 0.78f, 0)),
        ['W'] = (1.0f, p => Line(p, 0, 0, 0.22f, 1, 0.5f, 0.3f, 0.78f, 1, 1, 0)),
        [' '] = (0.4f, _ => { }),
    };

    private static void Line(SKPath p, params float[] xy)
    {
        p.MoveTo(xy[0], xy[1]);
        for (var i = 2; i < xy.Length; i += 2)
            p.LineTo(xy[i], xy[i + 1]);
    }

    /// <summary>The centre lines of <paramref name="text"/>, letters <paramref name="height"/> high, starting at (x, y) top-left.</summary>
    public static SKPath Strokes(string text, float x, float y, float height, float spacing, out float width)
    {
        var path = new SKPath();
        var cursor = 0f;
        foreach (var ch in text)
        {
            if (!s_glyphs.TryGetValue(ch, out var g))
                throw new ArgumentException($"No vector letter for '{ch}'.", nameof(text));
            using var glyph = new SKPath();
            g.draw(glyph);
            glyph.Transform(SKMatrix.CreateScale(height, height).PostConcat(SKMatrix.CreateTranslation(x + cursor, y)));
            path.AddPath(glyph);
            cursor += (g.width + spacing) * height;
        }
        width = cursor - spacing * height;
        return path;
    }

    /// <summary>The filled outline of the strokes at the given pen width.</summary>
    public static SKPath Outline(SKPath strokes, float penWidth)
    {
        using var pen = new SKPaint
        {
            Style = SKPaintStyle.Stroke,
            StrokeWidth = penWidth,
            StrokeCap = SKStrokeCap.Round,
            StrokeJoin = SKStrokeJoin.Round,
            IsAntialias = true,
        };
        var fill = new SKPath();
        pen.GetFillPath(strokes, fill);
        return fill.Simplify() ?? fill;
    }
}
