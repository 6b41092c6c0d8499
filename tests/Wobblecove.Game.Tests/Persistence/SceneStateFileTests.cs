/*
 * Checks that a scene record survives being written to disk, and that a failed or interrupted
 * write costs nothing of the file that stood there before. Records supplies the values for the
 * round trip through SceneStateFile.Write and Read, and StateRecords builds and compares them. The
 * failure tests first write an old record, then hand Write a BreaksAfter stream that stops at a
 * chosen byte, or plant a half-written temporary file by hand. The last two tests cover PathFor,
 * which turns a scene name into a path and must refuse names that lead elsewhere.
 */
using Wobblecove.Game.Persistence;
using Wobblecove.Platform;

namespace Wobblecove.Game.Tests.Persistence;

public class SceneStateFileTests
{
    /// <summary>
    /// The three sizes given to MyLevelData are the listed objects, the entries of arrayOfStructure
    /// and the entries of arrayOfGeneratorObjectUsed. Every name here also becomes a file name in
    /// the round-trip test, so a new case needs a name the file system accepts.
    /// </summary>
    public static TheoryData<string, MyLevelData> Records()
    {
        var data = new TheoryData<string, MyLevelData> { { "small", StateRecords.Small() } };

        // No listed objects: the per-object arrays are empty, the rest still carries values.
        var empty = new MyLevelData(0, 3, 2);
        empty.arrayOfGeneratorObjectUsed[1] = 5;
        empty.arrayOfStructure[0] = new serializationInfo(0, -1);
        empty.arrayOfStructure[1] = new serializationInfo(1, 0);
        empty.arrayOfStructure[2] = new serializationInfo(2, -1);
        empty.CameraX = -3.5f;
        data.Add("no listed objects", empty);
        data.Add("nothing at all", new MyLevelData(0, 0, 0));

        // Each size of null run in the clip names: one, a short run, the longest short run, a long run.
        foreach (var size in new[] { 1, 2, 255, 256, 300 }) data.Add($"{size} objects", StateRecords.Scene(size, size + 4, 3, seed: size));

        // A transform listed twice keeps the position of its first occurrence in both entries, and a
        // parent outside the list reads -1 like the top of the scene.
        var twice = new MyLevelData(2, 4, 0);
        twice.arrayOfStructure[0] = new serializationInfo(0, -1);
        twice.arrayOfStructure[1] = new serializationInfo(1, 0);
        twice.arrayOfStructure[2] = new serializationInfo(1, 0);
        twice.arrayOfStructure[3] = new serializationInfo(3, -1);
        data.Add("transform listed twice", twice);

        // With == a NaN differs from itself and -0f equals 0f, so a comparison that used it would
        // fail on the first and miss a lost sign on the second.
        var odd = new MyLevelData(3, 0, 1);
        odd.arrayOfPositionsX[0] = float.NaN;
        odd.arrayOfPositionsX[1] = -0f;
        odd.arrayOfPositionsY[2] = float.PositiveInfinity;
        odd.arrayOfPositionsZ[0] = float.Epsilon;
        odd.arrayOfBaseSortingOrder[0] = int.MinValue;
        odd.arrayOfBaseSortingOrder[2] = int.MaxValue;
        odd.arrayOfSortingLayerName[0] = "";
        // These 209 chars take 212 bytes in UTF-8, because the ü needs two bytes and the balloon,
        // two chars long, needs four. A length counted in chars instead of bytes would cut the
        // text short.
        odd.arrayOfSortingLayerName[1] = "Bühne 🎈 " + new string('x', 200);
        odd.arrayOfCurrentAnimationClipName[2] = "Wave";
        odd.arrayOfGeneratorObjectUsed[0] = -1;
        odd.CameraX = float.MaxValue;
        data.Add("extreme values", odd);
        return data;
    }

    [Theory]
    [MemberData(nameof(Records))]
    public void What_is_written_reads_back_the_same(string name, MyLevelData record)
    {
        using var folder = new TempFolder();
        var path = folder.File(name + ".dat");

        SceneStateFile.Write(path, record);

        StateRecords.AssertSame(record, SceneStateFile.Read(path));
    }

    [Fact]
    public void A_write_replaces_the_old_file_and_leaves_nothing_else_in_the_folder()
    {
        using var folder = new TempFolder();
        var path = folder.File("3.BarScene.dat");
        // The first record is far larger than the second, so an overwrite in place that did not
        // shorten the file would leave old bytes behind the new ones.
        SceneStateFile.Write(path, StateRecords.Scene(300, 320, 4));
        var second = StateRecords.Small();

        SceneStateFile.Write(path, second);

        StateRecords.AssertSame(second, SceneStateFile.Read(path));
        Assert.Equal([path], Directory.GetFiles(folder.Path));
    }

    [Fact]
    public void Missing_arrays_are_written_and_read_as_empty_ones()
    {
        using var folder = new TempFolder();
        var path = folder.File("holes.dat");
        var record = StateRecords.Small();
        // One array of strings, one of floats and one of structs are taken away, since their
        // elements are stored differently.
        record.arrayOfSortingLayerName = null!;
        record.arrayOfPositionsY = null!;
        record.arrayOfStructure = null!;

        SceneStateFile.Write(path, record);
        var back = SceneStateFile.Read(path);

        Assert.Empty(back.arrayOfSortingLayerName);
        Assert.Empty(back.arrayOfPositionsY);
        Assert.Empty(back.arrayOfStructure);
        // A neighbour that was not null keeps its value, which shows that the empty arrays did not
        // shift the members around them.
        Assert.Equal([1.5f], back.arrayOfPositionsX);
    }

    /// <summary>Lets <paramref name="limit"/> bytes through, then fails as a full disk or a pulled plug would.</summary>
    private sealed class BreaksAfter(Stream inner, int limit) : Stream
    {
        /// <summary>
        /// Counts the bytes passed on so far and never exceeds the limit, because Write adds no
        /// more than the room that is left.
        /// </summary>
        private int _written;

        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => _written; set => throw new NotSupportedException(); }
        public override void Flush() => inner.Flush();
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();

        /// <summary>
        /// Both overloads end in the span version, so the count stays right whichever one the
        /// caller uses.
        /// </summary>
        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            // The part that still fits is written before the failure, as a real disk would do.
            // With a limit of 10 and 8 bytes written, a buffer of 5 gives a room of 2: two bytes
            // go through and then the exception is thrown. A write that ends exactly at the limit
            // succeeds.
            int room = Math.Min(buffer.Length, limit - _written);
            inner.Write(buffer[..room]);
            _written += room;
            if (room < buffer.Length) throw new IOException($"the write broke after {limit} bytes");
        }
    }

    [Fact]
    public void A_write_that_breaks_at_any_byte_leaves_the_old_file_whole()
    {
        using var folder = new TempFolder();
        var path = folder.File("1.MainHall.dat");
        var old = StateRecords.Scene(3, 4, 1);
        SceneStateFile.Write(path, old);
        var oldBytes = File.ReadAllBytes(path);
        var next = StateRecords.Small();
        // The loop relies on Write sending exactly the encoder's bytes: a limit one below this
        // length must still break, and a limit equal to it must not.
        int length = LevelDataEncoder.Encode(next).Length;

        for (int k = 0; k < length; k++)
        {
            // A for loop has one variable for all its rounds, so the lambda captures a copy that
            // stays fixed for this round.
            int limit = k;
            Assert.Throws<IOException>(() => SceneStateFile.Write(path, next, stream => new BreaksAfter(stream, limit)));
            Assert.Equal(oldBytes, File.ReadAllBytes(path));
            // The temporary file has to be gone after the failure too, not just after a later
            // successful write.
            Assert.Equal([path], Directory.GetFiles(folder.Path));
        }

        // With room for the whole record the same wrapper lets the write finish, so the failures
        // above came from the limit and not from the wrapper itself.
        SceneStateFile.Write(path, next, stream => new BreaksAfter(stream, length));
        StateRecords.AssertSame(next, SceneStateFile.Read(path));
    }

    [Fact]
    public void A_write_cut_short_by_a_kill_leaves_the_old_file_and_its_leftover_goes_at_the_next_write()
    {
        using var folder = new TempFolder();
        var path = folder.File("2.FrontDeck.dat");
        var old = StateRecords.Small();
        SceneStateFile.Write(path, old);
        // What a process killed mid-write leaves: a part of the new stream beside the old file, named
        // after a process that is gone (no system hands out the largest id).
        var partial = LevelDataEncoder.Encode(StateRecords.Scene(50, 50, 0));
        var leftover = folder.File($".2.FrontDeck.dat.{int.MaxValue}.{Guid.NewGuid():N}.tmp");
        File.WriteAllBytes(leftover, partial[..(partial.Length / 2)]);

        // The leftover must not disturb a read that comes before any further write.
        StateRecords.AssertSame(old, SceneStateFile.Read(path));

        SceneStateFile.Write(path, StateRecords.Scene(2, 2, 2));
        Assert.Equal([path], Directory.GetFiles(folder.Path));
    }

    [Fact]
    public void The_scene_file_is_the_scene_name_with_dat_in_the_data_folder()
    {
        using var folder = new TempFolder();
        DataFolder.Override(folder.Path);
        try
        {
            Assert.Equal(Path.Combine(folder.Path, "3.BarScene.dat"), SceneStateFile.PathFor("3.BarScene"));
        }
        finally
        {
            // The override outlives this method unless it is undone, so it is cleared even when
            // the assertion fails; otherwise later tests would look in this test's folder.
            DataFolder.Override(null);
        }
    }

    /// <summary>
    /// Both kinds of slash are refused on every system, although a backslash is an ordinary name
    /// character on Unix. The empty name and the dots contain no separator and need refusing on
    /// their own account.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(".")]
    [InlineData("..")]
    [InlineData("../3.BarScene")]
    [InlineData("saves/3.BarScene")]
    [InlineData("..\\3.BarScene")]
    [InlineData("/saves/3.BarScene")]
    [InlineData("3.Bar\0Scene")]
    public void A_scene_name_that_would_leave_the_data_folder_is_refused(string sceneName)
    {
        Assert.Throws<ArgumentException>(() => SceneStateFile.PathFor(sceneName));
    }
}
