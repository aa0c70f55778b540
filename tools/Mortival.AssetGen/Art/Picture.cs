using System.Text.Json.Nodes;
using SkiaSharp;

namespace Mortival.AssetGen.Art;

/// <summary>Draws a picture on a transparent raster canvas and writes it as PNG (no time or text chunks).</summary>
public static class Picture
{
    public static byte[] Render(int width, int height, Action<SKCanvas> draw)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            draw(canvas);
            canvas.Flush();
        }
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    /// <summary>Renders and writes a picture; the manifest gets its size in pixels and any extra members.</summary>
    public static JsonObject Write(AssetOutput output, string path, int width, int height, Action<SKCanvas> draw, JsonObject? extra = null)
    {
        var details = new JsonObject { ["width"] = width, ["height"] = height };
        if (extra != null)
        {
            foreach (var (k, v) in extra.ToList())
            {
                extra.Remove(k);
                details[k] = v;
            }
        }
        return output.Write(path, "picture", Render(width, height, draw), details);
    }

    /// <summary>Manifest members for a sprite whose pivot is not its centre (0..1 from the bottom-left).</summary>
    public static JsonObject Pivot(float x, float y, int pixelsPerUnit) =>
        new() { ["pivotX"] = Math.Round(x, 4), ["pivotY"] = Math.Round(y, 4), ["pixelsPerUnit"] = pixelsPerUnit };

    /// <summary>Manifest members for a picture drawn as nine slices (border widths in pixels).</summary>
    public static JsonObject Slice(int left, int top, int right, int bottom) =>
        new() { ["slice"] = new JsonObject { ["left"] = left, ["top"] = top, ["right"] = right, ["bottom"] = bottom } };
}
