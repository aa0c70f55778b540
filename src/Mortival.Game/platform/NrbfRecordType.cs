/*
 * Tag byte that NrbfWriter writes ahead of a record's fields, so the numbers are part of the
 * stream format.
 */
namespace Mortival.Game;

/// <summary>RecordTypeEnumeration values of the records this writer emits.</summary>
public enum NrbfRecordType : byte
{
    SerializedStreamHeader = 0,
    ClassWithId = 1,
    SystemClassWithMembersAndTypes = 4,
    ClassWithMembersAndTypes = 5,
    BinaryObjectString = 6,
    BinaryArray = 7,
    MemberReference = 9,
    ObjectNull = 10,
    MessageEnd = 11,
    BinaryLibrary = 12,
    /// <summary>
    /// The count is one byte, so WriteNulls uses this for 2 to 255 nulls.
    /// </summary>
    ObjectNullMultiple256 = 13,
    ObjectNullMultiple = 14,
}
