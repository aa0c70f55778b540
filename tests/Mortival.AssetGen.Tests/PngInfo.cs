using System.Buffers.Binary;

namespace Mortival.AssetGen.Tests;

// The size of a PNG from its header; throws InvalidDataException for anything else.
internal static class PngInfo
{
    public static (int width, int height) Size(string path)
    {
        Span<byte> head = stackalloc byte[24];
        using (var f = File.OpenRead(path))
            f.ReadExactly(head);
        if (!head[..8].SequenceEqual(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }) || !head[12..16].SequenceEqual("IHDR"u8))
            throw new InvalidDataException($"{path}: not a PNG");
        return (BinaryPrimitives.ReadInt32BigEndian(head[16..]), BinaryPrimitives.ReadInt32BigEndian(head[20..]));
    }
}
