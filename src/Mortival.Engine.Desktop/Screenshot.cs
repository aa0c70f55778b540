using Microsoft.Xna.Framework.Graphics;
using XColor = Microsoft.Xna.Framework.Color;

namespace Mortival.Engine.Desktop;

/// <summary>Saves what the window shows as a PNG file.</summary>
public static class Screenshot
{
    /// <summary>Reads the back buffer (call after drawing, before the frame is presented) and writes it to
    /// <paramref name="path"/>, replacing the file whole.</summary>
    public static void Save(GraphicsDevice device, string path)
    {
        var pp = device.PresentationParameters;
        var (w, h) = (pp.BackBufferWidth, pp.BackBufferHeight);
        var pixels = new XColor[w * h];
        device.GetBackBufferData(pixels);
        for (var i = 0; i < pixels.Length; i++)
            pixels[i].A = 255;
        using var texture = new Texture2D(device, w, h);
        texture.SetData(pixels);
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var temp = full + ".tmp";
        using (var stream = File.Create(temp))
            texture.SaveAsPng(stream, w, h);
        File.Move(temp, full, overwrite: true);
    }
}
