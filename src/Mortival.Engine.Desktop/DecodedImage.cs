using StbImageSharp;

namespace Mortival.Engine.Desktop;

/// <summary>A picture decoded from its file to premultiplied RGBA, as the sprite batch's blending expects; made on
/// any thread, put into a texture on the graphics thread.</summary>
public sealed record DecodedImage(byte[] Pixels, int Width, int Height)
{
    /// <summary>Decodes a PNG (or another format the decoder reads). Throws <see cref="IOException"/> or
    /// <see cref="UnauthorizedAccessException"/> for a file that cannot be read, <see cref="InvalidOperationException"/>
    /// for one that is not a picture.</summary>
    public static DecodedImage Read(string path)
    {
        using var stream = File.OpenRead(path);
        ImageResult image;
        try
        {
            image = ImageResult.FromStream(stream, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is not (IOException or UnauthorizedAccessException))
        {
            // The decoder reports a broken file with a plain exception of its own.
            throw new InvalidOperationException($"not a picture: {e.Message}", e);
        }
        Premultiply(image.Data);
        return new DecodedImage(image.Data, image.Width, image.Height);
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
}
