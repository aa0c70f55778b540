namespace Mortival.Game;

/// <summary>BinaryTypeEnumeration: how a member's type is described.</summary>
public enum NrbfBinaryType : byte
{
    Primitive = 0,
    String = 1,
    Object = 2,
    SystemClass = 3,
    Class = 4,
}
