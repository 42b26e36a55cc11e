using System.Text;

namespace Skylane.Engine.Serialization;

/// <summary>How a member's type is described in a class record ([MS-NRBF] BinaryTypeEnumeration).</summary>
public enum NrbfBinaryType : byte
{
    Primitive = 0,
    String = 1,
    Object = 2,
    SystemClass = 3,
    Class = 4,
    ObjectArray = 5,
    StringArray = 6,
    PrimitiveArray = 7,
}

/// <summary>[MS-NRBF] PrimitiveTypeEnumeration.</summary>
public enum NrbfPrimitiveType : byte
{
    Boolean = 1,
    Byte = 2,
    Char = 3,
    Decimal = 5,
    Double = 6,
    Int16 = 7,
    Int32 = 8,
    Int64 = 9,
    SByte = 10,
    Single = 11,
    TimeSpan = 12,
    DateTime = 13,
    UInt16 = 14,
    UInt32 = 15,
    UInt64 = 16,
    Null = 17,
    String = 18,
}

/// <summary>One member of a class record: its name and how its type is described.</summary>
public readonly struct NrbfMember
{
    public NrbfMember(string name, NrbfBinaryType type, NrbfPrimitiveType primitive = 0, string? className = null, int libraryId = 0)
    {
        Name = name;
        Type = type;
        Primitive = primitive;
        ClassName = className;
        LibraryId = libraryId;
    }

    public string Name { get; }

    public NrbfBinaryType Type { get; }

    /// <summary>For <see cref="NrbfBinaryType.Primitive"/> and <see cref="NrbfBinaryType.PrimitiveArray"/>.</summary>
    public NrbfPrimitiveType Primitive { get; }

    /// <summary>For <see cref="NrbfBinaryType.SystemClass"/> and <see cref="NrbfBinaryType.Class"/>.</summary>
    public string? ClassName { get; }

    /// <summary>For <see cref="NrbfBinaryType.Class"/>.</summary>
    public int LibraryId { get; }

    public static NrbfMember OfPrimitive(string name, NrbfPrimitiveType primitive) => new(name, NrbfBinaryType.Primitive, primitive);

    public static NrbfMember OfString(string name) => new(name, NrbfBinaryType.String);

    public static NrbfMember OfSystemClass(string name, string className) => new(name, NrbfBinaryType.SystemClass, className: className);

    public static NrbfMember OfClass(string name, string className, int libraryId) =>
        new(name, NrbfBinaryType.Class, className: className, libraryId: libraryId);
}

/// <summary>
/// Writes [MS-NRBF] records, the binary object format of .NET's BinaryFormatter, one at a time. The caller
/// lays out the object graph (ids, order, references); this class gets each record's bytes right. Only the
/// records with full type information are offered: they are the ones safe readers accept.
/// Member values of a class record follow it directly: primitives through <see cref="WriteInt32"/> and
/// friends (no record header), everything else as a record (string, null, reference, nested value type).
/// </summary>
public sealed class NrbfWriter : IDisposable
{
    /// <summary>The library name the format uses for the core library's types.</summary>
    public const string CoreLibrary = "mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089";

    private const long TicksMask = 0x3FFF_FFFF_FFFF_FFFF;

    private readonly BinaryWriter _out;
    private int _lastId;

    public NrbfWriter(Stream output, bool leaveOpen = false)
    {
        _out = new BinaryWriter(output, new UTF8Encoding(false, throwOnInvalidBytes: true), leaveOpen);
    }

    private enum RecordType : byte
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
    }

    /// <summary>The next object or library id (1, 2, 3, …), as BinaryFormatter numbers them.</summary>
    public int NextId() => ++_lastId;

    /// <summary>The name the format gives a closed generic system type, e.g. Dictionary`2[[System.String, mscorlib, …],[…]].</summary>
    public static string GenericSystemName(string openName, params string[] systemArguments)
    {
        var sb = new StringBuilder(openName).Append('[');
        for (int i = 0; i < systemArguments.Length; i++)
        {
            if (i > 0)
            {
                sb.Append(',');
            }
            sb.Append('[').Append(systemArguments[i]).Append(", ").Append(CoreLibrary).Append(']');
        }
        return sb.Append(']').ToString();
    }

    public void WriteHeader(int rootId)
    {
        _out.Write((byte)RecordType.SerializedStreamHeader);
        _out.Write(rootId);
        _out.Write(-1); // header id: no headers
        _out.Write(1); // major version
        _out.Write(0); // minor version
    }

    public void WriteLibrary(int libraryId, string name)
    {
        _out.Write((byte)RecordType.BinaryLibrary);
        _out.Write(libraryId);
        _out.Write(name);
    }

    public void WriteClassWithMembersAndTypes(int objectId, string className, int libraryId, ReadOnlySpan<NrbfMember> members)
    {
        _out.Write((byte)RecordType.ClassWithMembersAndTypes);
        WriteClassInfoAndTypes(objectId, className, members);
        _out.Write(libraryId);
    }

    public void WriteSystemClassWithMembersAndTypes(int objectId, string className, ReadOnlySpan<NrbfMember> members)
    {
        _out.Write((byte)RecordType.SystemClassWithMembersAndTypes);
        WriteClassInfoAndTypes(objectId, className, members);
    }

    /// <summary>Another object of a class already described by the record with <paramref name="metadataId"/>.</summary>
    public void WriteClassWithId(int objectId, int metadataId)
    {
        _out.Write((byte)RecordType.ClassWithId);
        _out.Write(objectId);
        _out.Write(metadataId);
    }

    public void WriteString(int objectId, string value)
    {
        _out.Write((byte)RecordType.BinaryObjectString);
        _out.Write(objectId);
        _out.Write(value);
    }

    /// <summary>A string member: its own record, or the null object.</summary>
    public void WriteStringOrNull(string? value)
    {
        if (value is null)
        {
            WriteNull();
        }
        else
        {
            WriteString(NextId(), value);
        }
    }

    public void WriteNull() => _out.Write((byte)RecordType.ObjectNull);

    public void WriteReference(int idRef)
    {
        _out.Write((byte)RecordType.MemberReference);
        _out.Write(idRef);
    }

    /// <summary>A one-dimensional, zero-based array whose elements are objects of one system class.</summary>
    public void WriteSystemClassArray(int objectId, int length, string elementClassName)
    {
        _out.Write((byte)RecordType.BinaryArray);
        _out.Write(objectId);
        _out.Write((byte)0); // BinaryArrayType Single
        _out.Write(1); // rank
        _out.Write(length);
        _out.Write((byte)NrbfBinaryType.SystemClass);
        _out.Write(elementClassName);
    }

    public void WriteMessageEnd() => _out.Write((byte)RecordType.MessageEnd);

    public void WriteInt32(int value) => _out.Write(value);

    public void WriteBoolean(bool value) => _out.Write(value);

    public void WriteDouble(double value) => _out.Write(value);

    public void WriteSingle(float value) => _out.Write(value);

    public void WriteInt64(long value) => _out.Write(value);

    /// <summary>Ticks in the low 62 bits, the kind in the top two (1 UTC, 2 local).</summary>
    public void WriteDateTime(DateTime value)
    {
        ulong kind = value.Kind switch
        {
            DateTimeKind.Utc => 1UL,
            DateTimeKind.Local => 2UL,
            _ => 0UL,
        };
        _out.Write(((ulong)value.Ticks & TicksMask) | (kind << 62));
    }

    public void Flush() => _out.Flush();

    public void Dispose() => _out.Dispose();

    private void WriteClassInfoAndTypes(int objectId, string className, ReadOnlySpan<NrbfMember> members)
    {
        _out.Write(objectId);
        _out.Write(className);
        _out.Write(members.Length);
        foreach (NrbfMember m in members)
        {
            _out.Write(m.Name);
        }
        foreach (NrbfMember m in members)
        {
            _out.Write((byte)m.Type);
        }
        foreach (NrbfMember m in members)
        {
            switch (m.Type)
            {
                case NrbfBinaryType.Primitive:
                case NrbfBinaryType.PrimitiveArray:
                    _out.Write((byte)m.Primitive);
                    break;
                case NrbfBinaryType.SystemClass:
                    _out.Write(m.ClassName ?? throw new ArgumentException($"member {m.Name} needs a class name"));
                    break;
                case NrbfBinaryType.Class:
                    _out.Write(m.ClassName ?? throw new ArgumentException($"member {m.Name} needs a class name"));
                    _out.Write(m.LibraryId);
                    break;
            }
        }
    }
}
