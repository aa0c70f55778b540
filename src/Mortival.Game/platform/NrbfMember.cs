/*
 * Pairs a member's name with what NrbfWriter needs to declare its type; each factory fills just
 * the fields the writer emits for that type.
 */
namespace Mortival.Game;

/// <summary>One member of a class record: its name and its declared type.</summary>
public readonly record struct NrbfMember(string Name, NrbfBinaryType Type, NrbfPrimitive Primitive = 0,
    string? ClassName = null, int LibraryId = 0)
{
    public static NrbfMember String(string name) => new(name, NrbfBinaryType.String);
    public static NrbfMember Of(string name, NrbfPrimitive primitive) => new(name, NrbfBinaryType.Primitive, primitive);
    public static NrbfMember SystemClass(string name, string className) => new(name, NrbfBinaryType.SystemClass, ClassName: className);
    /// <summary>
    /// `libraryId` is the id passed to WriteLibrary; the writer puts it after the class name.
    /// </summary>
    public static NrbfMember Class(string name, string className, int libraryId) =>
        new(name, NrbfBinaryType.Class, ClassName: className, LibraryId: libraryId);
}
