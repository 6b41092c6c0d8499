using System.Formats.Nrbf;
using System.Reflection.Metadata;
using System.Runtime.Serialization;
using System.Text;
using Wobblecove.Platform;

namespace Wobblecove.Game.Persistence;

/// <summary>
/// The file in which a play scene keeps its arrangement between visits: one MS-NRBF stream whose root is a
/// <see cref="MyLevelData"/>. Reading goes through a decoder that only parses records and never creates
/// the types a stream names, so a file that was tampered with can at worst be refused.
/// </summary>
public static class SceneStateFile
{
    /// <summary>
    /// Far beyond any scene (300 listed objects take about 15 KB); anything larger is refused before it is
    /// read, so a hostile file cannot make the reader hold much memory.
    /// </summary>
    public const int MaxFileBytes = 1 << 20;

    /// <summary>
    /// Entries a single array may have. Runs of nulls cost a few bytes for any count, so the length a
    /// stream states is checked before an array of that length is made.
    /// </summary>
    public const int MaxEntries = 1 << 16;

    public const string Extension = ".dat";

    private static readonly PayloadOptions Options = new()
    {
        TypeNameParseOptions = new TypeNameParseOptions { MaxNodes = 8 },
    };

    /// <summary>The file of the scene named <paramref name="sceneName"/> in the data folder.</summary>
    /// <exception cref="ArgumentException">The name would point outside the data folder.</exception>
    public static string PathFor(string sceneName)
    {
        if (string.IsNullOrEmpty(sceneName) || sceneName is "." or ".." || sceneName.AsSpan().IndexOfAny('/', '\\', '\0') >= 0)
            throw new ArgumentException($"\"{sceneName}\" is not a scene name that can name a file", nameof(sceneName));
        return DataFolder.FileIn(sceneName + Extension);
    }

    /// <summary>
    /// Replaces the file at <paramref name="path"/> with <paramref name="record"/>. The bytes go to a
    /// temporary file beside it that is renamed over the old one once it is on disk, so a crash at any
    /// moment leaves the old file or the new one, whole.
    /// </summary>
    public static void Write(string path, MyLevelData record) => Write(path, record, wrap: null);

    internal static void Write(string path, MyLevelData record, Func<Stream, Stream>? wrap)
    {
        ArgumentNullException.ThrowIfNull(record);
        // Encoded first: a record that cannot be encoded never touches the file.
        WriteBytes(path, LevelDataEncoder.Encode(record), wrap);
    }

    /// <summary>Replaces the file at <paramref name="path"/> with an encoded record, as <see cref="Write(string, MyLevelData)"/> does.</summary>
    internal static void WriteBytes(string path, byte[] bytes, Func<Stream, Stream>? wrap = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        AtomicFile.CleanLeftovers(path);
        AtomicFile.Write(path, stream => stream.Write(bytes), wrap);
    }

    /// <summary>The record in the file at <paramref name="path"/>.</summary>
    /// <exception cref="InvalidDataException">The file is not a state file; the message says what is wrong.</exception>
    /// <exception cref="FileNotFoundException">There is no file.</exception>
    /// <exception cref="IOException">The file could not be read.</exception>
    public static MyLevelData Read(string path) => Decode(ReadBytes(path));

    /// <summary>
    /// The bytes of the file at <paramref name="path"/>, refused when there are more than a state file can
    /// hold or when what is there is no regular file (a FIFO or a device would hang or flood the read).
    /// </summary>
    internal static byte[] ReadBytes(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        try
        {
            return RegularFile.ReadAllBytes(path, MaxFileBytes);
        }
        catch (FileTooLongException ex)
        {
            throw new InvalidDataException($"The scene state file is {ex.Length} bytes long, more than the {MaxFileBytes} a state file can be.", ex);
        }
        catch (NotARegularFileException ex)
        {
            throw new InvalidDataException($"The scene state file is {ex.Kind}, not a regular file.", ex);
        }
    }

    /// <summary>The record in <paramref name="bytes"/>, as <see cref="Read"/> takes it from a file.</summary>
    internal static MyLevelData Decode(byte[] bytes)
    {
        if (bytes.Length > MaxFileBytes)
            throw new InvalidDataException($"The scene state stream is {bytes.Length} bytes long, more than the {MaxFileBytes} a state file can be.");
        // Our own writer's files are read by a walk over exactly its layout; any other stream, from an
        // older build or from elsewhere, by the general decoder.
        return StrictStateReader.TryRead(bytes) ?? DecodeGeneral(bytes);
    }

    /// <summary>The record in <paramref name="bytes"/> read by the general decoder, which takes any stream the format allows.</summary>
    internal static MyLevelData DecodeGeneral(byte[] bytes)
    {
        if (bytes.Length > MaxFileBytes)
            throw new InvalidDataException($"The scene state stream is {bytes.Length} bytes long, more than the {MaxFileBytes} a state file can be.");
        if (!NrbfDecoder.StartsWithPayloadHeader(bytes))
            throw new InvalidDataException("The scene state file does not start with an MS-NRBF header.");
        try
        {
            // The decoder resolves references as members are asked for, so a broken stream can surface
            // while the record is being taken apart as well as while it is decoded.
            var root = NrbfDecoder.Decode(new MemoryStream(bytes, writable: false), Options, leaveOpen: false);
            return FromRoot(root);
        }
        catch (Exception ex) when (IsParseFailure(ex))
        {
            throw new InvalidDataException($"The scene state file does not parse as MS-NRBF: {ex.Message}", ex);
        }
    }

    private static bool IsParseFailure(Exception ex) => ex is SerializationException or EndOfStreamException or NotSupportedException
        or DecoderFallbackException or FormatException or OverflowException or ArgumentException or InvalidOperationException
        or KeyNotFoundException or InvalidCastException or IOException;

    private static MyLevelData FromRoot(SerializationRecord root)
    {
        if (root is not ClassRecord levelData || levelData.TypeName.FullName != LevelDataLayout.ClassName)
            throw new InvalidDataException($"The scene state file's root is {Describe(root)}, not a {LevelDataLayout.ClassName}.");
        var record = new MyLevelData(0, 0, 0);
        // Member by member in the file's order, so a file wrong in several places is refused for the first.
        foreach (var member in LevelDataLayout.Members) member.Read(levelData, record);
        return record;
    }

    internal static T ReadPrimitive<T>(ClassRecord owner, string member) where T : unmanaged =>
        owner.HasMember(member) && owner.GetRawValue(member) is T value
            ? value
            : throw WrongMember(owner, member, Primitives.Describe<T>());

    // A member that holds no array at all (an object-null) reads as an empty one: the entries are simply
    // not there, which the saver already treats as a record shorter than the scene's lists.
    internal static T[] ReadPrimitiveArray<T>(ClassRecord owner, string member) where T : unmanaged
    {
        var value = Member(owner, member, $"an array of {typeof(T).Name}");
        if (value is null) return [];
        if (value is not SZArrayRecord<T> array) throw WrongMember(owner, member, $"an array of {typeof(T).Name}");
        CheckLength(member, array.Length);
        return array.GetArray()!;
    }

    internal static string?[] ReadStringArray(ClassRecord owner, string member)
    {
        var value = Member(owner, member, "an array of strings");
        if (value is null) return [];
        if (value is not SZArrayRecord<string> array) throw WrongMember(owner, member, "an array of strings");
        CheckLength(member, array.Length);
        return array.GetArray();
    }

    internal static serializationInfo[] ReadLinkArray(ClassRecord owner, string member)
    {
        const string linkClass = LevelDataLayout.LinkClassName;
        var expected = $"an array of {linkClass}";
        var value = Member(owner, member, expected);
        if (value is null) return [];
        if (value is not SZArrayRecord<SerializationRecord> array) throw WrongMember(owner, member, expected);
        CheckLength(member, array.Length);
        var entries = array.GetArray();
        var links = new serializationInfo[entries.Length];
        // Entries after the first share the first one's metadata, and with it its type name.
        TypeName? known = null;
        for (int k = 0; k < entries.Length; k++)
        {
            if (entries[k] is not ClassRecord entry)
                throw new InvalidDataException($"Entry {k} of the scene state file's {member} is {Describe(entries[k])}, not a {linkClass}.");
            if (!ReferenceEquals(entry.TypeName, known))
            {
                if (entry.TypeName.FullName != linkClass)
                    throw new InvalidDataException($"Entry {k} of the scene state file's {member} is {Describe(entries[k])}, not a {linkClass}.");
                known = entry.TypeName;
            }
            foreach (var field in LevelDataLayout.LinkFields) field.Set(ref links[k], Index(entry, k, member, field.Name));
        }
        return links;
    }

    private static int Index(ClassRecord entry, int k, string member, string field)
    {
        object? raw;
        try
        {
            raw = entry.GetRawValue(field);
        }
        catch (KeyNotFoundException)
        {
            raw = null;
        }
        if (raw is int value) return value;
        throw new InvalidDataException($"Entry {k} of the scene state file's {member} has no 32-bit integer {field}.");
    }

    private static SerializationRecord? Member(ClassRecord owner, string member, string expected)
    {
        if (!owner.HasMember(member)) throw new InvalidDataException($"The scene state file's {owner.TypeName.FullName} has no member {member}.");
        // A raw value where an array belongs is refused here rather than by the decoder's view.
        var raw = owner.GetRawValue(member);
        if (raw is null) return null;
        if (raw is not SerializationRecord) throw WrongMember(owner, member, expected);
        return owner.GetSerializationRecord(member);
    }

    private static void CheckLength(string member, int length)
    {
        if (length > MaxEntries)
            throw new InvalidDataException($"The scene state file's {member} claims {length} entries, more than the {MaxEntries} a state file can hold.");
    }

    private static InvalidDataException WrongMember(ClassRecord owner, string member, string expected)
    {
        if (!owner.HasMember(member)) return new InvalidDataException($"The scene state file's {owner.TypeName.FullName} has no member {member}.");
        var raw = owner.GetRawValue(member);
        var found = raw is null or SerializationRecord ? Describe(owner.GetSerializationRecord(member)) : $"a {raw.GetType().Name} value";
        return new InvalidDataException($"The scene state file's {member} is {found}, not {expected}.");
    }

    private static string Describe(SerializationRecord? record) => record switch
    {
        null => "null",
        ClassRecord c => $"a {c.TypeName.FullName} object",
        ArrayRecord a => $"an array of kind {a.RecordType}",
        _ => $"a {record.RecordType} record",
    };
}
