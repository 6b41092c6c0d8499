using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace Wobblecove.Game.Persistence;

// The enumerations of the published format, [MS-NRBF] .NET Remoting: Binary Format Data Structure, under
// the names and with the values it gives them. Each is one byte in a stream.

/// <summary>RecordTypeEnumeration (MS-NRBF 2.1.2.1): the byte that opens every record.</summary>
internal enum RecordType : byte
{
    SerializedStreamHeader = 0,
    ClassWithId = 1,
    SystemClassWithMembers = 2,
    ClassWithMembers = 3,
    SystemClassWithMembersAndTypes = 4,
    ClassWithMembersAndTypes = 5,
    BinaryObjectString = 6,
    BinaryArray = 7,
    MemberPrimitiveTyped = 8,
    MemberReference = 9,
    ObjectNull = 10,
    MessageEnd = 11,
    BinaryLibrary = 12,
    ObjectNullMultiple256 = 13,
    ObjectNullMultiple = 14,
    ArraySinglePrimitive = 15,
    ArraySingleObject = 16,
    ArraySingleString = 17,
    MethodCall = 21,
    MethodReturn = 22,
}

/// <summary>BinaryTypeEnumeration (MS-NRBF 2.1.2.2): the kind of a class member or of an array's items.</summary>
internal enum BinaryType : byte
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

/// <summary>PrimitiveTypeEnumeration (MS-NRBF 2.1.2.3); 4 is not used by the format.</summary>
internal enum PrimitiveType : byte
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

/// <summary>BinaryArrayTypeEnumeration (MS-NRBF 2.4.1.1): the shape of a BinaryArray record.</summary>
internal enum BinaryArrayType : byte
{
    Single = 0,
    Jagged = 1,
    Rectangular = 2,
    SingleOffset = 3,
    JaggedOffset = 4,
    RectangularOffset = 5,
}

/// <summary>
/// The type of one class member as a MemberTypeInfo (MS-NRBF 2.3.1.2) states it: its binary type, and the
/// additional information that kind carries, a primitive type or a class name.
/// </summary>
internal readonly record struct MemberType(BinaryType Binary, PrimitiveType Primitive = default, string? ClassName = null)
{
    public static MemberType PrimitiveOf(PrimitiveType primitive) => new(BinaryType.Primitive, primitive);

    public static MemberType PrimitiveArrayOf(PrimitiveType primitive) => new(BinaryType.PrimitiveArray, primitive);

    public static MemberType StringArray => new(BinaryType.StringArray);

    /// <summary>A class, or an array of a class, of the library that the owning class belongs to.</summary>
    public static MemberType ClassOf(string className) => new(BinaryType.Class, ClassName: className);
}

/// <summary>A member of a class as its class record lists it.</summary>
internal interface IClassMember
{
    string Name { get; }

    MemberType Type { get; }
}

/// <summary>The primitive types that the state file uses, as the format names and writes them.</summary>
internal static class Primitives
{
    public static PrimitiveType TypeOf<T>() where T : unmanaged =>
        typeof(T) == typeof(bool) ? PrimitiveType.Boolean
        : typeof(T) == typeof(int) ? PrimitiveType.Int32
        : typeof(T) == typeof(float) ? PrimitiveType.Single
        : throw new NotSupportedException($"{typeof(T).Name} is not a primitive the state file writes.");

    /// <summary>How a reader's message names a value of <typeparamref name="T"/>.</summary>
    public static string Describe<T>() where T : unmanaged =>
        typeof(T) == typeof(bool) ? "a boolean"
        : typeof(T) == typeof(int) ? "a 32-bit integer"
        : typeof(T) == typeof(float) ? "a 32-bit float"
        : typeof(T).Name;
}

/// <summary>
/// The object ids of one stream, from the single counter that the platform's serializer keeps: each object,
/// library and value is given the next one as it is met.
/// </summary>
internal struct ObjectIds
{
    private int _last;

    public int Next() => ++_last;
}

/// <summary>
/// Writes MS-NRBF records into a buffer, or only counts the bytes they take: a writer made by
/// <see cref="Measuring"/> runs the same code and moves <see cref="Position"/> without storing anything,
/// so a stream is measured by writing it once that way and then written into a buffer of that size.
/// </summary>
internal ref struct NrbfWriter
{
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);

    private readonly Span<byte> _buffer;
    private readonly bool _measuring;
    private long _position;

    private NrbfWriter(Span<byte> buffer, bool measuring)
    {
        _buffer = buffer;
        _measuring = measuring;
    }

    /// <summary>A writer that stores nothing and counts what it is given.</summary>
    public static NrbfWriter Measuring() => new(default, measuring: true);

    /// <summary>A writer that stores into <paramref name="buffer"/> from its start.</summary>
    public static NrbfWriter Into(Span<byte> buffer) => new(buffer, measuring: false);

    /// <summary>The bytes written, or counted, so far.</summary>
    public readonly long Position => _position;

    // The records.

    /// <summary>SerializationHeaderRecord (2.6.1).</summary>
    public void SerializedStreamHeader(int rootId, int headerId, int majorVersion, int minorVersion)
    {
        Record(RecordType.SerializedStreamHeader);
        Int32(rootId);
        Int32(headerId);
        Int32(majorVersion);
        Int32(minorVersion);
    }

    /// <summary>BinaryLibrary (2.6.2).</summary>
    public void BinaryLibrary(int libraryId, string libraryName)
    {
        Record(RecordType.BinaryLibrary);
        Int32(libraryId);
        LengthPrefixedString(libraryName);
    }

    /// <summary>
    /// ClassWithMembersAndTypes (2.3.2.1): the ClassInfo (id, name, the member names), the MemberTypeInfo
    /// (each member's binary type, then the additional information of those whose kind has one), the
    /// library. The member values follow it, written by the caller in member order.
    /// </summary>
    public void ClassWithMembersAndTypes<TMember>(int objectId, string className, ReadOnlySpan<TMember> members, int libraryId)
        where TMember : IClassMember
    {
        Record(RecordType.ClassWithMembersAndTypes);
        Int32(objectId);
        LengthPrefixedString(className);
        Int32(members.Length);
        foreach (var member in members) LengthPrefixedString(member.Name);
        foreach (var member in members) Byte((byte)member.Type.Binary);
        foreach (var member in members) AdditionalInfo(member.Type, libraryId);
        Int32(libraryId);
    }

    /// <summary>ClassWithId (2.3.2.5): an object of the class whose record <paramref name="metadataId"/> is; its values follow.</summary>
    public void ClassWithId(int objectId, int metadataId)
    {
        Record(RecordType.ClassWithId);
        Int32(objectId);
        Int32(metadataId);
    }

    /// <summary>MemberReference (2.5.3).</summary>
    public void MemberReference(int idRef)
    {
        Record(RecordType.MemberReference);
        Int32(idRef);
    }

    /// <summary>BinaryObjectString (2.5.7).</summary>
    public void BinaryObjectString(int objectId, string value)
    {
        Record(RecordType.BinaryObjectString);
        Int32(objectId);
        LengthPrefixedString(value);
    }

    /// <summary>A run of <paramref name="count"/> nulls as one record, the smallest that holds the count: ObjectNull, ObjectNullMultiple256 or ObjectNullMultiple (2.5.4 to 2.5.6).</summary>
    public void Nulls(int count)
    {
        switch (count)
        {
            case 0:
                return;
            case 1:
                Record(RecordType.ObjectNull);
                return;
            case <= byte.MaxValue:
                Record(RecordType.ObjectNullMultiple256);
                Byte((byte)count);
                return;
            default:
                Record(RecordType.ObjectNullMultiple);
                Int32(count);
                return;
        }
    }

    /// <summary>ArraySinglePrimitive (2.4.3.3) holding <paramref name="values"/>.</summary>
    public void ArraySinglePrimitive<T>(int objectId, ReadOnlySpan<T> values) where T : unmanaged
    {
        Record(RecordType.ArraySinglePrimitive);
        ArrayInfo(objectId, values.Length);
        Byte((byte)Primitives.TypeOf<T>());
        // Booleans go one by one so that each is written as 0 or 1 whatever the byte in memory holds.
        if (typeof(T) != typeof(bool) && BitConverter.IsLittleEndian)
        {
            if (_measuring) _position += (long)values.Length * Unsafe.SizeOf<T>();
            else Bytes(MemoryMarshal.AsBytes(values));
            return;
        }
        foreach (var value in values) Primitive(value);
    }

    /// <summary>
    /// ArraySingleString (2.4.3.4) holding <paramref name="values"/>: each string a BinaryObjectString with
    /// the next id, each run of nulls one null record.
    /// </summary>
    public void ArraySingleString(int objectId, ReadOnlySpan<string?> values, ref ObjectIds ids)
    {
        Record(RecordType.ArraySingleString);
        ArrayInfo(objectId, values.Length);
        int nulls = 0;
        foreach (var value in values)
        {
            if (value is null)
            {
                nulls++;
                continue;
            }
            Nulls(nulls);
            nulls = 0;
            BinaryObjectString(ids.Next(), value);
        }
        Nulls(nulls);
    }

    /// <summary>
    /// BinaryArray (2.4.3.1) of the single kind, rank 1, of <paramref name="length"/> items of
    /// <paramref name="itemType"/>. The items follow, written by the caller.
    /// </summary>
    public void BinaryArray(int objectId, int length, MemberType itemType, int libraryId)
    {
        Record(RecordType.BinaryArray);
        Int32(objectId);
        Byte((byte)BinaryArrayType.Single);
        // The rank, then a length for each dimension; only the offset kinds carry lower bounds.
        Int32(1);
        Int32(length);
        Byte((byte)itemType.Binary);
        AdditionalInfo(itemType, libraryId);
    }

    /// <summary>MessageEnd (2.6.3).</summary>
    public void MessageEnd() => Record(RecordType.MessageEnd);

    // The parts of records.

    /// <summary>A primitive value of one of the <see cref="Primitives"/> types, as a member value or an array item holds it.</summary>
    public void Primitive<T>(T value) where T : unmanaged
    {
        if (typeof(T) == typeof(bool)) Byte((bool)(object)value ? (byte)1 : (byte)0);
        else if (typeof(T) == typeof(int)) Int32((int)(object)value);
        else if (typeof(T) == typeof(float)) Single((float)(object)value);
        else throw new NotSupportedException($"{typeof(T).Name} is not a primitive the state file writes.");
    }

    /// <summary>LengthPrefixedString (2.1.1.6): the UTF-8 length in 7-bit groups, low group first, then the UTF-8 bytes.</summary>
    public void LengthPrefixedString(string text)
    {
        int length = Utf8.GetByteCount(text);
        for (uint rest = (uint)length; ; rest >>= 7)
        {
            if (rest < 0x80)
            {
                Byte((byte)rest);
                break;
            }
            Byte((byte)(rest | 0x80));
        }
        if (!_measuring) Utf8.GetBytes(text, _buffer[(int)_position..]);
        _position += length;
    }

    private void Record(RecordType type) => Byte((byte)type);

    /// <summary>ArrayInfo (2.4.2.1).</summary>
    private void ArrayInfo(int objectId, int length)
    {
        Int32(objectId);
        Int32(length);
    }

    /// <summary>The additional information of a MemberTypeInfo entry, or of a BinaryArray's item type; some kinds have none.</summary>
    private void AdditionalInfo(MemberType type, int libraryId)
    {
        switch (type.Binary)
        {
            case BinaryType.Primitive or BinaryType.PrimitiveArray:
                Byte((byte)type.Primitive);
                return;
            case BinaryType.SystemClass:
                LengthPrefixedString(type.ClassName!);
                return;
            case BinaryType.Class:
                // ClassTypeInfo (2.1.1.8).
                LengthPrefixedString(type.ClassName!);
                Int32(libraryId);
                return;
            default:
                return;
        }
    }

    private void Byte(byte value)
    {
        if (!_measuring) _buffer[(int)_position] = value;
        _position++;
    }

    private void Bytes(ReadOnlySpan<byte> bytes)
    {
        if (!_measuring) bytes.CopyTo(_buffer[(int)_position..]);
        _position += bytes.Length;
    }

    private void Int32(int value)
    {
        if (!_measuring) BinaryPrimitives.WriteInt32LittleEndian(_buffer[(int)_position..], value);
        _position += sizeof(int);
    }

    private void Single(float value)
    {
        if (!_measuring) BinaryPrimitives.WriteSingleLittleEndian(_buffer[(int)_position..], value);
        _position += sizeof(float);
    }
}
