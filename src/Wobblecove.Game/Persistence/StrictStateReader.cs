using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace Wobblecove.Game.Persistence;

/// <summary>
/// A reader for exactly the streams that <see cref="LevelDataEncoder"/> writes, byte for byte: the fixed
/// records are compared with the writer's own bytes, every id with the one the writer's counter gives,
/// every count with the data that follows, every null run with the one record the writer would use, and
/// the stream must end at its message end. Anything else is "not ours" (null), and the caller reads it the
/// general way, which takes any stream the format allows; what this reader takes, that way takes too and
/// gives the same record.
/// </summary>
internal static class StrictStateReader
{
    // The field order the walk below takes the arrays in; the table must list the same, or this reader
    // takes nothing and every file goes the general way.
    private static readonly string[] WalkOrder =
    [
        nameof(MyLevelData.arrayOfPositionsX), nameof(MyLevelData.arrayOfPositionsY), nameof(MyLevelData.arrayOfPositionsZ),
        nameof(MyLevelData.arrayOfBaseSortingOrder), nameof(MyLevelData.arrayOfSortingLayerName),
        nameof(MyLevelData.arrayOfCurrentAnimationClipName), nameof(MyLevelData.arrayOfIsAllowToDrag),
        nameof(MyLevelData.arrayOfActiveStatus), nameof(MyLevelData.arrayOfGeneratorObjectUsed),
        nameof(MyLevelData.arrayOfStructure), nameof(MyLevelData.CameraX),
    ];

    private const int RootId = 1;
    private const int LibraryId = 2;
    private const int LibraryNamesKept = 32;

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private static readonly bool LayoutKnown = Layout.Matches();

    // Header; then, after the library, the root's class record with the references to its arrays.
    private static readonly byte[] Header = Bytes((ref NrbfWriter w) => w.SerializedStreamHeader(RootId, -1, 1, 0));

    private static readonly byte[] ClassRecord = Bytes((ref NrbfWriter w) =>
    {
        var members = LevelDataLayout.Members;
        w.ClassWithMembersAndTypes<LevelDataMember>(RootId, LevelDataLayout.ClassName, members, LibraryId);
        for (int i = 0; i < members.Length - 1; i++) w.MemberReference(LibraryId + 1 + i);
    });

    // The parent links' array record after its length, and the first entry's class record after its id.
    private static readonly byte[] LinkArrayRest = Bytes((ref NrbfWriter w) =>
        w.BinaryArray(0, 0, MemberType.ClassOf(LevelDataLayout.LinkClassName), LibraryId))[(1 + 4 + 1 + 4 + 4)..];

    private static readonly byte[] LinkMetadata = Bytes((ref NrbfWriter w) =>
        w.ClassWithMembersAndTypes<LinkField>(0, LevelDataLayout.LinkClassName, LevelDataLayout.LinkFields, LibraryId))[(1 + 4)..];

    // Library names the general reader has been asked about, with its answer: the name goes into the type
    // name of every class, and what that reader makes of a name is its own affair.
    private static readonly ConcurrentDictionary<string, bool> LibraryNames = new(StringComparer.Ordinal);

    private delegate void Records(ref NrbfWriter writer);

    private static byte[] Bytes(Records records)
    {
        var measure = NrbfWriter.Measuring();
        records(ref measure);
        var bytes = new byte[measure.Position];
        var writer = NrbfWriter.Into(bytes);
        records(ref writer);
        return bytes;
    }

    /// <summary>The record in <paramref name="bytes"/> when they are exactly what our writer makes of one; null otherwise.</summary>
    public static MyLevelData? TryRead(ReadOnlySpan<byte> bytes)
    {
        if (!LayoutKnown || !BitConverter.IsLittleEndian || bytes.Length > SceneStateFile.MaxFileBytes) return null;
        var cursor = new Cursor(bytes);
        if (!cursor.Expect(Header) || !cursor.Expect((byte)RecordType.BinaryLibrary) || !cursor.ExpectInt(LibraryId)) return null;
        if (cursor.String() is not { Length: > 0 } library) return null;
        if (!cursor.Expect(ClassRecord) || !cursor.Int(out int cameraBits)) return null;

        // The arrays took the ids after the library's in member order; strings and links count on from the last.
        int nextId = LibraryId + 1;
        int objectIds = LibraryId + LevelDataLayout.Members.Length - 1;
        if (cursor.Primitives<float>(nextId++, PrimitiveType.Single) is not { } x) return null;
        if (cursor.Primitives<float>(nextId++, PrimitiveType.Single) is not { } y) return null;
        if (cursor.Primitives<float>(nextId++, PrimitiveType.Single) is not { } z) return null;
        if (cursor.Primitives<int>(nextId++, PrimitiveType.Int32) is not { } order) return null;
        if (cursor.Strings(nextId++, ref objectIds) is not { } layers) return null;
        if (cursor.Strings(nextId++, ref objectIds) is not { } clips) return null;
        if (cursor.Booleans(nextId++) is not { } drag) return null;
        if (cursor.Booleans(nextId++) is not { } active) return null;
        if (cursor.Primitives<int>(nextId++, PrimitiveType.Int32) is not { } generators) return null;
        if (cursor.Links(nextId, ref objectIds) is not { } links) return null;
        if (!cursor.Expect((byte)RecordType.MessageEnd) || !cursor.AtEnd) return null;
        if (!LibraryTaken(library)) return null;

        return new MyLevelData(0, 0, 0)
        {
            arrayOfPositionsX = x,
            arrayOfPositionsY = y,
            arrayOfPositionsZ = z,
            arrayOfBaseSortingOrder = order,
            arrayOfSortingLayerName = layers,
            arrayOfCurrentAnimationClipName = clips,
            arrayOfIsAllowToDrag = drag,
            arrayOfActiveStatus = active,
            arrayOfGeneratorObjectUsed = generators,
            arrayOfStructure = links,
            CameraX = BitConverter.Int32BitsToSingle(cameraBits),
        };
    }

    /// <summary>
    /// Whether the general reader takes a stream of ours under <paramref name="library"/>: asked once a name
    /// with a stream of one entry in each array, which names every class the file has.
    /// </summary>
    private static bool LibraryTaken(string library)
    {
        if (LibraryNames.TryGetValue(library, out bool taken)) return taken;
        var probe = new MyLevelData(1, 1, 1);
        probe.arrayOfSortingLayerName[0] = "";
        probe.arrayOfCurrentAnimationClipName[0] = "";
        try
        {
            SceneStateFile.DecodeGeneral(LevelDataEncoder.Encode(probe, library));
            taken = true;
        }
        catch (InvalidDataException)
        {
            taken = false;
        }
        // A few names are all a machine's files carry; a stream of new names each time is only asked.
        if (LibraryNames.Count < LibraryNamesKept) LibraryNames.TryAdd(library, taken);
        return taken;
    }

    private static class Layout
    {
        public static bool Matches()
        {
            var members = LevelDataLayout.Members;
            if (members.Length != WalkOrder.Length) return false;
            for (int i = 0; i < members.Length; i++)
            {
                // Only the last, the camera, is held in the class record itself.
                if (members[i].Name != WalkOrder[i] || members[i].IsObject != (i < members.Length - 1)) return false;
            }
            return LevelDataLayout.LinkFields is [{ Name: nameof(serializationInfo.childIndex) }, { Name: nameof(serializationInfo.parentIndex) }];
        }
    }

    private ref struct Cursor(ReadOnlySpan<byte> bytes)
    {
        private readonly ReadOnlySpan<byte> _bytes = bytes;
        private int _at;

        public readonly bool AtEnd => _at == _bytes.Length;

        public bool Expect(ReadOnlySpan<byte> expected)
        {
            if (!_bytes[_at..].StartsWith(expected)) return false;
            _at += expected.Length;
            return true;
        }

        public bool Expect(byte expected)
        {
            if (_at >= _bytes.Length || _bytes[_at] != expected) return false;
            _at++;
            return true;
        }

        public bool Int(out int value)
        {
            if (_bytes.Length - _at < sizeof(int))
            {
                value = 0;
                return false;
            }
            value = BinaryPrimitives.ReadInt32LittleEndian(_bytes[_at..]);
            _at += sizeof(int);
            return true;
        }

        public bool ExpectInt(int expected) => Int(out int value) && value == expected;

        /// <summary>A length the writer could have written for an array: within the state file's limit.</summary>
        private bool Length(out int length) => Int(out length) && length is >= 0 and <= SceneStateFile.MaxEntries;

        /// <summary>Whether <paramref name="count"/> items of <paramref name="bytesEach"/> bytes are left.</summary>
        private readonly bool Left(int count, int bytesEach) => (long)count * bytesEach <= _bytes.Length - _at;

        /// <summary>A LengthPrefixedString with its length in the fewest 7-bit groups and its bytes valid UTF-8; null otherwise.</summary>
        public string? String()
        {
            int length = 0;
            for (int shift = 0; ; shift += 7)
            {
                if (_at >= _bytes.Length || shift > 28) return null;
                byte group = _bytes[_at++];
                length |= (group & 0x7F) << shift;
                if (group < 0x80)
                {
                    // A trailing zero group is a longer way to write a shorter number.
                    if (group == 0 && shift > 0) return null;
                    if (shift == 28 && group > 0x07) return null;
                    break;
                }
            }
            if (length < 0 || length > _bytes.Length - _at) return null;
            var text = _bytes.Slice(_at, length);
            if (!System.Text.Unicode.Utf8.IsValid(text)) return null;
            _at += length;
            return Utf8.GetString(text);
        }

        private bool ArrayInfo(RecordType type, int id, out int length) =>
            Expect((byte)type) && ExpectInt(id) ? Length(out length) : Fail(out length);

        private static bool Fail(out int length)
        {
            length = 0;
            return false;
        }

        public T[]? Primitives<T>(int id, PrimitiveType type) where T : unmanaged
        {
            int size = Unsafe.SizeOf<T>();
            if (!ArrayInfo(RecordType.ArraySinglePrimitive, id, out int length) || !Expect((byte)type) || !Left(length, size)) return null;
            var values = new T[length];
            _bytes.Slice(_at, length * size).CopyTo(MemoryMarshal.AsBytes(values.AsSpan()));
            _at += length * size;
            return values;
        }

        /// <summary>Booleans as the writer puts them, each 0 or 1.</summary>
        public bool[]? Booleans(int id)
        {
            if (!ArrayInfo(RecordType.ArraySinglePrimitive, id, out int length) || !Expect((byte)PrimitiveType.Boolean) || !Left(length, 1)) return null;
            var from = _bytes.Slice(_at, length);
            if (from.IndexOfAnyExcept((byte)0, (byte)1) >= 0) return null;
            var values = new bool[length];
            for (int k = 0; k < length; k++) values[k] = from[k] != 0;
            _at += length;
            return values;
        }

        /// <summary>
        /// Strings, each a BinaryObjectString with the next id, and each run of nulls as one record, the
        /// smallest that holds it, so that no two null records stand side by side.
        /// </summary>
        public string?[]? Strings(int id, ref int nextId)
        {
            // A run of nulls takes a few bytes for any count, so the length is held to the limit alone.
            if (!ArrayInfo(RecordType.ArraySingleString, id, out int length)) return null;
            var values = new string?[length];
            bool afterNulls = false;
            for (int k = 0; k < length;)
            {
                if (_at >= _bytes.Length) return null;
                var type = (RecordType)_bytes[_at++];
                if (type == RecordType.BinaryObjectString)
                {
                    if (!ExpectInt(++nextId) || String() is not { } value) return null;
                    values[k++] = value;
                    afterNulls = false;
                    continue;
                }
                if (afterNulls) return null;
                int run;
                switch (type)
                {
                    case RecordType.ObjectNull:
                        run = 1;
                        break;
                    case RecordType.ObjectNullMultiple256:
                        if (_at >= _bytes.Length) return null;
                        run = _bytes[_at++];
                        if (run < 2) return null;
                        break;
                    case RecordType.ObjectNullMultiple:
                        if (!Int(out run) || run <= byte.MaxValue) return null;
                        break;
                    default:
                        return null;
                }
                if (run > length - k) return null;
                k += run;
                afterNulls = true;
            }
            return values;
        }

        /// <summary>The parent links: a BinaryArray of the link class, its first entry with the class record and the others referring to it.</summary>
        public serializationInfo[]? Links(int id, ref int nextId)
        {
            if (!Expect((byte)RecordType.BinaryArray) || !ExpectInt(id) || !Expect((byte)BinaryArrayType.Single) || !ExpectInt(1)) return null;
            // The smallest entry, a ClassWithId with its two values, is 17 bytes.
            if (!Length(out int length) || !Expect(LinkArrayRest) || !Left(length, 17)) return null;
            var links = new serializationInfo[length];
            int metadataId = 0;
            for (int k = 0; k < length; k++)
            {
                int entryId = -++nextId;
                if (k == 0)
                {
                    if (!Expect((byte)RecordType.ClassWithMembersAndTypes) || !ExpectInt(entryId) || !Expect(LinkMetadata)) return null;
                    metadataId = entryId;
                }
                else if (!Expect((byte)RecordType.ClassWithId) || !ExpectInt(entryId) || !ExpectInt(metadataId))
                {
                    return null;
                }
                if (!Int(out int child) || !Int(out int parent)) return null;
                links[k] = new serializationInfo(child, parent);
            }
            return links;
        }
    }
}
