/*
 * Reads a whole WAV file into memory and accepts one layout: a 44-byte header with a 16-byte fmt
 * chunk, directly followed by a data chunk that runs to the end. Read checks the length first, so
 * the fixed header offsets after it stay in range, and decodes the samples last.
 */
using System.Buffers.Binary;

namespace Mortival.AssetGen.Tests;

// A parsed mono 16-bit PCM WAV file; throws InvalidDataException naming what is wrong.
internal sealed record WavInfo(int SampleRate, short[] Samples)
{
    public double Seconds => (double)Samples.Length / SampleRate;

    public static WavInfo Read(string path)
    {
        var b = File.ReadAllBytes(path);
        void Require(bool ok, string what)
        {
            if (!ok)
                throw new InvalidDataException($"{path}: {what}");
        }
        Require(b.Length >= 44, "shorter than a WAV header");
        Require(b.AsSpan(0, 4).SequenceEqual("RIFF"u8) && b.AsSpan(8, 4).SequenceEqual("WAVE"u8), "not RIFF/WAVE");
        // The RIFF size leaves out its own first 8 bytes, the tag and the size field.
        Require(BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(4)) == b.Length - 8, "RIFF size does not match the file");
        Require(b.AsSpan(12, 4).SequenceEqual("fmt "u8) && BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(16)) == 16, "no 16-byte fmt chunk");
        Require(BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(20)) == 1, "not PCM");
        Require(BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(22)) == 1, "not mono");
        var rate = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(24));
        Require(rate is 44100 or 22050, $"sample rate {rate}");
        // One channel of two bytes per sample: 44100 Hz gives 88200 bytes a second.
        Require(BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(28)) == rate * 2, "byte rate");
        Require(BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(32)) == 2 && BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(34)) == 16, "not 16-bit");
        Require(b.AsSpan(36, 4).SequenceEqual("data"u8), "no data chunk");
        var size = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(40));
        // A chunk after the data fails here; a bare 44-byte header passes, with no samples and 0
        // seconds.
        Require(size == b.Length - 44 && size % 2 == 0, "data size does not match the file");
        var samples = new short[size / 2];
        for (var i = 0; i < samples.Length; i++)
            samples[i] = BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(44 + i * 2));
        return new WavInfo(rate, samples);
    }
}
