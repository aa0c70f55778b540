using System.Text;

namespace Mortival.Game;

/// <summary>
/// Writes the records of the MS-NRBF binary object-graph format, one call per record; the caller lays out the
/// graph and assigns the object ids. Strings are length-prefixed UTF-8 with a 7-bit encoded length (an unpaired surrogate becomes U+FFFD). Integers are
/// little-endian.
/// </summary>
public sealed class NrbfWriter : IDisposable
{
    private readonly BinaryWriter _out;

    public NrbfWriter(Stream output, bool leaveOpen = false) =>
        _out = new BinaryWriter(output, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false), leaveOpen);

    /// <summary>SerializationHeaderRecord: the first record, naming the root object.</summary>
    public void WriteHeader(int rootId)
    {
        _out.Write((byte)NrbfRecordType.SerializedStreamHeader);
        _out.Write(rootId);
        _out.Write(-1); // HeaderId
        _out.Write(1);  // MajorVersion
        _out.Write(0);  // MinorVersion
    }

    /// <summary>BinaryLibrary: the assembly that later class records name by <paramref name="libraryId"/>.</summary>
    public void WriteLibrary(int libraryId, string name)
    {
        _out.Write((byte)NrbfRecordType.BinaryLibrary);
        _out.Write(libraryId);
        _out.Write(name);
    }

    /// <summary>ClassWithMembersAndTypes: a class with its member metadata; the member values follow.</summary>
    public void WriteClassWithMembersAndTypes(int objectId, string name, IReadOnlyList<NrbfMember> members, int libraryId)
    {
        _out.Write((byte)NrbfRecordType.ClassWithMembersAndTypes);
        WriteClassInfo(objectId, name, members);
        WriteMemberTypeInfo(members);
        _out.Write(libraryId);
    }

    /// <summary>SystemClassWithMembersAndTypes: as above for a class of the system library.</summary>
    public void WriteSystemClassWithMembersAndTypes(int objectId, string name, IReadOnlyList<NrbfMember> members)
    {
        _out.Write((byte)NrbfRecordType.SystemClassWithMembersAndTypes);
        WriteClassInfo(objectId, name, members);
        WriteMemberTypeInfo(members);
    }

    /// <summary>ClassWithId: another object of a class whose metadata record is <paramref name="metadataId"/>.</summary>
    public void WriteClassWithId(int objectId, int metadataId)
    {
        _out.Write((byte)NrbfRecordType.ClassWithId);
        _out.Write(objectId);
        _out.Write(metadataId);
    }

    /// <summary>BinaryArray of rank 1 whose elements are objects of a user class; the elements follow.</summary>
    public void WriteClassArray(int objectId, int length, string elementClass, int libraryId)
    {
        _out.Write((byte)NrbfRecordType.BinaryArray);
        _out.Write(objectId);
        _out.Write((byte)0); // BinaryArrayTypeEnumeration.Single
        _out.Write(1);       // Rank
        _out.Write(length);
        _out.Write((byte)NrbfBinaryType.Class);
        _out.Write(elementClass);
        _out.Write(libraryId);
    }

    /// <summary>BinaryObjectString: a string object that later members may reference by id.</summary>
    public void WriteString(int objectId, string value)
    {
        _out.Write((byte)NrbfRecordType.BinaryObjectString);
        _out.Write(objectId);
        _out.Write(value);
    }

    /// <summary>MemberReference: a member or element that is the object <paramref name="idRef"/>.</summary>
    public void WriteReference(int idRef)
    {
        _out.Write((byte)NrbfRecordType.MemberReference);
        _out.Write(idRef);
    }

    /// <summary><paramref name="count"/> null members or elements: ObjectNull, ObjectNullMultiple256 or ObjectNullMultiple.</summary>
    public void WriteNulls(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        if (count == 0)
            return;
        if (count == 1)
        {
            _out.Write((byte)NrbfRecordType.ObjectNull);
        }
        else if (count < 256)
        {
            _out.Write((byte)NrbfRecordType.ObjectNullMultiple256);
            _out.Write((byte)count);
        }
        else
        {
            _out.Write((byte)NrbfRecordType.ObjectNullMultiple);
            _out.Write(count);
        }
    }

    /// <summary>The value of a member declared <see cref="NrbfPrimitive.Int32"/>.</summary>
    public void WriteInt32(int value) => _out.Write(value);

    /// <summary>The value of a member declared <see cref="NrbfPrimitive.Boolean"/>.</summary>
    public void WriteBoolean(bool value) => _out.Write(value);

    /// <summary>MessageEnd: the last record.</summary>
    public void WriteMessageEnd()
    {
        _out.Write((byte)NrbfRecordType.MessageEnd);
        _out.Flush();
    }

    public void Dispose() => _out.Dispose();

    private void WriteClassInfo(int objectId, string name, IReadOnlyList<NrbfMember> members)
    {
        _out.Write(objectId);
        _out.Write(name);
        _out.Write(members.Count);
        foreach (var m in members)
            _out.Write(m.Name);
    }

    private void WriteMemberTypeInfo(IReadOnlyList<NrbfMember> members)
    {
        foreach (var m in members)
            _out.Write((byte)m.Type);
        foreach (var m in members)
        {
            switch (m.Type)
            {
                case NrbfBinaryType.Primitive:
                    _out.Write((byte)m.Primitive);
                    break;
                case NrbfBinaryType.SystemClass:
                    _out.Write(m.ClassName!);
                    break;
                case NrbfBinaryType.Class:
                    _out.Write(m.ClassName!);
                    _out.Write(m.LibraryId);
                    break;
            }
        }
    }
}
