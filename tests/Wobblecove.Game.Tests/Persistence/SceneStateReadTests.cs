/*
 * Feeds the scene file reader streams that are valid, damaged or built to mislead it, and holds it
 * to two outcomes: a record, or an InvalidDataException at a bounded cost in memory. Most of the
 * bad files start as the encoded Small record, in which Replace swaps one byte pattern written in
 * hex. HostileCases pairs such files with a part of the expected message, and the test finds its
 * case by name. Beyond those, the seeds are cut at every length or changed at random by Mutate, to
 * reach damage that nobody listed.
 */
using System.Buffers.Binary;
using System.Text;
using Wobblecove.Game.Persistence;

namespace Wobblecove.Game.Tests.Persistence;

/// <summary>Files the reader must take, and files it must refuse whole, cheaply and without hanging.</summary>
public class SceneStateReadTests
{
    // A refusal may cost the file's own bytes and the decoder's records for them, never an array that
    // a stated length asks for.
    private const long AllocationLimit = 16L << 20;

    private static byte[] Small() => LevelDataEncoder.Encode(StateRecords.Small());

    /// <summary>
    /// Drops everything that is not a hex digit, so patterns can be spaced by field: "0F 03000000"
    /// becomes five bytes.
    /// </summary>
    private static byte[] Hex(string text) => Convert.FromHexString(string.Concat(text.Where(char.IsAsciiHexDigit)));

    /// <summary>
    /// Gives the number as hex text in the byte order of the file, ready to be put into a pattern:
    /// 500 000 becomes 20A10700 and -1 becomes FFFFFFFF.
    /// </summary>
    private static string Le(int value)
    {
        var bytes = new byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(bytes, value);
        return Convert.ToHexString(bytes);
    }

    /// <summary><paramref name="bytes"/> with the one occurrence of <paramref name="find"/> replaced.</summary>
    private static byte[] Replace(byte[] bytes, byte[] find, byte[] with)
    {
        // A pattern that is missing or occurs twice fails the test here. Without this check, a
        // change in the encoder or in the Small record could leave a case testing an undamaged
        // file or the wrong place.
        int at = bytes.AsSpan().IndexOf(find);
        Assert.True(at >= 0 && bytes.AsSpan(at + 1).IndexOf(find) < 0, "the fixture's pattern must occur once");
        // The replacement may be longer or shorter than the pattern. Nothing else in the stream is
        // adjusted to it.
        return [.. bytes[..at], .. with, .. bytes[(at + find.Length)..]];
    }

    private static byte[] Replace(byte[] bytes, string find, string with) => Replace(bytes, Hex(find), Hex(with));

    /// <summary>
    /// The prefix is one byte holding the count of chars, which equals the count of UTF-8 bytes for
    /// ASCII text alone. Keep the names below 128 characters, as longer lengths take more than one
    /// byte in this format.
    /// </summary>
    private static byte[] Str(string text) => [(byte)text.Length, .. Encoding.UTF8.GetBytes(text)];

    /// <summary>
    /// The length prefix is replaced along with the name, so a new name of another length, such as
    /// MyLevelDatum for MyLevelData, still leaves a well-formed string.
    /// </summary>
    private static byte[] Rename(byte[] bytes, string from, string to) => Replace(bytes, Str(from), Str(to));

    /// <summary>
    /// Writes over the same file on every call, so a loop can share one folder without filling it.
    /// </summary>
    private static MyLevelData ReadFile(TempFolder folder, byte[] bytes)
    {
        var path = folder.File("scene.dat");
        File.WriteAllBytes(path, bytes);
        return SceneStateFile.Read(path);
    }

    /// <summary>
    /// Each case: its name, how its bytes are made, and a part of the message that refuses it. The bytes are
    /// made by the test that reads them, so that finding the tests makes none of them.
    /// </summary>
    private static readonly (string Name, Func<byte[]> Bytes, string Refusal)[] HostileCases =
    [
        ("empty file", () => [], "header"),
        ("text file", () => Encoding.UTF8.GetBytes("{ \"CameraX\": 3 }"), "header"),
        ("header only", () => Small()[..17], "parse"),
        ("cut before the message end", () => Small()[..^1], "parse"),
        ("larger than any state file", () => [.. Small(), .. new byte[SceneStateFile.MaxFileBytes]], "bytes long"),
        // Lengths far beyond the data that follows them.
        ("float array of 2^31-1 entries", () => Replace(Small(), "0F 03000000 01000000", $"0F 03000000 {Le(int.MaxValue)}"), "parse"),
        ("link array of 2^31-1 entries", () => Replace(Small(), "07 0C000000 00 01000000 02000000", $"07 0C000000 00 01000000 {Le(int.MaxValue)}"), "parse"),
        // A run of nulls costs five bytes for any count, so only the stated length guards the array.
        ("2^31-1 null clip names", () => Replace(Small(), "11 08000000 01000000 0A", $"11 08000000 {Le(int.MaxValue)} 0E {Le(int.MaxValue)}"), "parse"),
        ("500 000 null clip names", () => [.. Replace(Small(), "11 08000000 01000000 0A", $"11 08000000 {Le(500_000)} 0E {Le(500_000)}"), .. new byte[500_000]], "entries"),
        ("more nulls than entries", () => Replace(Small(), "11 08000000 01000000 0A", "11 08000000 01000000 0E E8030000"), "parse"),
        ("negative length", () => Replace(Small(), "0F 03000000 01000000", $"0F 03000000 {Le(-1)}"), "parse"),
        // References to nothing and to the record itself.
        ("reference to no object", () => Replace(Small(), "09 03000000", "09 63000000"), "parse"),
        ("array member refers to the root", () => Replace(Small(), "09 03000000", "09 01000000"), "arrayOfPositionsX"),
        ("struct metadata refers to itself", () => Replace(Small(), "01 F1FFFFFF F2FFFFFF", "01 F1FFFFFF F1FFFFFF"), "parse"),
        ("struct metadata refers to an array", () => Replace(Small(), "01 F1FFFFFF F2FFFFFF", "01 F1FFFFFF 03000000"), "parse"),
        ("two objects with one id", () => Replace(Small(), "0F 04000000", "0F 03000000"), "parse"),
        // The right shape with the wrong names or types.
        ("root of another class", () => Rename(Small(), "MyLevelData", "MyLevelDatum"), "root"),
        ("root is a string", () => Hex("00 01000000 FFFFFFFF 01000000 00000000 06 01000000 03 414243 0B"), "root"),
        ("root is an array", () => Hex("00 01000000 FFFFFFFF 01000000 00000000 0F 01000000 01000000 08 07000000 0B"), "root"),
        ("member missing", () => Rename(Small(), "CameraX", "CameraY"), "CameraX"),
        ("camera typed as an integer", () => Replace(Small(), "0B 02000000 09 03000000", "08 02000000 09 03000000"), "CameraX"),
        ("positions of integers", () => Replace(Small(), "0F 03000000 01000000 0B", "0F 03000000 01000000 08"), "arrayOfPositionsX"),
        ("link entry of another class", () => Replace(Small(), [.. Hex("05 F2FFFFFF"), .. Str("serializationInfo")], [.. Hex("05 F2FFFFFF"), .. Str("serializationInfX")]), "Entry 0"),
        ("link entry without a parent index", () => Rename(Small(), "parentIndex", "parentIndez"), "parentIndex"),
        ("link entry with a float parent index", () => Replace(Small(), "00 00 08 08 02000000", "00 00 08 0B 02000000"), "parentIndex"),
    ];

    public static TheoryData<string> Hostile() => [.. HostileCases.Select(c => c.Name)];

    private static (byte[] Bytes, string Refusal) Build(string name)
    {
        // Single throws when two cases share a name, so names must be unique.
        var (_, bytes, refusal) = HostileCases.Single(c => c.Name == name);
        return (bytes(), refusal);
    }

    [Theory]
    [MemberData(nameof(Hostile))]
    public void A_hostile_file_is_refused_as_invalid_data_without_a_large_allocation(string name)
    {
        // The bytes are built before the measurement starts, so their own allocations do not count
        // against the reader.
        var (bytes, messagePart) = Build(name);
        using var folder = new TempFolder();
        var path = folder.File("scene.dat");
        File.WriteAllBytes(path, bytes);

        Exception? error = null;
        // Runs once and without a warm-up, so the figure is that of a first read. Record.Exception
        // catches the refusal inside the measured call, which lets the measurement complete.
        double allocated = Allocations.PerCall(() => error = Record.Exception(() => SceneStateFile.Read(path)), warmup: 0, measured: 1);

        if (error is not InvalidDataException invalid)
        {
            Assert.Fail($"{name}: {error?.GetType().Name ?? "read as a record"}: {error?.Message}");
            // The compiler needs this exit to treat the variable invalid as assigned below; it
            // does not take Assert.Fail as the end of the method.
            return;
        }
        // The message part ties the refusal to the reason the case is about, so a file turned down
        // for some other fault does not pass unnoticed.
        Assert.Contains(messagePart, invalid.Message, StringComparison.OrdinalIgnoreCase);
        // The limit is 16 MiB plus the size of the file. An array of 2^31-1 floats would take
        // about 8 GiB, so believing a stated length breaks it at once.
        Assert.True(allocated < AllocationLimit + bytes.Length, $"{name}: {allocated} bytes allocated");
    }

    [Fact]
    public void Any_library_name_is_taken()
    {
        using var folder = new TempFolder();
        var record = StateRecords.Scene(12, 12, 2);

        var back = ReadFile(folder, LevelDataEncoder.Encode(record, "Some.Other.Game, Version=4.2.0.0, Culture=neutral, PublicKeyToken=0123456789abcdef"));

        StateRecords.AssertSame(record, back);
    }

    [Fact]
    public void A_string_written_as_a_reference_to_an_earlier_one_reads_as_that_string()
    {
        // The platform's serializer writes one string object used twice as a reference to its first copy.
        using var folder = new TempFolder();
        var record = new MyLevelData(2, 0, 0);
        record.arrayOfSortingLayerName[0] = "Default";
        record.arrayOfSortingLayerName[1] = "Default";
        // The encoder gives the second "Default" a record of its own with id 14 (0E). That record
        // is exchanged for a reference to id 13 (0D), the first one. The id in the pattern makes
        // it unique although the text occurs twice.
        var bytes = Replace(LevelDataEncoder.Encode(record), [.. Hex("06 0E000000"), .. Str("Default")], Hex("09 0D000000"));

        var back = ReadFile(folder, bytes);

        Assert.Equal(new string?[] { "Default", "Default" }, back.arrayOfSortingLayerName);
    }

    /// <summary>
    /// The first three seeds are short enough to be cut at every byte; the last, with 300 objects,
    /// is there for the mutations.
    /// </summary>
    private static byte[][] Seeds()
    {
        var shared = new MyLevelData(20, 20, 2);
        // Sets entries 0, 3, 6 and so on up to 18, seven in all, which leaves gaps of two between
        // equal strings.
        for (int i = 0; i < 20; i += 3) shared.arrayOfSortingLayerName[i] = "Default";
        // Makes one chain 20 links deep: entry 0 gets the parent -1 and every later entry the one
        // before it.
        for (int k = 0; k < 20; k++) shared.arrayOfStructure[k] = new serializationInfo(k, k - 1);
        return
        [
            Small(),
            LevelDataEncoder.Encode(new MyLevelData(0, 2, 1)),
            LevelDataEncoder.Encode(shared),
            LevelDataEncoder.Encode(StateRecords.Scene(300, 310, 4)),
        ];
    }

    [Fact]
    public void Every_cut_of_a_file_is_refused()
    {
        using var folder = new TempFolder();
        foreach (var seed in Seeds()[..3])
        {
            // Starts with an empty file and stops one byte short of the whole, which would be
            // valid.
            for (int length = 0; length < seed.Length; length++)
            {
                Assert.Throws<InvalidDataException>(() => ReadFile(folder, seed[..length]));
            }
        }
    }

    /// <summary>
    /// Besides limits and sign changes, the list has numbers that occur as ids in the Small record:
    /// -14 (F2FFFFFF), 3 and 12 (0C000000). Written over another id, they can make a reference
    /// point to an existing object of the wrong kind.
    /// </summary>
    private static readonly int[] Extremes = [0, 1, -1, 2, 0x7F, 0xFF, 0x100, 65_536, 500_000, int.MaxValue, int.MinValue, -14, 3, 12];

    private static byte[] Mutate(byte[] seed, Random random)
    {
        // Works on a copy, because the seeds are used again for later cases.
        var bytes = new List<byte>(seed);
        // Makes one to three changes, as the upper bound of Next is exclusive. It stops early when
        // a change has removed everything, since there is then no position left to pick.
        for (int step = random.Next(1, 4); step > 0 && bytes.Count > 0; step--)
        {
            int at = random.Next(bytes.Count);
            switch (random.Next(7))
            {
                case 0:
                    bytes[at] ^= (byte)(1 << random.Next(8));
                    break;
                case 1:
                    // Record kinds and type codes all lie below 18.
                    bytes[at] = (byte)random.Next(18);
                    break;
                case 2:
                    var value = new byte[4];
                    BinaryPrimitives.WriteInt32LittleEndian(value, Extremes[random.Next(Extremes.Length)]);
                    // Near the end of the file only the bytes that fit are overwritten, so this
                    // kind of change never alters the length.
                    for (int b = 0; b < 4 && at + b < bytes.Count; b++) bytes[at + b] = value[b];
                    break;
                case 3:
                    bytes.RemoveRange(at, Math.Min(random.Next(1, 17), bytes.Count - at));
                    break;
                case 4:
                    var noise = new byte[random.Next(1, 17)];
                    random.NextBytes(noise);
                    bytes.InsertRange(at, noise);
                    break;
                case 5:
                    // A copy of another part of the stream: repeated ids, records inside records.
                    int from = random.Next(bytes.Count);
                    bytes.InsertRange(at, bytes.GetRange(from, Math.Min(random.Next(1, 64), bytes.Count - from)));
                    break;
                default:
                    // Cuts off everything from the chosen position; position 0 leaves an empty
                    // file.
                    bytes.RemoveRange(at, bytes.Count - at);
                    break;
            }
        }
        return [.. bytes];
    }

    [Fact]
    public void Thousands_of_mutated_files_each_read_as_a_record_or_are_refused_as_invalid_data()
    {
        using var folder = new TempFolder();
        var seeds = Seeds();
        // The fixed seed repeats the same cases on each run, so a case number in a failure can be
        // found again. Changing the order of the calls to random changes the cases that follow.
        var random = new Random(5150);
        var faults = new List<string>();
        bool anyRead = false, anyRefused = false;

        for (int i = 0; i < 6000; i++)
        {
            // The four seeds take turns, which gives 1500 mutations of each.
            var bytes = Mutate(seeds[i % seeds.Length], random);
            double allocated = Allocations.PerCall(() =>
            {
                try
                {
                    ReadFile(folder, bytes);
                    anyRead = true;
                }
                catch (InvalidDataException)
                {
                    anyRefused = true;
                }
                catch (Exception ex)
                {
                    // Faults are gathered instead of ending the loop, and the bytes are put in the
                    // message so that a failing file can be rebuilt without replaying the random
                    // sequence.
                    faults.Add($"case {i}: {ex.GetType().Name}: {ex.Message} in {Convert.ToHexString(bytes)}");
                }
            }, warmup: 0, measured: 1);
            if (allocated > AllocationLimit + bytes.Length) faults.Add($"case {i}: {allocated} bytes allocated for {bytes.Length}");
        }

        Assert.Empty(faults);
        // Both outcomes occur, so the mutations reach past the header checks and into the record.
        Assert.True(anyRead && anyRefused);
    }
}
