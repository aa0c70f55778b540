/*
 * Decodes PNG files into RGBA bytes and compares the pictures, so tests can judge screenshots by
 * their pixels. Decode walks the chunks, joins the IDAT data, inflates it, undoes the line filters
 * and widens each pixel to four channels. The counting and comparing methods then read pixels
 * through Rgb, which drops alpha.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Mortival.Desktop.Tests;

/// <summary>A decoded 8-bit PNG (grey, RGB, grey+alpha or RGBA; not interlaced) as RGBA pixels.</summary>
internal sealed class PngImage
{
    private PngImage(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }

    /// <summary>The pixel at (x, y) as 0xRRGGBB.</summary>
    public int Rgb(int x, int y)
    {
        // Rows are stored top to bottom without padding, four bytes a pixel: at width 1280, pixel
        // (2, 1) starts at (1280 + 2) * 4 = 5128.
        var i = (y * Width + x) * 4;
        return (Rgba[i] << 16) | (Rgba[i + 1] << 8) | Rgba[i + 2];
    }

    public static PngImage Load(string path) => Decode(File.ReadAllBytes(path));

    /// <summary>How many pixels have each colour.</summary>
    public Dictionary<int, int> ColourCounts()
    {
        var counts = new Dictionary<int, int>();
        for (var y = 0; y < Height; y++)
            for (var x = 0; x < Width; x++)
                counts[Rgb(x, y)] = counts.GetValueOrDefault(Rgb(x, y)) + 1;
        return counts;
    }

    /// <summary>The fraction of pixels between the given heights (fractions of the picture) that differ from
    /// <paramref name="other"/>'s by more than <paramref name="tolerance"/> over the three channels.</summary>
    public double ChangedFraction(PngImage other, float top = 0f, float bottom = 1f, int tolerance = 30)
    {
        // The other picture is read at the same coordinates, so it must have the same size. The
        // band must hold at least one row, or the division is 0 by 0 and gives NaN.
        int changed = 0, total = 0;
        for (var y = (int)(Height * top); y < (int)(Height * bottom); y++)
            for (var x = 0; x < Width; x++)
            {
                total++;
                int p = Rgb(x, y), q = other.Rgb(x, y);
                // The three channel differences are summed: 10 in each makes 30, which the default
                // tolerance still counts as unchanged, while 31 counts as changed.
                var d = Math.Abs((p >> 16) - (q >> 16)) + Math.Abs(((p >> 8) & 255) - ((q >> 8) & 255)) + Math.Abs((p & 255) - (q & 255));
                if (d > tolerance)
                    changed++;
            }
        return (double)changed / total;
    }

    public static PngImage Decode(byte[] file)
    {
        ReadOnlySpan<byte> signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
        if (file.Length < 8 || !file.AsSpan(0, 8).SequenceEqual(signature))
            throw new InvalidDataException("Not a PNG file.");
        int width = 0, height = 0, channels = 0;
        using var idat = new MemoryStream();
        // A chunk is a 4-byte big-endian length, a 4-byte type, the data and a 4-byte checksum.
        // The loop needs 8 readable bytes for the length and type; a length running past the file
        // makes AsSpan throw.
        for (var pos = 8; pos + 8 <= file.Length;)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(pos));
            var type = System.Text.Encoding.ASCII.GetString(file, pos + 4, 4);
            var data = file.AsSpan(pos + 8, length);
            switch (type)
            {
                case "IHDR":
                    width = BinaryPrimitives.ReadInt32BigEndian(data);
                    height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                    // In the header data, byte 8 is the bit depth, 9 the colour type and 12 the
                    // interlace method. Palette pictures (type 3) are refused by the switch below.
                    if (data[8] != 8 || data[12] != 0)
                        throw new InvalidDataException($"Only 8-bit non-interlaced PNGs are read (depth {data[8]}, interlace {data[12]}).");
                    channels = data[9] switch
                    {
                        0 => 1,
                        2 => 3,
                        4 => 2,
                        6 => 4,
                        var t => throw new InvalidDataException($"PNG colour type {t} is not read."),
                    };
                    break;
                case "IDAT":
                    // The compressed stream may be split over several IDAT chunks, so it is
                    // inflated only once they are all joined.
                    idat.Write(data);
                    break;
            }
            if (type == "IEND")
                break;
            // The 12 covers length, type and checksum, which is skipped unread. A 13-byte header
            // starting at 8 puts the next chunk at 33.
            pos += 12 + length;
        }
        if (width <= 0 || height <= 0)
            throw new InvalidDataException("PNG without a header.");

        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        var stride = width * channels;
        // Each line has one filter byte before its pixels, hence stride + 1. ReadExactly throws if
        // the inflated data is shorter.
        var raw = new byte[(stride + 1) * height];
        z.ReadExactly(raw);

        var pixels = new byte[stride * height];
        for (var y = 0; y < height; y++)
        {
            var filter = raw[y * (stride + 1)];
            var line = raw.AsSpan(y * (stride + 1) + 1, stride);
            var outLine = pixels.AsSpan(y * stride, stride);
            // The line above the first one counts as all zeros.
            var prev = y > 0 ? pixels.AsSpan((y - 1) * stride, stride) : new byte[stride];
            for (var i = 0; i < stride; i++)
            {
                // Neighbours come from bytes already decoded: a is the same channel one pixel to
                // the left, b the one above, c the one above left. Lines and bytes must therefore
                // be decoded in order.
                int a = i >= channels ? outLine[i - channels] : 0;
                int b = prev[i];
                int c = i >= channels ? prev[i - channels] : 0;
                // The sum wraps at 256, as the filters require: 200 + 100 gives 44.
                outLine[i] = (byte)(line[i] + filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"PNG filter {filter} on line {y}."),
                });
            }
        }

        var rgba = new byte[width * height * 4];
        for (var p = 0; p < width * height; p++)
        {
            var s = p * channels;
            var (r, g, bl, al) = channels switch
            {
                1 => (pixels[s], pixels[s], pixels[s], (byte)255),
                2 => (pixels[s], pixels[s], pixels[s], pixels[s + 1]),
                3 => (pixels[s], pixels[s + 1], pixels[s + 2], (byte)255),
                _ => (pixels[s], pixels[s + 1], pixels[s + 2], pixels[s + 3]),
            };
            rgba[p * 4] = r;
            rgba[p * 4 + 1] = g;
            rgba[p * 4 + 2] = bl;
            rgba[p * 4 + 3] = al;
        }
        return new PngImage(width, height, rgba);
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, with ties going to a, then b. For a = 10, b = 20,
    /// c = 10 the estimate is 20, so b is returned.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        var pa = Math.Abs(p - a);
        var pb = Math.Abs(p - b);
        var pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
