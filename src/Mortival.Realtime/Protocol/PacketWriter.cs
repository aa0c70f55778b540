using System.Buffers.Binary;
using System.Text;

namespace Mortival.Realtime.Protocol;

/// <summary>
/// Builds one message in a reusable, growing buffer (little-endian, strings as u16 length + UTF-8).
/// Not thread-safe; one writer per thread of use.
/// </summary>
public sealed class PacketWriter
{
    private byte[] _buffer;
    private int _length;

    /// <summary>Creates a writer with <paramref name="capacity"/> bytes to start with.</summary>
    public PacketWriter(int capacity = 256) => _buffer = new byte[capacity];

    /// <summary>Bytes written so far.</summary>
    public int Length => _length;

    /// <summary>The message written so far (valid until the next write or reset).</summary>
    public ReadOnlySpan<byte> Span => _buffer.AsSpan(0, _length);

    /// <summary>Starts a new message of type <paramref name="type"/>.</summary>
    public PacketWriter Begin(MessageType type)
    {
        _length = 0;
        WriteByte((byte)type);
        return this;
    }

    /// <summary>Overwrites a byte already written, such as a count known only once its items are written.</summary>
    public void PatchByte(int position, byte value) => _buffer.AsSpan(0, _length)[position] = value;

    /// <summary>A copy of the message.</summary>
    public byte[] ToArray() => Span.ToArray();

    private Span<byte> Grow(int count)
    {
        if (_length + count > _buffer.Length)
            Array.Resize(ref _buffer, Math.Max(_buffer.Length * 2, _length + count));
        var span = _buffer.AsSpan(_length, count);
        _length += count;
        return span;
    }

    public void WriteByte(byte value) => Grow(1)[0] = value;

    public void WriteBool(bool value) => WriteByte(value ? (byte)1 : (byte)0);

    public void WriteUInt16(ushort value) => BinaryPrimitives.WriteUInt16LittleEndian(Grow(2), value);

    public void WriteInt16(short value) => BinaryPrimitives.WriteInt16LittleEndian(Grow(2), value);

    public void WriteInt32(int value) => BinaryPrimitives.WriteInt32LittleEndian(Grow(4), value);

    public void WriteInt64(long value) => BinaryPrimitives.WriteInt64LittleEndian(Grow(8), value);

    public void WriteUInt64(ulong value) => BinaryPrimitives.WriteUInt64LittleEndian(Grow(8), value);

    public void WriteSingle(float value) => BinaryPrimitives.WriteSingleLittleEndian(Grow(4), value);

    public void WriteDouble(double value) => BinaryPrimitives.WriteDoubleLittleEndian(Grow(8), value);

    public void WriteBytes(ReadOnlySpan<byte> bytes) => bytes.CopyTo(Grow(bytes.Length));

    /// <summary>Writes a string of at most 65535 UTF-8 bytes (longer strings throw <see cref="ArgumentException"/>).</summary>
    public void WriteString(string value)
    {
        var count = Encoding.UTF8.GetByteCount(value);
        if (count > ushort.MaxValue)
            throw new ArgumentException("The string is longer than 65535 UTF-8 bytes.", nameof(value));
        WriteUInt16((ushort)count);
        Encoding.UTF8.GetBytes(value, Grow(count));
    }

    public void WriteVector(NetVector3 value)
    {
        WriteSingle(value.X);
        WriteSingle(value.Y);
        WriteSingle(value.Z);
    }

    /// <summary>True when <paramref name="value"/> is of a type the protocol carries.</summary>
    public static bool IsSupported(object? value) => value is null or bool or int or long or float or double or string
        or byte[] or float[] or int[] or NetVector3 or byte or short;

    /// <summary>Writes one tagged value; throws <see cref="ArgumentException"/> for an unsupported type or a too long array.</summary>
    public void WriteValue(object? value)
    {
        switch (value)
        {
            case null: WriteByte((byte)ValueTag.Null); break;
            case bool b: WriteByte((byte)(b ? ValueTag.True : ValueTag.False)); break;
            case int i: WriteByte((byte)ValueTag.Int32); WriteInt32(i); break;
            case long l: WriteByte((byte)ValueTag.Int64); WriteInt64(l); break;
            case float f: WriteByte((byte)ValueTag.Single); WriteSingle(f); break;
            case double d: WriteByte((byte)ValueTag.Double); WriteDouble(d); break;
            case string s: WriteByte((byte)ValueTag.String); WriteString(s); break;
            case byte[] bytes:
                WriteByte((byte)ValueTag.Bytes);
                WriteUInt16(CheckedCount(bytes.Length));
                WriteBytes(bytes);
                break;
            case float[] floats:
                WriteByte((byte)ValueTag.Singles);
                WriteUInt16(CheckedCount(floats.Length));
                foreach (var f in floats)
                    WriteSingle(f);
                break;
            case int[] ints:
                WriteByte((byte)ValueTag.Int32s);
                WriteUInt16(CheckedCount(ints.Length));
                foreach (var i in ints)
                    WriteInt32(i);
                break;
            case NetVector3 v: WriteByte((byte)ValueTag.Vector3); WriteVector(v); break;
            case byte b: WriteByte((byte)ValueTag.Byte); WriteByte(b); break;
            case short s: WriteByte((byte)ValueTag.Int16); WriteInt16(s); break;
            default:
                throw new ArgumentException($"Values of type {value.GetType().Name} cannot be sent.", nameof(value));
        }
    }

    /// <summary>Writes a count (u8) and the values.</summary>
    public void WriteValues(IReadOnlyList<object?> values)
    {
        if (values.Count > ProtocolConstants.MaxValues)
            throw new ArgumentException($"At most {ProtocolConstants.MaxValues} values can be sent at once.", nameof(values));
        WriteByte((byte)values.Count);
        for (var i = 0; i < values.Count; i++)
            WriteValue(values[i]);
    }

    /// <summary>Writes a property table: u16 count, then key and value pairs.</summary>
    public void WriteProperties(IReadOnlyDictionary<string, object?>? properties)
    {
        WriteUInt16(CheckedCount(properties?.Count ?? 0));
        if (properties is null)
            return;
        foreach (var (key, value) in properties)
        {
            WriteString(key);
            WriteValue(value);
        }
    }

    private static ushort CheckedCount(int count) =>
        count <= ushort.MaxValue ? (ushort)count : throw new ArgumentException("At most 65535 elements can be sent.");
}
