extern alias mirror;

using System.Buffers.Binary;
using System.Runtime.Serialization.Formatters.Binary;
using System.Text;
using Wobblecove.Game.Persistence;

namespace Wobblecove.Game.Tests.Persistence;

/// <summary>
/// The strict reader takes every file our writer makes and gives the general decoder's record for it; a
/// file of any other make goes to the general decoder, and a changed byte is never read as something else.
/// </summary>
public class StrictStateReaderTests
{
    private static readonly string MirrorLibrary = typeof(mirror::MyLevelData).Assembly.FullName!;

    private static MyLevelData Odd()
    {
        // Values whose bits a reader could lose, names outside ASCII, and null runs of every record kind.
        var record = new MyLevelData(600, 3, 2);
        record.arrayOfPositionsX[0] = float.NaN;
        record.arrayOfPositionsX[1] = -0f;
        record.arrayOfPositionsY[2] = BitConverter.Int32BitsToSingle(0x7FC0_1234);
        record.arrayOfBaseSortingOrder[3] = int.MinValue;
        record.arrayOfSortingLayerName[0] = "Décor ⛵";
        record.arrayOfSortingLayerName[2] = "";
        record.arrayOfSortingLayerName[5] = new string('x', 200);
        record.arrayOfSortingLayerName[599] = "Last";
        record.arrayOfActiveStatus[599] = true;
        record.arrayOfGeneratorObjectUsed[1] = -7;
        record.arrayOfStructure[2] = new serializationInfo(int.MaxValue, int.MinValue);
        record.CameraX = float.NegativeInfinity;
        return record;
    }

    private static readonly (string Name, Func<MyLevelData> Record)[] Records =
    [
        ("small", StateRecords.Small),
        ("empty", () => new MyLevelData(0, 0, 0)),
        ("300 objects", () => StateRecords.Scene(300, 310, 6)),
        ("300 objects, no generators", () => StateRecords.Scene(300, 300, 0, seed: 2)),
        ("generators only", () => StateRecords.Scene(0, 0, 9)),
        ("links only", () => StateRecords.Scene(0, 40, 0)),
        ("odd values", Odd),
    ];

    public static TheoryData<string> RecordNames() => [.. Records.Select(r => r.Name)];

    [Theory]
    [MemberData(nameof(RecordNames))]
    public void Every_file_our_writer_makes_is_read_strictly_as_the_general_decoder_reads_it(string name)
    {
        var record = Records.Single(r => r.Name == name).Record();
        foreach (var library in new[] { LevelDataEncoder.LibraryName, MirrorLibrary })
        {
            var bytes = LevelDataEncoder.Encode(record, library);

            var strict = StrictStateReader.TryRead(bytes);

            Assert.NotNull(strict);
            StateRecords.AssertSame(SceneStateFile.DecodeGeneral(bytes), strict);
            StateRecords.AssertSame(record, strict);
        }
    }

    [Fact]
    public void A_file_in_the_platform_serializers_own_shape_goes_to_the_general_decoder_and_loads()
    {
        // One string object used twice: the serializer writes the second as a reference to the first,
        // which our writer never does.
        var record = StateRecords.Scene(10, 10, 1);
        record.arrayOfSortingLayerName[0] = record.arrayOfSortingLayerName[4] = "Shared_Layer";
        var foreign = mirror::MyLevelData.From(record);
        foreign.arrayOfSortingLayerName[4] = foreign.arrayOfSortingLayerName[0];
        using var stream = new MemoryStream();
#pragma warning disable SYSLIB0011 // the old serializer makes the foreign file here
        new BinaryFormatter().Serialize(stream, foreign);
#pragma warning restore SYSLIB0011
        var bytes = stream.ToArray();

        Assert.Null(StrictStateReader.TryRead(bytes));
        StateRecords.AssertSame(record, SceneStateFile.Decode(bytes));
    }

    [Fact]
    public void A_library_name_the_general_decoder_refuses_is_not_taken_strictly()
    {
        // The name goes into every class's type name, and this one does not parse as an assembly name.
        var bytes = LevelDataEncoder.Encode(StateRecords.Small(), "Game]], [[x");

        Assert.Throws<InvalidDataException>(() => SceneStateFile.DecodeGeneral(bytes));
        Assert.Null(StrictStateReader.TryRead(bytes));
        Assert.Throws<InvalidDataException>(() => SceneStateFile.Decode(bytes));
    }

    private static byte[] Small() => LevelDataEncoder.Encode(StateRecords.Small());

    private static int Find(byte[] bytes, string text) => bytes.AsSpan().IndexOf(Encoding.UTF8.GetBytes(text));

    private static byte[] Changed(byte[] bytes, int at, byte value)
    {
        var copy = (byte[])bytes.Clone();
        copy[at] = value;
        return copy;
    }

    private static byte[] WithInt(byte[] bytes, int at, int value)
    {
        var copy = (byte[])bytes.Clone();
        BinaryPrimitives.WriteInt32LittleEndian(copy.AsSpan(at), value);
        return copy;
    }

    /// <summary>Changes to files of ours that the writer never makes, each from a small fixture.</summary>
    private static readonly (string Name, Func<byte[]> Bytes)[] Changes =
    [
        ("header's minor version", () => Changed(Small(), 13, 1)),
        ("library's id", () => Changed(Small(), 18, 3)),
        ("a member name's letter", () => Changed(Small(), Find(Small(), "arrayOfPositionsY"), (byte)'b')),
        ("a boolean of 2", () =>
        {
            var bytes = Small();
            // The drag array: its record, id 9, length 1, the boolean type, then its one value.
            int at = bytes.AsSpan().IndexOf((byte[])[0x0F, 0x09, 0, 0, 0, 0x01, 0, 0, 0, 0x01]);
            return Changed(bytes, at + 10, 2);
        }),
        ("a string's id", () => WithInt(Small(), Find(Small(), "\u0007Default") - 4, 99)),
        ("a string's length in two groups", () =>
        {
            var bytes = Small();
            int at = Find(bytes, "\u0007Default");
            return [.. bytes[..at], 0x87, 0x00, .. bytes[(at + 1)..]];
        }),
        ("a null run of one as a counted run", () =>
        {
            var bytes = Small();
            // The clip name array, id 8, holds one null.
            int at = bytes.AsSpan().IndexOf((byte[])[0x11, 0x08, 0, 0, 0, 0x01, 0, 0, 0, 0x0A]);
            return [.. bytes[..(at + 9)], 0x0D, 0x01, .. bytes[(at + 10)..]];
        }),
        ("a null run of two as two nulls", () =>
        {
            var bytes = LevelDataEncoder.Encode(new MyLevelData(2, 0, 0));
            // The clip name array, id 8, holds its two nulls as one counted run.
            int at = bytes.AsSpan().IndexOf((byte[])[0x11, 0x08, 0, 0, 0, 0x02, 0, 0, 0, 0x0D, 0x02]);
            return [.. bytes[..(at + 9)], 0x0A, 0x0A, .. bytes[(at + 11)..]];
        }),
        ("a link entry's metadata id", () =>
        {
            var bytes = Small();
            int at = bytes.AsSpan().LastIndexOf((byte)RecordType.ClassWithId);
            return WithInt(bytes, at + 5, -15);
        }),
        ("a byte after the message end", () => [.. Small(), 0x00]),
        ("the message end", () => Changed(Small(), Small().Length - 1, 0x0A)),
    ];

    public static TheoryData<string> ChangeNames() => [.. Changes.Select(c => c.Name)];

    [Theory]
    [MemberData(nameof(ChangeNames))]
    public void A_changed_byte_is_not_taken_strictly_and_the_file_reads_as_the_general_decoder_reads_it(string name)
    {
        var bytes = Changes.Single(c => c.Name == name).Bytes();

        Assert.Null(StrictStateReader.TryRead(bytes));
        MyLevelData? general = null;
        try
        {
            general = SceneStateFile.DecodeGeneral(bytes);
        }
        catch (InvalidDataException)
        {
            Assert.Throws<InvalidDataException>(() => SceneStateFile.Decode(bytes));
        }
        if (general is not null) StateRecords.AssertSame(general, SceneStateFile.Decode(bytes));
    }
}
