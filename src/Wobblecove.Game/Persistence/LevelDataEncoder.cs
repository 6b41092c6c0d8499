using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Text;

namespace Wobblecove.Game.Persistence;

/// <summary>
/// Writes a <see cref="MyLevelData"/> as one MS-NRBF stream, record for record as the platform's
/// object-graph serializer lays it out: header, library, the class record with its eleven typed members,
/// the ten arrays in member order, message end. Object ids follow that serializer's single counter
/// (root 1, library 2, the arrays 3 to 12, then each string as it is written); the structs of
/// <c>arrayOfStructure</c> are values inline in their array and take the negated next id, as it gives them.
/// </summary>
public static class LevelDataEncoder
{
    /// <summary>The library name written by default; the reader takes any.</summary>
    public const string LibraryName = "Wobblecove.Game, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null";

    internal const string ClassName = "MyLevelData";
    internal const string LinkClassName = "serializationInfo";

    /// <summary>The members in their stream order; the order is the file's layout.</summary>
    internal static readonly string[] MemberNames =
    [
        "arrayOfPositionsX", "arrayOfPositionsY", "arrayOfPositionsZ", "arrayOfBaseSortingOrder",
        "arrayOfSortingLayerName", "arrayOfCurrentAnimationClipName", "arrayOfIsAllowToDrag",
        "arrayOfActiveStatus", "arrayOfGeneratorObjectUsed", "arrayOfStructure", "CameraX",
    ];

    internal const string ChildIndexName = "childIndex";
    internal const string ParentIndexName = "parentIndex";

    private const int RootId = 1;
    private const int LibraryId = 2;
    private const int FirstArrayId = 3;
    private const int ArrayCount = 10;

    private const byte SerializedStreamHeader = 0;
    private const byte ClassWithId = 1;
    private const byte ClassWithMembersAndTypes = 5;
    private const byte BinaryObjectString = 6;
    private const byte BinaryArray = 7;
    private const byte MemberReference = 9;
    private const byte ObjectNull = 10;
    private const byte MessageEnd = 11;
    private const byte BinaryLibrary = 12;
    private const byte ObjectNullMultiple256 = 13;
    private const byte ObjectNullMultiple = 14;
    private const byte ArraySinglePrimitive = 15;
    private const byte ArraySingleString = 17;

    private const byte TypePrimitive = 0;
    private const byte TypeClass = 4;
    private const byte TypeStringArray = 6;
    private const byte TypePrimitiveArray = 7;

    private const byte PrimitiveBoolean = 1;
    private const byte PrimitiveInt32 = 8;
    private const byte PrimitiveSingle = 11;

    private const byte ArrayKindSingle = 0;

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);

    // Everything from the class record of MyLevelData to the last member reference depends on nothing but
    // the library id, which is always 2, so it is built once.
    private static readonly byte[] RootClass = BuildRootClass();
    private static readonly byte[] LinkClass = BuildLinkClass();
    private static Preamble s_lastPreamble = new(LibraryName, BuildPreamble(LibraryName));

    private sealed record Preamble(string Name, byte[] Bytes);

    /// <summary>The whole stream for <paramref name="record"/>. A null array is written as an empty one.</summary>
    public static byte[] Encode(MyLevelData record, string libraryName = LibraryName)
    {
        ArgumentNullException.ThrowIfNull(record);
        ArgumentException.ThrowIfNullOrEmpty(libraryName);
        // Writers keep to one name, so the header and library records are built once for it.
        var last = s_lastPreamble;
        if (last.Name != libraryName) s_lastPreamble = last = new Preamble(libraryName, BuildPreamble(libraryName));
        var preamble = last.Bytes;
        var buffer = new byte[EncodedLength(record, preamble.Length)];
        var writer = new SpanWriter(buffer);
        writer.Bytes(preamble);
        writer.Bytes(RootClass);
        writer.Single(record.CameraX);

        int id = FirstArrayId;
        writer.PrimitiveArray(id++, PrimitiveSingle, MemoryMarshal.AsBytes(record.arrayOfPositionsX.AsSpan()), Length(record.arrayOfPositionsX));
        writer.PrimitiveArray(id++, PrimitiveSingle, MemoryMarshal.AsBytes(record.arrayOfPositionsY.AsSpan()), Length(record.arrayOfPositionsY));
        writer.PrimitiveArray(id++, PrimitiveSingle, MemoryMarshal.AsBytes(record.arrayOfPositionsZ.AsSpan()), Length(record.arrayOfPositionsZ));
        writer.PrimitiveArray(id++, PrimitiveInt32, MemoryMarshal.AsBytes(record.arrayOfBaseSortingOrder.AsSpan()), Length(record.arrayOfBaseSortingOrder));
        int nextId = FirstArrayId + ArrayCount;
        writer.StringArray(id++, record.arrayOfSortingLayerName, ref nextId);
        writer.StringArray(id++, record.arrayOfCurrentAnimationClipName, ref nextId);
        writer.BooleanArray(id++, record.arrayOfIsAllowToDrag);
        writer.BooleanArray(id++, record.arrayOfActiveStatus);
        writer.PrimitiveArray(id++, PrimitiveInt32, MemoryMarshal.AsBytes(record.arrayOfGeneratorObjectUsed.AsSpan()), Length(record.arrayOfGeneratorObjectUsed));
        writer.LinkArray(id, record.arrayOfStructure, nextId);
        writer.Byte(MessageEnd);

        if (writer.Position != buffer.Length) throw new InvalidOperationException("The state record changed while it was being written.");
        return buffer;
    }

    private static int Length<T>(T[]? array) => array?.Length ?? 0;

    private static int EncodedLength(MyLevelData record, int preambleLength)
    {
        long total = preambleLength + RootClass.Length + 4;
        const int primitiveHeader = 1 + 4 + 4 + 1;
        total += 3 * primitiveHeader + 4L * (Length(record.arrayOfPositionsX) + Length(record.arrayOfPositionsY) + Length(record.arrayOfPositionsZ));
        total += primitiveHeader + 4L * Length(record.arrayOfBaseSortingOrder);
        total += StringArrayLength(record.arrayOfSortingLayerName) + StringArrayLength(record.arrayOfCurrentAnimationClipName);
        total += primitiveHeader + Length(record.arrayOfIsAllowToDrag);
        total += primitiveHeader + Length(record.arrayOfActiveStatus);
        total += primitiveHeader + 4L * Length(record.arrayOfGeneratorObjectUsed);
        int links = Length(record.arrayOfStructure);
        total += 1 + 4 + 1 + 4 + 4 + 1 + StringLength(LinkClassName) + 4;
        if (links > 0) total += 1 + 4 + LinkClass.Length + 8 + (links - 1) * (1 + 4 + 4 + 8L);
        total += 1;
        if (total > Array.MaxLength) throw new ArgumentException("The state record is too large to be written.", nameof(record));
        return (int)total;
    }

    private static long StringArrayLength(string?[]? array)
    {
        long total = 1 + 4 + 4;
        if (array is null) return total;
        int nulls = 0;
        foreach (var entry in array)
        {
            if (entry is null) { nulls++; continue; }
            total += NullRunLength(nulls);
            nulls = 0;
            total += 1 + 4 + StringLength(entry);
        }
        return total + NullRunLength(nulls);
    }

    private static int NullRunLength(int nulls) => nulls switch { 0 => 0, 1 => 1, < 256 => 2, _ => 5 };

    private static int StringLength(string text)
    {
        int bytes = Utf8.GetByteCount(text);
        return PrefixLength(bytes) + bytes;
    }

    private static int PrefixLength(int length)
    {
        int size = 1;
        for (uint rest = (uint)length >> 7; rest != 0; rest >>= 7) size++;
        return size;
    }

    private static byte[] BuildPreamble(string libraryName)
    {
        var buffer = new byte[17 + 1 + 4 + StringLength(libraryName)];
        var writer = new SpanWriter(buffer);
        writer.Byte(SerializedStreamHeader);
        writer.Int32(RootId);
        writer.Int32(-1);
        writer.Int32(1);
        writer.Int32(0);
        writer.Byte(BinaryLibrary);
        writer.Int32(LibraryId);
        writer.String(libraryName);
        return buffer;
    }

    private static byte[] BuildRootClass()
    {
        ReadOnlySpan<byte> kinds =
        [
            TypePrimitiveArray, TypePrimitiveArray, TypePrimitiveArray, TypePrimitiveArray, TypeStringArray, TypeStringArray,
            TypePrimitiveArray, TypePrimitiveArray, TypePrimitiveArray, TypeClass, TypePrimitive,
        ];
        var linkArrayName = LinkClassName + "[]";
        int length = 1 + 4 + StringLength(ClassName) + 4 + kinds.Length + 1 + 1 + 1 + 1 + 1 + 1 + 1
            + StringLength(linkArrayName) + 4 + 1 + 4 + ArrayCount * 5;
        foreach (var name in MemberNames) length += StringLength(name);
        var buffer = new byte[length];
        var writer = new SpanWriter(buffer);
        writer.Byte(ClassWithMembersAndTypes);
        writer.Int32(RootId);
        writer.String(ClassName);
        writer.Int32(MemberNames.Length);
        foreach (var name in MemberNames) writer.String(name);
        foreach (var kind in kinds) writer.Byte(kind);
        // The extra type information, in member order, for the members whose kind needs one.
        writer.Byte(PrimitiveSingle);
        writer.Byte(PrimitiveSingle);
        writer.Byte(PrimitiveSingle);
        writer.Byte(PrimitiveInt32);
        writer.Byte(PrimitiveBoolean);
        writer.Byte(PrimitiveBoolean);
        writer.Byte(PrimitiveInt32);
        writer.String(linkArrayName);
        writer.Int32(LibraryId);
        writer.Byte(PrimitiveSingle);
        writer.Int32(LibraryId);
        for (int i = 0; i < ArrayCount; i++)
        {
            writer.Byte(MemberReference);
            writer.Int32(FirstArrayId + i);
        }
        if (writer.Position != buffer.Length) throw new InvalidOperationException("The class record's length was miscounted.");
        return buffer;
    }

    // The part of the first struct's class record that follows its object id.
    private static byte[] BuildLinkClass()
    {
        var buffer = new byte[StringLength(LinkClassName) + 4 + StringLength(ChildIndexName) + StringLength(ParentIndexName) + 2 + 2 + 4];
        var writer = new SpanWriter(buffer);
        writer.String(LinkClassName);
        writer.Int32(2);
        writer.String(ChildIndexName);
        writer.String(ParentIndexName);
        writer.Byte(TypePrimitive);
        writer.Byte(TypePrimitive);
        writer.Byte(PrimitiveInt32);
        writer.Byte(PrimitiveInt32);
        writer.Int32(LibraryId);
        return buffer;
    }

    private ref struct SpanWriter(Span<byte> buffer)
    {
        private readonly Span<byte> _buffer = buffer;
        public int Position;

        public void Byte(byte value) => _buffer[Position++] = value;

        public void Bytes(ReadOnlySpan<byte> bytes)
        {
            bytes.CopyTo(_buffer[Position..]);
            Position += bytes.Length;
        }

        public void Int32(int value)
        {
            BinaryPrimitives.WriteInt32LittleEndian(_buffer[Position..], value);
            Position += 4;
        }

        public void Single(float value)
        {
            BinaryPrimitives.WriteSingleLittleEndian(_buffer[Position..], value);
            Position += 4;
        }

        public void String(string text)
        {
            int length = Utf8.GetByteCount(text);
            for (uint rest = (uint)length; ; rest >>= 7)
            {
                if (rest < 0x80) { Byte((byte)rest); break; }
                Byte((byte)(rest | 0x80));
            }
            Position += Utf8.GetBytes(text, _buffer[Position..]);
        }

        /// <summary>Four-byte values; <paramref name="raw"/> holds them in the machine's byte order.</summary>
        public void PrimitiveArray(int id, byte type, ReadOnlySpan<byte> raw, int length)
        {
            Byte(ArraySinglePrimitive);
            Int32(id);
            Int32(length);
            Byte(type);
            if (BitConverter.IsLittleEndian)
            {
                Bytes(raw);
                return;
            }
            for (int i = 0; i < raw.Length; i += 4)
            {
                Int32(MemoryMarshal.Read<int>(raw[i..]));
            }
        }

        public void BooleanArray(int id, bool[]? values)
        {
            Byte(ArraySinglePrimitive);
            Int32(id);
            Int32(values?.Length ?? 0);
            Byte(PrimitiveBoolean);
            if (values is null) return;
            foreach (var value in values) Byte(value ? (byte)1 : (byte)0);
        }

        public void StringArray(int id, string?[]? values, ref int nextId)
        {
            Byte(ArraySingleString);
            Int32(id);
            Int32(values?.Length ?? 0);
            if (values is null) return;
            int nulls = 0;
            foreach (var value in values)
            {
                if (value is null) { nulls++; continue; }
                NullRun(nulls);
                nulls = 0;
                Byte(BinaryObjectString);
                Int32(nextId++);
                String(value);
            }
            NullRun(nulls);
        }

        private void NullRun(int nulls)
        {
            switch (nulls)
            {
                case 0:
                    return;
                case 1:
                    Byte(ObjectNull);
                    return;
                case < 256:
                    Byte(ObjectNullMultiple256);
                    Byte((byte)nulls);
                    return;
                default:
                    Byte(ObjectNullMultiple);
                    Int32(nulls);
                    return;
            }
        }

        public void LinkArray(int id, serializationInfo[]? links, int nextId)
        {
            int length = links?.Length ?? 0;
            Byte(BinaryArray);
            Int32(id);
            Byte(ArrayKindSingle);
            Int32(1);
            Int32(length);
            Byte(TypeClass);
            String(LinkClassName);
            Int32(LibraryId);
            if (links is null || length == 0) return;
            int metadataId = -nextId;
            Byte(ClassWithMembersAndTypes);
            Int32(metadataId);
            Bytes(LinkClass);
            Int32(links[0].childIndex);
            Int32(links[0].parentIndex);
            for (int i = 1; i < length; i++)
            {
                Byte(ClassWithId);
                Int32(-(nextId + i));
                Int32(metadataId);
                Int32(links[i].childIndex);
                Int32(links[i].parentIndex);
            }
        }
    }
}
