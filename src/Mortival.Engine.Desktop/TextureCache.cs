using Microsoft.Xna.Framework.Graphics;

namespace Mortival.Engine.Desktop;

/// <summary>
/// Textures of the assets folder by relative path, loaded on first use from PNG and kept until disposed. Colours
/// are premultiplied by alpha at load, as the sprite batch's blending expects. A file that cannot be loaded is
/// logged once and then skipped. Graphics thread only.
/// </summary>
public sealed class TextureCache : IDisposable
{
    private readonly GraphicsDevice _device;
    private readonly string _root;
    private readonly ILogSink _log;
    private readonly Dictionary<string, Texture2D?> _textures = new(StringComparer.Ordinal);

    public TextureCache(GraphicsDevice device, string assetsPath, ILogSink log)
    {
        _device = device;
        _root = Path.GetFullPath(assetsPath);
        _log = log;
    }

    public int Count => _textures.Count;

    /// <summary>The texture at <paramref name="path"/> (relative to the assets folder), or null when it cannot be read.</summary>
    public Texture2D? Get(string path)
    {
        if (_textures.TryGetValue(path, out var texture))
            return texture;
        texture = Load(path);
        _textures[path] = texture;
        return texture;
    }

    private Texture2D? Load(string path)
    {
        var full = Path.GetFullPath(Path.Combine(_root, path));
        // Paths come from scene data; keep them inside the assets folder.
        if (!full.StartsWith(_root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            _log.Write(LogLevel.Error, $"Texture \"{path}\" lies outside the assets folder {_root}; not drawn.");
            return null;
        }
        try
        {
            using var stream = File.OpenRead(full);
            return Texture2D.FromStream(_device, stream, Premultiply);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
        {
            _log.Write(LogLevel.Error, $"Texture \"{full}\" could not be loaded ({e.Message}); not drawn.");
            return null;
        }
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
        foreach (var t in _textures.Values)
            t?.Dispose();
        _textures.Clear();
    }
}
