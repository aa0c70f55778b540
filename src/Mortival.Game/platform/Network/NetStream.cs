using System.Buffers.Binary;
using System.Text;
using Mortival.Engine;

namespace Mortival.Game;

/// <summary>
/// One message of a network view's state stream: the owner writes values in order, the other clients read them
/// back in the same order. Values are little-endian; a read past the end throws <see cref="FormatException"/>.
/// The buffer is reused from message to message.
/// </summary>
public sealed class NetStream
{
    private byte[] _buffer;
    private int _length;
    private int _position;

    public NetStream(int capacity = 64) => _buffer = new byte[capacity];

    /// <summary>True while the owner writes; false while a receiver reads.</summary>
    public bool IsWriting { get; private set; }

    public bool IsReading => !IsWriting;

    /// <summary>The bytes written so far (writing) or the whole message (reading).</summary>
    public ReadOnlySpan<byte> Written => _buffer.AsSpan(0, _length);

    /// <summary>Starts an empty message to write.</summary>
    public void BeginWrite()
    {
        IsWriting = true;
        _length = 0;
        _position = 0;
    }

    /// <summary>Starts reading <paramref name="message"/> (copied into the stream's buffer).</summary>
    public void BeginRead(ReadOnlySpan<byte> message)
    {
        IsWriting = false;
        Ensure(message.Length);
        message.CopyTo(_buffer);
        _length = message.Length;
        _position = 0;
    }

    public void Write(bool value) => Span(1)[0] = value ? (byte)1 : (byte)0;

    public void Write(int value) => BinaryPrimitives.WriteInt32LittleEndian(Span(4), value);

    public void Write(float value) => BinaryPrimitives.WriteSingleLittleEndian(Span(4), value);

    public void Write(Vec3 value)
    {
        var s = Span(12);
        BinaryPrimitives.WriteSingleLittleEndian(s, value.X);
        BinaryPrimitives.WriteSingleLittleEndian(s[4..], value.Y);
        BinaryPrimitives.WriteSingleLittleEndian(s[8..], value.Z);
    }

    public void Write(string value)
    {
        var count = Encoding.UTF8.GetByteCount(value);
        Write(count);
        Encoding.UTF8.GetBytes(value, Span(count));
    }

    public bool ReadBool() => Take(1)[0] != 0;

    public int ReadInt() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));

    public float ReadFloat() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));

    public Vec3 ReadVec3()
    {
        var s = Take(12);
        return new Vec3(
            BinaryPrimitives.ReadSingleLittleEndian(s),
            BinaryPrimitives.ReadSingleLittleEndian(s[4..]),
            BinaryPrimitives.ReadSingleLittleEndian(s[8..]));
    }

    public string ReadString()
    {
        var count = ReadInt();
        if (count < 0)
            throw new FormatException("State stream: negative string length.");
        return Encoding.UTF8.GetString(Take(count));
    }

    private Span<byte> Span(int count)
    {
        if (!IsWriting)
            throw new InvalidOperationException("State stream: write while reading.");
        Ensure(_length + count);
        var s = _buffer.AsSpan(_length, count);
        _length += count;
        return s;
    }

    private ReadOnlySpan<byte> Take(int count)
    {
        if (IsWriting)
            throw new InvalidOperationException("State stream: read while writing.");
        if (_position + count > _length)
            throw new FormatException($"State stream: read of {count} bytes at {_position} past the end ({_length}).");
        var s = _buffer.AsSpan(_position, count);
        _position += count;
        return s;
    }

    private void Ensure(int size)
    {
        if (size > _buffer.Length)
            Array.Resize(ref _buffer, Math.Max(size, _buffer.Length * 2));
    }
}
