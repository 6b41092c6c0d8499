/*
 * Checks where log lines go: the file gets them only while it is open and marks errors with a
 * prefix, while a capture gets the bare text throughout.
 */
using Wobblecove.Platform;

namespace Wobblecove.Platform.Tests.Storage;

public sealed class LogTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("wobblecove-log-").FullName;

    public void Dispose()
    {
        Log.CloseFile();
        Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void Lines_go_to_the_log_file_as_plain_text_and_to_every_capture()
    {
        using var quiet = Log.Capture(quiet: true);
        var path = Path.Combine(_dir, "log.txt");
        Log.OpenFile(path);
        Log.Info("danceFloor");
        Log.Error("the door has no target");
        Log.CloseFile();
        // Must reach the capture but not the file, which is already closed.
        Log.Info("after closing");

        Assert.Equal(["danceFloor", "error: the door has no target"], File.ReadAllLines(path));
        Assert.Equal(["danceFloor", "the door has no target", "after closing"], quiet.Lines);
        Assert.Single(quiet.Errors);
    }
}
