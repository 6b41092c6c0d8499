using Wobblecove.Platform;
using Wobblecove.Testing;

namespace Wobblecove.Automation.Tests;

/// <summary>
/// A whole run of the playroom on a data folder that cannot take its files: the game plays, says so
/// once, and every file that was there is still there as it was.
/// </summary>
public sealed class UnwritableFolderTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("wobblecove-unwritable-").FullName;

    public void Dispose()
    {
        if (!OperatingSystem.IsWindows())
        {
            foreach (var dir in Directory.GetDirectories(_root, "*", SearchOption.AllDirectories).Prepend(_root))
                File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        Directory.Delete(_root, recursive: true);
    }

    [Fact]
    public void A_file_where_the_data_folder_should_be_plays_and_saves_nothing()
    {
        var data = Path.Combine(_root, "Wobblecove");
        File.WriteAllText(data, "a file of someone else's");

        var warnings = Play(data);

        Assert.Contains("cannot be written", Assert.Single(warnings));
        Assert.Contains("saves nothing", warnings[0]);
        Assert.Equal("a file of someone else's", File.ReadAllText(data));
    }

    [Fact]
    public void A_read_only_data_folder_plays_and_leaves_the_saved_playroom_as_it_was()
    {
        if (OperatingSystem.IsWindows()) return;
        var data = Path.Combine(_root, "Wobblecove");
        Directory.CreateDirectory(data);
        var saved = new Dictionary<string, byte[]>
        {
            ["log.txt"] = "an older run\n"u8.ToArray(),
            ["notes.txt"] = "left by hand"u8.ToArray(),
        };
        foreach (var (name, bytes) in saved) File.WriteAllBytes(Path.Combine(data, name), bytes);
        File.SetUnixFileMode(Path.Combine(data, "log.txt"), UnixFileMode.UserRead);
        File.SetUnixFileMode(data, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        // Root writes into a read-only folder all the same: then the other cases stand for this one.
        if (HostileFiles.CanWriteInto(data)) return;

        Assert.Single(Play(data));

        Assert.Equal(saved.Keys.Order(), Directory.GetFileSystemEntries(data).Select(Path.GetFileName).Order());
        foreach (var (name, bytes) in saved) Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(data, name)));
    }

    [Fact]
    public void A_folder_named_like_the_log_file_plays_saves_and_keeps_the_folder()
    {
        var data = Path.Combine(_root, "Wobblecove");
        var log = Path.Combine(data, "log.txt");
        Directory.CreateDirectory(log);
        File.WriteAllText(Path.Combine(log, "inside.txt"), "kept");

        var warnings = Play(data);

        Assert.Contains("standard error", Assert.Single(warnings));
        Assert.True(Directory.Exists(log));
        Assert.Equal("kept", File.ReadAllText(Path.Combine(log, "inside.txt")));
        // The folder itself can be written: the playroom is saved as it is left.
        Assert.True(File.Exists(Path.Combine(data, "Sandbox.dat")));
    }

    /// <summary>Plays the playroom until it has settled and closes it (which saves it); gives the run's warnings, after checking it ran clean.</summary>
    private static List<string> Play(string data)
    {
        using var capture = Log.Capture(quiet: true);
        int code = GameRun.Run(new RunPlan { DataDir = data, Scene = "Sandbox", Frames = 90 });
        Assert.Equal(0, code);
        Assert.Empty(capture.Errors);
        return [.. capture.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Text)];
    }

}
