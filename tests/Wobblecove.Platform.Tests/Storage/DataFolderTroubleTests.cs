using Wobblecove.Platform;
using Wobblecove.Testing;

namespace Wobblecove.Platform.Tests.Storage;

/// <summary>
/// The data folder when things go wrong around it: another game writing into it at the same time, a
/// folder that cannot be written.
/// </summary>
public sealed class DataFolderTroubleTests : IDisposable
{
    private const int RunningGame = 424242;
    private const int GoneGame = 515151;

    private readonly string _dir = Directory.CreateTempSubdirectory("wobblecove-trouble-").FullName;

    public void Dispose()
    {
        Log.CloseFile();
        MakeWritable(_dir);
        Directory.Delete(_dir, recursive: true);
    }

    public static TheoryData<string, int?, bool, bool> Leftovers => new()
    {
        // name, owner (null: this process), older than a safe age, removed
        { "a game that is gone", GoneGame, false, true },
        { "a game still running, mid-write", RunningGame, false, false },
        { "a game still running, but too old to be mid-write", RunningGame, true, true },
        { "this game, whose write ended", null, false, true },
    };

    [Theory]
    [MemberData(nameof(Leftovers))]
    public void Only_leftovers_whose_write_is_over_are_cleaned(string why, int? owner, bool old, bool removed)
    {
        var state = Path.Combine(_dir, "Sandbox.dat");
        File.WriteAllBytes(state, [1, 2, 3]);
        var leftover = AtomicFile.TemporaryPath(state, owner ?? Environment.ProcessId);
        File.WriteAllBytes(leftover, [9]);
        if (old) File.SetLastWriteTimeUtc(leftover, DateTime.UtcNow - AtomicFile.LeftoverAge - TimeSpan.FromMinutes(1));
        // Another file's temporary file is no leftover of this one, whoever made it.
        var other = AtomicFile.TemporaryPath(Path.Combine(_dir, "Sandbox.extras.json"), GoneGame);
        File.WriteAllBytes(other, [7]);

        AtomicFile.CleanLeftovers(state, pid => pid == RunningGame);

        Assert.True(File.Exists(leftover) != removed, why);
        Assert.True(File.Exists(other));
        Assert.Equal([1, 2, 3], File.ReadAllBytes(state));
    }

    [Fact]
    public void The_system_says_whose_writer_still_runs()
    {
        if (OperatingSystem.IsWindows()) return;
        var state = Path.Combine(_dir, "Sandbox.dat");
        // Process 1 runs as long as the system does; no system hands out the largest id.
        var running = AtomicFile.TemporaryPath(state, 1);
        var gone = AtomicFile.TemporaryPath(state, int.MaxValue);
        File.WriteAllBytes(running, [1]);
        File.WriteAllBytes(gone, [2]);

        AtomicFile.CleanLeftovers(state);

        Assert.True(File.Exists(running));
        Assert.False(File.Exists(gone));
    }

    [Fact]
    public void A_second_game_cleaning_up_mid_save_leaves_the_save_whole()
    {
        // Two engines in one process on one folder: the second opens a scene (and cleans up) while the
        // first is half-way through writing the same file.
        var state = Path.Combine(_dir, "Sandbox.dat");
        File.WriteAllBytes(state, [1]);
        AtomicFile.Write(state, s =>
        {
            s.Write([2, 2]);
            AtomicFile.CleanLeftovers(state);
            s.Write([2]);
        });

        Assert.Equal([2, 2, 2], File.ReadAllBytes(state));
        Assert.Equal(["Sandbox.dat"], Directory.GetFiles(_dir).Select(Path.GetFileName));
    }

    [Fact]
    public void The_folder_is_flushed_after_the_rename_where_the_system_allows()
    {
        if (OperatingSystem.IsWindows()) return;
        Assert.True(AtomicFile.FlushFolder(_dir));
        Assert.False(AtomicFile.FlushFolder(Path.Combine(_dir, "missing")));
    }

    [Fact]
    public void A_writable_folder_is_made_and_left_as_it_was()
    {
        var folder = Path.Combine(_dir, "new", "Wobblecove");
        Assert.Null(DataFolder.CheckWritable(folder));
        Assert.Empty(Directory.GetFileSystemEntries(folder));
        using (DataFolder.Use(folder)) Assert.True(DataFolder.CanSave);
    }

    [Fact]
    public void A_file_where_the_folder_should_be_is_reported_and_left_alone()
    {
        var folder = Path.Combine(_dir, "Wobblecove");
        File.WriteAllText(folder, "not a folder");

        Assert.NotNull(DataFolder.CheckWritable(folder));
        using (DataFolder.Use(folder)) Assert.False(DataFolder.CanSave);
        Assert.Equal("not a folder", File.ReadAllText(folder));

        // Put right, the next check finds it can save again.
        File.Delete(folder);
        Assert.Null(DataFolder.CheckWritable(folder));
        using (DataFolder.Use(folder)) Assert.True(DataFolder.CanSave);
    }

    [Fact]
    public void Preferences_in_a_folder_found_unwritable_keep_their_values_for_the_run_without_an_error_at_each_change()
    {
        var folder = Path.Combine(_dir, "Wobblecove");
        File.WriteAllText(folder, "not a folder");
        Assert.NotNull(DataFolder.CheckWritable(folder));
        using var log = Log.Capture(quiet: true);

        var store = new PreferencesStore(Path.Combine(folder, "preferences.json"));
        store.SetInt("Treasure chest lock", 1);
        store.SetInt("Party outfit lock", 1);

        Assert.Equal(1, store.GetInt("Treasure chest lock"));
        Assert.Empty(log.Errors);
        Assert.Equal("not a folder", File.ReadAllText(folder));
    }

    [Fact]
    public void A_read_only_folder_is_reported_and_its_files_left_alone()
    {
        if (OperatingSystem.IsWindows()) return;
        var folder = Path.Combine(_dir, "Wobblecove");
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, "Sandbox.dat"), [1, 2, 3]);
        File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        // Root writes into a read-only folder all the same: then there is nothing to see here.
        if (HostileFiles.CanWriteInto(folder)) return;

        Assert.NotNull(DataFolder.CheckWritable(folder));
        using (DataFolder.Use(folder)) Assert.False(DataFolder.CanSave);
        Assert.Equal(["Sandbox.dat"], Directory.GetFiles(folder).Select(Path.GetFileName));
        Assert.Equal([1, 2, 3], File.ReadAllBytes(Path.Combine(folder, "Sandbox.dat")));
    }


    private static void MakeWritable(string dir)
    {
        if (OperatingSystem.IsWindows()) return;
        foreach (var sub in Directory.GetDirectories(dir, "*", SearchOption.AllDirectories))
            File.SetUnixFileMode(sub, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }
}
