/*
 * Runs the program's entry point inside the test process and judges it by its exit code, its error
 * text and the files it leaves. Each test gets a temporary folder of its own, passed as the data
 * folder or used to hold outputs, and Dispose removes it. Console.Error and the data folder
 * override belong to the whole process, so tests put them back, and the shared collection keeps
 * its classes from running side by side.
 */
using Wobblecove.Platform;

namespace Wobblecove.Desktop.Tests;

/// <summary>The executable end to end, headless: exit codes, the data folder it writes to, the dump it leaves.</summary>
[Collection("Process")]
public sealed class ProgramTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("wobblecove-program-").FullName;

    public void Dispose()
    {
        // Cleared before the folder is deleted, so that later tests are not pointed at a folder
        // that is gone.
        DataFolder.Override(null);
        Directory.Delete(_dir, recursive: true);
    }

    [Theory]
    [InlineData("--headless --frames 30", 0)]
    [InlineData("--headless --frames 0", 0)]
    [InlineData("--headless", 2)]                       // no way to know when to stop
    [InlineData("--headless --frames 5 --scene Nowhere", 2)]
    [InlineData("--headless --frames 5 --scene 0", 0)]
    [InlineData("--frames", 2)]
    [InlineData("--nonsense", 2)]
    [InlineData("--help", 0)]
    [InlineData("--check-content", 0)]                  // every shipped scene, prefab, picture, sound and clip loads
    [InlineData("--headless --frames 5 --dump /proc/wobblecove-nowhere/d.json", 2)]   // a folder nothing can make
    [InlineData("--headless --script /dev/zero", 2)]    // a device, not a script: refused before it is read
    public void Flags_give_the_expected_exit_code(string args, int expected)
    {
        // Splits on single spaces, so no argument in the rows may contain one. The data folder
        // comes last: "--frames" alone becomes "--frames --data-dir" and the path, so the flag is
        // followed by another flag, not by a number.
        var argv = args.Split(' ').Append("--data-dir").Append(_dir).ToArray();
        Assert.Equal(expected, Program.Main(argv));
    }

    [Fact]
    public void A_headless_run_writes_its_log_in_the_data_folder_and_leaves_a_dump()
    {
        var dump = Path.Combine(_dir, "out", "menu.json");
        Assert.Equal(0, Program.Main(["--headless", "--frames", "10", "--dump", dump, "--data-dir", _dir]));
        Assert.Contains("ran 10 frames", File.ReadAllText(Path.Combine(_dir, "log.txt")), StringComparison.Ordinal);
        using var json = System.Text.Json.JsonDocument.Parse(File.ReadAllText(dump));
        // A run without a scene opens where the game opens: the main menu.
        Assert.Equal("MainMenu", json.RootElement.GetProperty("scene").GetString());
    }

    [Fact]
    public void An_output_folder_that_cannot_be_made_stops_the_run_before_it_starts()
    {
        const string dump = "/proc/wobblecove-nowhere/d.json";
        // Left uncreated here, unlike _dir, so its absence at the end shows that the run stopped
        // early.
        var data = Path.Combine(_dir, "data");
        var error = new StringWriter();
        var old = Console.Error;
        Console.SetError(error);
        try
        {
            Assert.Equal(2, Program.Main(["--headless", "--frames", "5", "--dump", dump, "--data-dir", data]));
        }
        finally
        {
            Console.SetError(old);
        }
        // Only the start is compared, as the reason after the colon is left open.
        Assert.StartsWith($"error: --dump {dump}: the folder \"/proc/wobblecove-nowhere\" cannot be made or written: ", error.ToString());
        Assert.Single(error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // Nothing ran: not even the data folder was opened.
        Assert.False(Directory.Exists(data));
    }

    [Fact]
    public void The_screenshot_folder_is_made_before_the_window_opens_and_left_empty()
    {
        var shot = Path.Combine(_dir, "results", "today", "last.png");

        Assert.Null(new LaunchOptions { ScreenshotPath = shot }.PrepareOutputFolders());

        // Enumerating a missing folder throws, so this checks that the folder exists as well as
        // that it is empty.
        Assert.Empty(Directory.EnumerateFileSystemEntries(Path.Combine(_dir, "results", "today")));
    }

    [Fact]
    public void A_bad_script_ends_with_its_line_named_and_exit_code_2()
    {
        var script = Path.Combine(_dir, "bad.txt");
        // The second line steps back from frame 10 to frame 5.
        File.WriteAllText(script, "10 press 1 2\n5 release\n");
        var error = new StringWriter();
        var old = Console.Error;
        Console.SetError(error);
        try
        {
            Assert.Equal(2, Program.Main(["--headless", "--script", script, "--data-dir", _dir]));
        }
        finally
        {
            Console.SetError(old);
        }
        Assert.Contains("line 2", error.ToString(), StringComparison.Ordinal);
    }
}
