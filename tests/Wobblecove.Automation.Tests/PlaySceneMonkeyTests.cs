/*
 * Turns the scene list into theory rows by searching each scene file's text, then plays each row
 * through GameRun with a seeded monkey and passes on exit code 0. Each test instance has its own
 * temporary data folder, where the run leaves its log.
 */
using System.Globalization;
using Wobblecove.Platform;

namespace Wobblecove.Automation.Tests;

/// <summary>
/// Every play scene of the scene list (a scene whose file holds a scene saver) played headless by the
/// monkey, as `--monkey` runs it: everything it checks must hold.
/// </summary>
public sealed class PlaySceneMonkeyTests : IDisposable
{
    /// <summary>
    /// At 1/60 s a frame, 50 s of play.
    /// </summary>
    private const int Frames = 3000;

    private readonly string _dir = Directory.CreateTempSubdirectory("wobblecove-play-").FullName;

    public void Dispose()
    {
        // Comes before the delete, so that no override still names the removed folder.
        DataFolder.Override(null);
        Directory.Delete(_dir, recursive: true);
    }

    public static TheoryData<string, int> PlayScenes()
    {
        var content = new ContentLibrary(ContentLibrary.FindRoot());
        var files = new FileSceneSource(content);
        var runs = new TheoryData<string, int>();
        foreach (var scene in files.ReadSceneList())
        {
            var text = File.ReadAllText(content.FullPath(FileSceneSource.PathOf(scene)));
            // A raw text match, quotes included; the scene isn't parsed.
            if (!text.Contains("\"StateSaverAndLoader\"", StringComparison.Ordinal)) continue;
            foreach (int seed in new[] { 1, 2 }) runs.Add(scene, seed);
        }
        return runs;
    }

    [Fact]
    public void The_playroom_is_among_the_play_scenes() => Assert.Contains(PlayScenes(), run => (string)run[0] == "Sandbox");

    [Theory]
    [MemberData(nameof(PlayScenes))]
    public void The_monkey_plays_a_play_scene_and_everything_it_checks_holds(string scene, int seed)
    {
        int code = GameRun.Run(new RunPlan { DataDir = _dir, Scene = scene, MonkeySeed = seed, Frames = Frames });

        // Read on success too, so a missing log.txt also fails the test.
        var verdict = File.ReadAllLines(Path.Combine(_dir, "log.txt")).Where(l => l.StartsWith("monkey: ", StringComparison.Ordinal));
        Assert.True(code == 0, string.Join('\n', verdict));
    }
}
