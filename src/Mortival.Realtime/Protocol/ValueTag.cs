namespace Mortival.Realtime.Protocol;

/// <summary>The type byte in front of every encoded value.</summary>
public enum ValueTag : byte
{
    Null = 0,
    False = 1,
    True = 2,
    Int32 = 3,
    Int64 = 4,
    Single = 5,
    Double = 6,
    String = 7,
    Bytes = 8,
    Singles = 9,
    Int32s = 10,
    Vector3 = 11,
    Byte = 12,
    Int16 = 13,
}
