using Microsoft.Xna.Framework.Graphics;
using XColor = Microsoft.Xna.Framework.Color;

namespace Mortival.Engine.Desktop;

/// <summary>
/// Images of the assets folder by relative path, loaded on first use from PNG (<see cref="Texture2D.FromStream(GraphicsDevice, Stream, Action{byte[]})"/>)
/// and kept until disposed. Colours are premultiplied by alpha at load, as the sprite batch's blending expects.
/// Small images are packed into shared atlas pages (<see cref="TextureAtlas"/>), large ones keep their texture.
/// A file that cannot be loaded is logged once and then skipped. Graphics thread only.
/// </summary>
public sealed class TextureCache : IDisposable
{
    private readonly GraphicsDevice _device;
    private readonly string _root;
    private readonly ILogSink _log;
    private readonly TextureAtlas _atlas;
    private readonly Dictionary<string, TextureRegion?> _images = new(StringComparer.Ordinal);
    private readonly List<Texture2D> _own = new();

    public TextureCache(GraphicsDevice device, string assetsPath, ILogSink log)
    {
        _device = device;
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
        Texture2D texture;
        try
        {
            using var stream = File.OpenRead(full);
            texture = Texture2D.FromStream(_device, stream, Premultiply);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
        {
            _log.Write(LogLevel.Error, $"Texture \"{full}\" could not be loaded ({e.Message}); not drawn.");
            return null;
        }
        if (!TextureAtlas.Fits(texture.Width, texture.Height))
        {
            _own.Add(texture);
            return new TextureRegion(texture, texture.Bounds);
        }
        var pixels = new XColor[texture.Width * texture.Height];
        texture.GetData(pixels);
        var region = _atlas.Add(pixels, texture.Width, texture.Height);
        texture.Dispose();
        return region;
    }

    private static void Premultiply(byte[] rgba)
    {
        for (var i = 0; i < rgba.Length; i += 4)
        {
            var a = rgba[i + 3];
            if (a == 255)
                continue;
            rgba[i] = (byte)((rgba[i] * a + 127) / 255);
            rgba[i + 1] = (byte)((rgba[i + 1] * a + 127) / 255);
            rgba[i + 2] = (byte)((rgba[i + 2] * a + 127) / 255);
        }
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
