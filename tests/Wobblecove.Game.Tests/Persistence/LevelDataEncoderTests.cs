using System.Buffers.Binary;
using System.Text;
using Wobblecove.Game.Persistence;

namespace Wobblecove.Game.Tests.Persistence;

public class LevelDataEncoderTests
{
    private static byte[] Hex(string text) => Convert.FromHexString(string.Concat(text.Where(char.IsAsciiHexDigit)));

    private static byte[] Str(string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        return [checked((byte)bytes.Length), .. bytes];
    }

    private static byte[] I32(int value)
    {
        var bytes = new byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(bytes, value);
        return bytes;
    }

    /// <summary>The stream for <see cref="StateRecords.Small"/>, put together record by record from the format's rules.</summary>
    private static byte[] SmallByHand()
    {
        var expected = new List<byte>();
        void Add(params byte[][] parts)
        {
            foreach (var part in parts) expected.AddRange(part);
        }

        // Header: root id 1, header id -1, version 1.0.
        Add(Hex("00 01000000 FFFFFFFF 01000000 00000000"));
        // Library 2.
        Add(Hex("0C 02000000"), Str(LevelDataEncoder.LibraryName));
        // The class record: id 1, name, eleven member names.
        Add(Hex("05 01000000"), Str("MyLevelData"), I32(11));
        foreach (var name in new[]
        {
            "arrayOfPositionsX", "arrayOfPositionsY", "arrayOfPositionsZ", "arrayOfBaseSortingOrder", "arrayOfSortingLayerName",
            "arrayOfCurrentAnimationClipName", "arrayOfIsAllowToDrag", "arrayOfActiveStatus", "arrayOfGeneratorObjectUsed",
            "arrayOfStructure", "CameraX",
        })
        {
            Add(Str(name));
        }
        // Member kinds: primitive array x4, string array x2, primitive array x3, class, primitive.
        Add(Hex("07 07 07 07 06 06 07 07 07 04 00"));
        // Their extra information: Single x3, Int32, Boolean x2, Int32, class "serializationInfo[]" of library 2, Single.
        Add(Hex("0B 0B 0B 08 01 01 08"), Str("serializationInfo[]"), Hex("02000000 0B"));
        // The class's library, then references to the arrays 3 to 12 and CameraX = 4.
        Add(Hex("02000000"));
        for (int id = 3; id <= 12; id++) Add([0x09], I32(id));
        Add(Hex("00008040"));
        // Arrays of Single: 1.5, -2, 0.25; of Int32: 7.
        Add(Hex("0F 03000000 01000000 0B 0000C03F"));
        Add(Hex("0F 04000000 01000000 0B 000000C0"));
        Add(Hex("0F 05000000 01000000 0B 0000803E"));
        Add(Hex("0F 06000000 01000000 08 07000000"));
        // The layer names: one string, object 13; the clip names: one null.
        Add(Hex("11 07000000 01000000 06 0D000000"), Str("Default"));
        Add(Hex("11 08000000 01000000 0A"));
        // Booleans: true; false; generator counter 3.
        Add(Hex("0F 09000000 01000000 01 01"));
        Add(Hex("0F 0A000000 01000000 01 00"));
        Add(Hex("0F 0B000000 01000000 08 03000000"));
        // The parent links: a single-kind array of rank 1, two entries, of class serializationInfo in library 2.
        Add(Hex("07 0C000000 00 01000000 02000000 04"), Str("serializationInfo"), Hex("02000000"));
        // First entry, value id -14, with its metadata: (0, -1).
        Add(Hex("05 F2FFFFFF"), Str("serializationInfo"), I32(2), Str("childIndex"), Str("parentIndex"),
            Hex("00 00 08 08 02000000 00000000 FFFFFFFF"));
        // Second entry, id -15, reusing the metadata of -14: (1, 0).
        Add(Hex("01 F1FFFFFF F2FFFFFF 01000000 00000000"));
        Add(Hex("0B"));
        return [.. expected];
    }

    [Fact]
    public void Encodes_the_records_in_the_stream_order_byte_for_byte()
    {
        Assert.Equal(Convert.ToHexString(SmallByHand()), Convert.ToHexString(LevelDataEncoder.Encode(StateRecords.Small())));
    }

    [Theory]
    [InlineData(1, "0A")]
    [InlineData(2, "0D02")]
    [InlineData(255, "0DFF")]
    [InlineData(256, "0E00010000")]
    [InlineData(70000, "0E70110100")]
    public void A_run_of_null_clip_names_is_one_null_record_of_the_size_the_count_needs(int size, string nullRecord)
    {
        var bytes = LevelDataEncoder.Encode(new MyLevelData(size, 0, 0));

        // Array 8 holds the clip names; array 9 follows straight after the one null record.
        var expected = Hex($"11 08000000 {Convert.ToHexString(I32(size))} {nullRecord} 0F 09000000");
        Assert.True(bytes.AsSpan().IndexOf(expected) > 0, $"no single null record {nullRecord} for {size} null clip names");
    }

    [Fact]
    public void Nulls_between_strings_are_runs_of_their_own_and_only_strings_take_ids()
    {
        var record = new MyLevelData(6, 0, 0);
        record.arrayOfSortingLayerName[1] = "A";
        record.arrayOfSortingLayerName[4] = "B";
        record.arrayOfCurrentAnimationClipName[5] = "C";

        var bytes = LevelDataEncoder.Encode(record);

        var layers = Hex("11 07000000 06000000 0A 06 0D000000 0141 0D02 06 0E000000 0142 0A");
        var clips = Hex("11 08000000 06000000 0D05 06 0F000000 0143 0F 09000000");
        Assert.True(bytes.AsSpan().IndexOf(layers) > 0, "layer names not encoded as null, string, run of 2, string, null");
        Assert.True(bytes.AsSpan().IndexOf(clips) > 0, "clip names not encoded as a run of 5 then string 15");
    }

    [Fact]
    public void Only_the_library_record_carries_the_library_name()
    {
        const string other = "Other.Library, Version=2.0.0.0, Culture=neutral, PublicKeyToken=null";
        var record = StateRecords.Small();

        var ours = LevelDataEncoder.Encode(record);
        var theirs = LevelDataEncoder.Encode(record, other);

        int oursAfter = 17 + 5 + Str(LevelDataEncoder.LibraryName).Length;
        int theirsAfter = 17 + 5 + Str(other).Length;
        Assert.Equal(Str(other), theirs[22..theirsAfter]);
        Assert.Equal(ours[oursAfter..], theirs[theirsAfter..]);
    }
}
