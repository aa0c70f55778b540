/*
 * Builds the paints, colours and paths that the drawing classes use through a static import. Paint
 * and path methods return a new object on each call, and it belongs to the caller. Colour helpers
 * return a changed copy, so they can be nested freely, as in Alpha(Hex(...), 0.5f).
 */
using SkiaSharp;

namespace Mortival.AssetGen.Art;

/// <summary>Paint and path shorthands for the drawings.</summary>
public static class Paints
{
    public static SKPaint Fill(SKColor color) => new() { Color = color, IsAntialias = true, Style = SKPaintStyle.Fill };

    /// <summary>
    /// Round caps run half the width past both ends of a line; pass Butt where it must end exactly.
    /// </summary>
    public static SKPaint Stroke(SKColor color, float width, SKStrokeCap cap = SKStrokeCap.Round) => new()
    {
        Color = color,
        IsAntialias = true,
        Style = SKPaintStyle.Stroke,
        StrokeWidth = width,
        StrokeCap = cap,
        StrokeJoin = SKStrokeJoin.Round,
    };

    /// <summary>
    /// Without stops the colours are evenly spaced, three of them at 0, 0.5 and 1. Clamp continues
    /// the end colours beyond the two points.
    /// </summary>
    public static SKPaint Linear(float x0, float y0, float x1, float y1, params SKColor[] colors) => new()
    {
        IsAntialias = true,
        Shader = SKShader.CreateLinearGradient(new SKPoint(x0, y0), new SKPoint(x1, y1), colors, null, SKShaderTileMode.Clamp),
    };

    public static SKPaint LinearStops(float x0, float y0, float x1, float y1, SKColor[] colors, float[] stops) => new()
    {
        IsAntialias = true,
        Shader = SKShader.CreateLinearGradient(new SKPoint(x0, y0), new SKPoint(x1, y1), colors, stops, SKShaderTileMode.Clamp),
    };

    public static SKPaint Radial(float cx, float cy, float r, params SKColor[] colors) => new()
    {
        IsAntialias = true,
        Shader = SKShader.CreateRadialGradient(new SKPoint(cx, cy), r, colors, null, SKShaderTileMode.Clamp),
    };

    /// <summary>
    /// Needs one stop per colour, rising from 0 at the centre to 1 at radius r.
    /// </summary>
    public static SKPaint RadialStops(float cx, float cy, float r, SKColor[] colors, float[] stops) => new()
    {
        IsAntialias = true,
        Shader = SKShader.CreateRadialGradient(new SKPoint(cx, cy), r, colors, stops, SKShaderTileMode.Clamp),
    };

    /// <summary>
    /// The style stays at fill; callers that want a glowing line set Style and StrokeWidth
    /// afterwards.
    /// </summary>
    public static SKPaint Blurred(SKColor color, float sigma) => new()
    {
        Color = color,
        IsAntialias = true,
        MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, sigma),
    };

    /// <summary>
    /// Parse throws on text that is not a valid colour.
    /// </summary>
    public static SKColor Hex(string hex) => SKColor.Parse(hex);

    /// <summary>
    /// Clamped before the cast, so a bright channel stops at 255 instead of wrapping: 217 * 1.25 =
    /// 271 becomes 255. Alpha is kept.
    /// </summary>
    public static SKColor Shade(SKColor c, float factor) => new(
        (byte)Math.Clamp(c.Red * factor, 0, 255), (byte)Math.Clamp(c.Green * factor, 0, 255), (byte)Math.Clamp(c.Blue * factor, 0, 255), c.Alpha);

    /// <summary>
    /// Replaces the colour's alpha rather than multiplying it; 0.5 gives 127.
    /// </summary>
    public static SKColor Alpha(SKColor c, float a) => c.WithAlpha((byte)Math.Clamp(a * 255, 0, 255));

    /// <summary>
    /// Takes x, y pairs and needs at least one; an odd count runs past the end of the array and
    /// throws.
    /// </summary>
    public static SKPath Poly(bool close, params float[] xy)
    {
        var p = new SKPath();
        p.MoveTo(xy[0], xy[1]);
        for (var i = 2; i < xy.Length; i += 2)
            p.LineTo(xy[i], xy[i + 1]);
        if (close)
            p.Close();
        return p;
    }

    /// <summary>Fills a path with a paint, then outlines it: the look of every figure part.</summary>
    public static void FillOutlined(SKCanvas c, SKPath path, SKPaint fill, SKColor outline, float width)
    {
        // The outline comes second and is centred on the path, so half its width lies outside: a
        // width of 5 adds 2.5 pixels all round.
        c.DrawPath(path, fill);
        using var s = Stroke(outline, width);
        c.DrawPath(path, s);
    }
}
