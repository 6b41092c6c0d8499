/*
 * Holds the encoder and its layout tables against the platform's own implementations of the
 * format. Build makes a record by name, LevelDataEncoder encodes it, and Serialize runs
 * BinaryFormatter over a mirror copy of the same record; the two streams must match in each byte.
 * Two further tests compare the tables behind the encoder by reflection: member names with the
 * fields of the types, and record kinds with the enum of System.Formats.Nrbf.
 */
extern alias mirror;

using System.Formats.Nrbf;
using System.Reflection;
using System.Runtime.Serialization.Formatters.Binary;
using Wobblecove.Game.Persistence;

namespace Wobblecove.Game.Tests.Persistence;

/// <summary>
/// Our encoder against the platform's old binary serializer, the one the first state files were written
/// with: for the same record both give the same bytes, so stored files keep loading and the old game reads
/// ours. The serializer runs on the mirror types, which it lays out under the game's names.
/// </summary>
public class PlatformSerializerTests
{
    /// <summary>
    /// BinaryFormatter writes the full name of the assembly that holds the type into the stream.
    /// Giving the encoder the same name keeps that from showing up as a difference.
    /// </summary>
    private static readonly string MirrorLibrary = typeof(mirror::MyLevelData).Assembly.FullName!;

    /// <summary>
    /// Each name must have a case in Build, which throws for an unknown one.
    /// </summary>
    public static TheoryData<string> Records => ["small", "nothing at all", "no listed objects", "empty lists beside full ones",
        "255 objects", "256 objects", "300 objects", "extreme values"];

    private static MyLevelData Build(string name)
    {
        switch (name)
        {
            case "small":
                return StateRecords.Small();
            case "nothing at all":
                return new MyLevelData(0, 0, 0);
            case "no listed objects":
                var empty = new MyLevelData(0, 3, 2);
                empty.arrayOfGeneratorObjectUsed[1] = 5;
                // Builds a chain of parent links: (0, -1), (1, 0), (2, 1).
                for (int k = 0; k < 3; k++) empty.arrayOfStructure[k] = new serializationInfo(k, k - 1);
                empty.CameraX = -3.5f;
                return empty;
            case "empty lists beside full ones":
                var some = StateRecords.Scene(4, 0, 0);
                // Leaves this list empty although the record was built for 4 objects, so the
                // encoder has to take each array's length from the array itself.
                some.arrayOfCurrentAnimationClipName = [];
                return some;
            // 255 and 256 lie on either side of the largest count that a null run with a one-byte
            // length can hold.
            case "255 objects":
                return StateRecords.Scene(255, 259, 3, seed: 255);
            case "256 objects":
                return StateRecords.Scene(256, 260, 3, seed: 256);
            case "300 objects":
                return StateRecords.Scene(300, 310, 4);
            case "extreme values":
                var odd = new MyLevelData(3, 0, 1);
                odd.arrayOfPositionsX[0] = float.NaN;
                odd.arrayOfPositionsX[1] = -0f;
                odd.arrayOfPositionsY[2] = float.PositiveInfinity;
                odd.arrayOfBaseSortingOrder[0] = int.MinValue;
                odd.arrayOfSortingLayerName[0] = "";
                // In UTF-8 this takes 12 + 200 = 212 bytes, though it has only 209 chars. The
                // length prefix counts bytes, and above 127 it needs a second byte: D4 01.
                odd.arrayOfSortingLayerName[1] = "Bühne 🎈 " + new string('x', 200);
                // Leaves two nulls in front of the string, so a run of nulls has to be closed
                // before the string record.
                odd.arrayOfCurrentAnimationClipName[2] = "Wave";
                odd.CameraX = float.MaxValue;
                return odd;
            default:
                throw new ArgumentException($"no record named {name}", nameof(name));
        }
    }

    private static byte[] Serialize(object graph)
    {
        using var stream = new MemoryStream();
#pragma warning disable SYSLIB0011 // the old serializer is the witness here, on records of our own making
        new BinaryFormatter().Serialize(stream, graph);
#pragma warning restore SYSLIB0011
        return stream.ToArray();
    }

    [Theory]
    [MemberData(nameof(Records))]
    public void Our_stream_is_the_platform_serializers_byte_for_byte(string name)
    {
        var record = Build(name);

        var ours = LevelDataEncoder.Encode(record, MirrorLibrary);
        var theirs = Serialize(mirror::MyLevelData.From(record));

        // The index of the first differing byte, or the shorter length when one stream is the
        // beginning of the other.
        int at = ours.AsSpan().CommonPrefixLength(theirs);
        // The message is built even when the streams match. Math.Min keeps each 24-byte window
        // inside its array, and at the very end the window is simply empty.
        Assert.True(ours.AsSpan().SequenceEqual(theirs),
            $"{name}: ours ({ours.Length} bytes) and the serializer's ({theirs.Length} bytes) differ from byte {at}: " +
            $"{Convert.ToHexString(ours.AsSpan(at, Math.Min(24, ours.Length - at)))} against {Convert.ToHexString(theirs.AsSpan(at, Math.Min(24, theirs.Length - at)))}");
    }

    [Fact]
    public void The_members_table_names_every_field_of_the_record_in_declaration_order()
    {
        // The platform's serializer lays members out in field order, and the game's fields are what is kept.
        static string[] Fields(Type type) => [.. type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic).Select(f => f.Name)];

        // Assert.Equal compares sequences, so a field that is moved, renamed or added without the
        // same change in the table fails here. The mirror type is held to the same list, since the
        // byte comparison depends on it.
        Assert.Equal(Fields(typeof(MyLevelData)), LevelDataLayout.Members.Select(m => m.Name));
        Assert.Equal(Fields(typeof(serializationInfo)), LevelDataLayout.LinkFields.Select(f => f.Name));
        Assert.Equal(Fields(typeof(mirror::MyLevelData)), LevelDataLayout.Members.Select(m => m.Name));
    }

    [Fact]
    public void The_record_kinds_carry_the_names_and_numbers_the_format_gives_them()
    {
        // The platform's safe decoder names the record kinds after the format too.
        foreach (var kind in Enum.GetValues<RecordType>())
        {
            // Enum.Parse throws when the platform has no kind of that name, so a misspelt name
            // fails as surely as a wrong number.
            Assert.Equal((int)kind, (int)Enum.Parse<SerializationRecordType>(kind.ToString()));
        }
        // The loop only covers the kinds that RecordType has; comparing the sorted names also
        // catches a kind that only the platform knows.
        Assert.Equal(Enum.GetNames<SerializationRecordType>().Order(), Enum.GetNames<RecordType>().Order());
    }
}
