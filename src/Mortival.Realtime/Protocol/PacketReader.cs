using System.Buffers.Binary;
using System.Text;

namespace Mortival.Realtime.Protocol;

/// <summary>
/// Reads one message. Never throws: a read past the end or a malformed value sets <see cref="Failed"/> and
/// returns a default value, and every later read fails too, so a decoder reads all fields and checks once.
/// </summary>
public ref struct PacketReader
{
    private readonly ReadOnlySpan<byte> _data;
    private int _position;

    /// <summary>Reads <paramref name="data"/> from its start.</summary>
    public PacketReader(ReadOnlySpan<byte> data)
    {
        _data = data;
        _position = 0;
        Failed = false;
    }

    /// <summary>True once any read failed.</summary>
    public bool Failed { get; private set; }

    /// <summary>Bytes not yet read.</summary>
    public readonly int Remaining => _data.Length - _position;

    /// <summary>Bytes read so far.</summary>
    public readonly int Position => _position;

    /// <summary>True when every byte was read and nothing failed.</summary>
    public readonly bool IsCompleteAndValid => !Failed && _position == _data.Length;

    /// <summary>Marks the message as malformed.</summary>
    public void Fail() => Failed = true;

    private ReadOnlySpan<byte> Take(int count)
    {
        if (Failed || count < 0 || count > _data.Length - _position)
        {
            Failed = true;
            return default;
        }
        var span = _data.Slice(_position, count);
        _position += count;
        return span;
    }

    public byte ReadByte()
    {
        var span = Take(1);
        return Failed ? (byte)0 : span[0];
    }

    public bool ReadBool()
    {
        var value = ReadByte();
        if (value > 1)
            Failed = true;
        return value == 1;
    }

    public ushort ReadUInt16() { var s = Take(2); return Failed ? (ushort)0 : BinaryPrimitives.ReadUInt16LittleEndian(s); }

    public short ReadInt16() { var s = Take(2); return Failed ? (short)0 : BinaryPrimitives.ReadInt16LittleEndian(s); }

    public int ReadInt32() { var s = Take(4); return Failed ? 0 : BinaryPrimitives.ReadInt32LittleEndian(s); }

    public long ReadInt64() { var s = Take(8); return Failed ? 0 : BinaryPrimitives.ReadInt64LittleEndian(s); }

    public ulong ReadUInt64() { var s = Take(8); return Failed ? 0 : BinaryPrimitives.ReadUInt64LittleEndian(s); }

    public float ReadSingle() { var s = Take(4); return Failed ? 0 : BinaryPrimitives.ReadSingleLittleEndian(s); }

    public double ReadDouble() { var s = Take(8); return Failed ? 0 : BinaryPrimitives.ReadDoubleLittleEndian(s); }

    /// <summary>The next <paramref name="count"/> bytes (empty on failure).</summary>
    public ReadOnlySpan<byte> ReadSpan(int count) => Take(count);

    /// <summary>A string; invalid UTF-8 fails the message.</summary>
    public string ReadString()
    {
        var bytes = Take(ReadUInt16());
        if (Failed)
            return "";
        try
        {
            return StrictUtf8.GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            Failed = true;
            return "";
        }
    }

    /// <summary>
    /// Steps over a string without building it; invalid UTF-8 fails the message. Returns its length in UTF-16
    /// chars, as <c>ReadString().Length</c> would.
    /// </summary>
    public int SkipString()
    {
        var bytes = Take(ReadUInt16());
        if (Failed)
            return 0;
        try
        {
            return StrictUtf8.GetCharCount(bytes);
        }
        catch (DecoderFallbackException)
        {
            Failed = true;
            return 0;
        }
    }

    private static readonly UTF8Encoding StrictUtf8 = new(false, true);

    public NetVector3 ReadVector() => new(ReadSingle(), ReadSingle(), ReadSingle());

    /// <summary>One tagged value.</summary>
    public object? ReadValue()
    {
        var tag = (ValueTag)ReadByte();
        if (Failed)
            return null;
        switch (tag)
        {
            case ValueTag.Null: return null;
            case ValueTag.False: return false;
            case ValueTag.True: return true;
            case ValueTag.Int32: return ReadInt32();
            case ValueTag.Int64: return ReadInt64();
            case ValueTag.Single: return ReadSingle();
            case ValueTag.Double: return ReadDouble();
            case ValueTag.String: return ReadString();
            case ValueTag.Bytes: return Take(ReadUInt16()).ToArray();
            case ValueTag.Singles:
            {
                int count = ReadUInt16();
                if (Failed || count * 4 > Remaining) { Failed = true; return null; }
                var array = new float[count];
                for (var i = 0; i < count; i++)
                    array[i] = ReadSingle();
                return array;
            }
            case ValueTag.Int32s:
            {
                int count = ReadUInt16();
                if (Failed || count * 4 > Remaining) { Failed = true; return null; }
                var array = new int[count];
                for (var i = 0; i < count; i++)
                    array[i] = ReadInt32();
                return array;
            }
            case ValueTag.Vector3: return ReadVector();
            case ValueTag.Byte: return ReadByte();
            case ValueTag.Int16: return ReadInt16();
            default:
                Failed = true;
                return null;
        }
    }

    /// <summary>Steps over one tagged value without building it (strings are still checked to be UTF-8).</summary>
    public void SkipValue()
    {
        var tag = (ValueTag)ReadByte();
        if (Failed)
            return;
        switch (tag)
        {
            case ValueTag.Null or ValueTag.False or ValueTag.True: return;
            case ValueTag.Int32 or ValueTag.Single: Take(4); return;
            case ValueTag.Int64 or ValueTag.Double: Take(8); return;
            case ValueTag.String: SkipString(); return;
            case ValueTag.Bytes: Take(ReadUInt16()); return;
            case ValueTag.Singles or ValueTag.Int32s: Take(ReadUInt16() * 4); return;
            case ValueTag.Vector3: Take(12); return;
            case ValueTag.Byte: Take(1); return;
            case ValueTag.Int16: Take(2); return;
            default: Failed = true; return;
        }
    }

    /// <summary>A value list written by <see cref="PacketWriter.WriteValues"/>.</summary>
    public object?[] ReadValues()
    {
        int count = ReadByte();
        if (Failed || count > ProtocolConstants.MaxValues || count > Remaining)
        {
            Failed = true;
            return [];
        }
        var values = count == 0 ? [] : new object?[count];
        for (var i = 0; i < count && !Failed; i++)
            values[i] = ReadValue();
        return Failed ? [] : values;
    }

    /// <summary>Steps over a value list.</summary>
    public void SkipValues()
    {
        int count = ReadByte();
        if (count > ProtocolConstants.MaxValues)
            Failed = true;
        for (var i = 0; i < count && !Failed; i++)
            SkipValue();
    }

    /// <summary>A property table written by <see cref="PacketWriter.WriteProperties"/>.</summary>
    public Dictionary<string, object?> ReadProperties()
    {
        int count = ReadUInt16();
        var properties = new Dictionary<string, object?>(Math.Min(count, 64), StringComparer.Ordinal);
        if (Failed || count * 3 > Remaining)
        {
            Failed = true;
            return properties;
        }
        for (var i = 0; i < count && !Failed; i++)
        {
            var key = ReadString();
            properties[key] = ReadValue();
        }
        return properties;
    }
}
