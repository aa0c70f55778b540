using Mortival.Realtime.Protocol;

namespace Mortival.Relay.Rooms;

/// <summary>A room's or a player's properties, kept as encoded values so the relay never builds objects from them.</summary>
internal sealed class PropertyBag
{
    private readonly Dictionary<string, byte[]> _values = new(StringComparer.Ordinal);

    public int Count => _values.Count;

    /// <summary>Encoded size of keys and values.</summary>
    public int Bytes { get; private set; }

    /// <summary>
    /// Applies <paramref name="changes"/> (an encoded null removes the key) when the result stays within the
    /// limits; otherwise changes nothing and returns false.
    /// </summary>
    public bool TryApply(IReadOnlyList<KeyValuePair<string, byte[]>> changes, int maxCount, int maxBytes)
    {
        var count = _values.Count;
        var bytes = Bytes;
        foreach (var (key, value) in changes)
        {
            var removes = IsNull(value);
            if (_values.TryGetValue(key, out var old))
            {
                bytes -= Size(key, old);
                count--;
            }
            if (!removes)
            {
                bytes += Size(key, value);
                count++;
            }
        }
        if (count > maxCount || bytes > maxBytes)
            return false;
        foreach (var (key, value) in changes)
        {
            if (IsNull(value))
                _values.Remove(key);
            else
                _values[key] = value;
        }
        Bytes = bytes;
        return true;
    }

    public void Write(PacketWriter writer) => WriteTable(writer, _values);

    public static void WriteTable(PacketWriter writer, IEnumerable<KeyValuePair<string, byte[]>> table)
    {
        var entries = table as ICollection<KeyValuePair<string, byte[]>> ?? table.ToList();
        writer.WriteUInt16((ushort)entries.Count);
        foreach (var (key, value) in entries)
        {
            writer.WriteString(key);
            writer.WriteBytes(value);
        }
    }

    private static bool IsNull(byte[] value) => value.Length == 1 && value[0] == (byte)ValueTag.Null;

    /// <summary>What one entry counts against the byte limit.</summary>
    public static int Size(string key, byte[] value) => key.Length + value.Length + 2;
}
