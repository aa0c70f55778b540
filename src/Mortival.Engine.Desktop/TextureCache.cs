using System.Runtime.InteropServices;
using Microsoft.Xna.Framework.Graphics;
using XColor = Microsoft.Xna.Framework.Color;

namespace Mortival.Engine.Desktop;

/// <summary>
/// Images of the assets folder by relative path, loaded on first use from PNG (<see cref="DecodedImage"/>), or
/// taken from those decoded ahead (<see cref="ImagePreload"/>), and kept until disposed. Colours are premultiplied
/// by alpha at load, as the sprite batch's blending expects. Small images are packed into shared atlas pages
/// (<see cref="TextureAtlas"/>), large ones keep their texture. A file that cannot be loaded is logged once and
/// then skipped. Graphics thread only.
/// </summary>
public sealed class TextureCache : IDisposable
{
    private readonly GraphicsDevice _device;
    private readonly string _root;
    private readonly ILogSink _log;
    private readonly TextureAtlas _atlas;
    private readonly Dictionary<string, TextureRegion?> _images = new(StringComparer.Ordinal);
    private readonly List<Texture2D> _own = new();
    private readonly ImagePreload? _preload;

    public TextureCache(GraphicsDevice device, string assetsPath, ILogSink log, ImagePreload? preload = null)
    {
        _device = device;
        _preload = preload;
        _root = Path.GetFullPath(assetsPath);
        _log = log;
        _atlas = new TextureAtlas(device);
    }

    public int Count => _images.Count;

    /// <summary>Atlas pages in use (for diagnostics and tests).</summary>
    public int AtlasPages => _atlas.PageCount;

    /// <summary>The image at <paramref name="path"/> (relative to the assets folder), or null when it cannot be read.</summary>
    public TextureRegion? Get(string path)
    {
        if (_images.TryGetValue(path, out var region))
            return region;
        region = Load(path);
        _images[path] = region;
        return region;
    }

    /// <summary>Puts generated pixels (premultiplied RGBA) into the atlas under a name no asset path can have.</summary>
    public TextureRegion AddGenerated(string name, XColor[] pixels, int width, int height)
    {
        var region = _atlas.Add(pixels, width, height);
        _images[name] = region;
        return region;
    }

    private TextureRegion? Load(string path)
    {
        string full;
        try
        {
            full = AssetFolder.Resolve(_root, path);
        }
        catch (ArgumentException)
        {
            _log.Write(LogLevel.Error, $"Texture \"{path}\" lies outside the assets folder {_root}; not drawn.");
            return null;
        }
        try
        {
            return Upload(_preload?.Take(path) ?? DecodedImage.Read(full));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
        {
            _log.Write(LogLevel.Error, $"Texture \"{full}\" could not be loaded ({e.Message}); not drawn.");
            return null;
        }
    }

    private TextureRegion Upload(DecodedImage image)
    {
        if (TextureAtlas.Fits(image.Width, image.Height))
            return _atlas.Add(MemoryMarshal.Cast<byte, XColor>(image.Pixels), image.Width, image.Height);
        var texture = new Texture2D(_device, image.Width, image.Height);
        try
        {
            texture.SetData(image.Pixels);
        }
        catch
        {
            texture.Dispose();
            throw;
        }
        _own.Add(texture);
        return new TextureRegion(texture, texture.Bounds);
    }

    public void Dispose()
    {
        foreach (var t in _own)
            t.Dispose();
        _own.Clear();
        _atlas.Dispose();
        _images.Clear();
    }
}
