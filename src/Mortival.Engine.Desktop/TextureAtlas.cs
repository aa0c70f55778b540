using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using XColor = Microsoft.Xna.Framework.Color;

namespace Mortival.Engine.Desktop;

/// <summary>
/// Packs small images into shared pages, so that sprites of many different images draw in one batch instead of
/// one draw call per texture change. Shelf packing: images fill rows left to right, a new row starts below the
/// tallest of the row. Each image is surrounded by a copy of its own edge pixels, so filtering at its border
/// never samples a neighbour. Graphics thread only.
/// </summary>
internal sealed class TextureAtlas : IDisposable
{
    /// <summary>Images larger than this on either side get a texture of their own.</summary>
    public const int MaxImageSize = 512;

    private const int Padding = 1;

    private readonly GraphicsDevice _device;
    private readonly int _pageSize;
    private readonly List<Texture2D> _pages = new();
    private int _x, _y, _rowHeight;

    public TextureAtlas(GraphicsDevice device, int pageSize = 2048)
    {
        _device = device;
        _pageSize = pageSize;
    }

    public int PageCount => _pages.Count;

    public static bool Fits(int width, int height) => width <= MaxImageSize && height <= MaxImageSize;

    /// <summary>Copies premultiplied RGBA pixels into a page and returns where they landed.</summary>
    public TextureRegion Add(ReadOnlySpan<XColor> pixels, int width, int height)
    {
        var w = width + 2 * Padding;
        var h = height + 2 * Padding;
        if (_pages.Count == 0 || _x + w > _pageSize)
        {
            _x = 0;
            _y += _rowHeight;
            _rowHeight = 0;
        }
        if (_pages.Count == 0 || _y + h > _pageSize)
        {
            _pages.Add(new Texture2D(_device, _pageSize, _pageSize));
            _x = _y = _rowHeight = 0;
        }

        var padded = new XColor[w * h];
        for (var y = 0; y < h; y++)
        {
            var sy = Math.Clamp(y - Padding, 0, height - 1);
            for (var x = 0; x < w; x++)
                padded[y * w + x] = pixels[sy * width + Math.Clamp(x - Padding, 0, width - 1)];
        }
        var page = _pages[^1];
        page.SetData(0, new Rectangle(_x, _y, w, h), padded, 0, padded.Length);
        var region = new TextureRegion(page, new Rectangle(_x + Padding, _y + Padding, width, height));
        _x += w;
        _rowHeight = Math.Max(_rowHeight, h);
        return region;
    }

    public void Dispose()
    {
        foreach (var p in _pages)
            p.Dispose();
        _pages.Clear();
    }
}
