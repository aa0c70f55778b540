namespace Mortival.Game;

/// <summary>PrimitiveTypeEnumeration values the game's files use.</summary>
public enum NrbfPrimitive : byte
{
    Boolean = 1,
    Int32 = 8,
}
