using System.Globalization;
using System.Text.Json;
using Wobblecove.Platform;

namespace Wobblecove.Desktop.Tests;

/// <summary>
/// The playroom is arranged, left by the back key (its target is the demo), and opened again: in the same
/// run, and in a fresh run of the game with the same data folder, as after a restart. A second after it
/// opens it looks as it was left; every restored thing is drawn one step higher than it was saved.
/// </summary>
public sealed class SandboxSavePlayThroughTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("wobblecove-save-").FullName;

    public void Dispose()
    {
        DataFolder.Override(null);
        Directory.Delete(_dir, recursive: true);
    }

    // A cupcake onto the table, a block into the chest by the ray, the ball onto the rug, a record onto the
    // jukebox (after panning right), two taps on the dispenser: then the back key.
    private const string Arrange =
        "20 drag 0.2 0.9 5.7 -0.3 20 world\n" +
        "70 drag -2.9 -1.8 -5.5 2.4 20 world\n" +
        "120 drag -1.6 -4.1 0.9 -3.6 20 world\n";

    private const string Leave = "200 key Escape\n";

    private static readonly string[] Watched = ["Cupcake", "Heart block", "Ball", "Star book", "Teddy"];

    private JsonDocument Run(string script, int frames, string? scene = "Sandbox")
    {
        var scriptFile = Path.Combine(_dir, "script.txt");
        var dumpFile = Path.Combine(_dir, "dump.json");
        File.WriteAllText(scriptFile, script.Length == 0 ? "1 move 0 0\n" : script);
        var args = new List<string> { "--headless", "--script", scriptFile, "--frames", frames.ToString(CultureInfo.InvariantCulture), "--dump", dumpFile, "--data-dir", _dir };
        if (scene is not null) args.AddRange(["--scene", scene]);
        Assert.Equal(0, Program.Main([.. args]));
        return JsonDocument.Parse(File.ReadAllText(dumpFile));
    }

    private static JsonElement Find(JsonDocument dump, string name) =>
        dump.RootElement.GetProperty("objects").EnumerateArray().Single(o => o.GetProperty("name").GetString() == name);

    private static (string? Parent, double X, double Y, int Lowest, string Layer) Where(JsonDocument dump, string name)
    {
        var o = Find(dump, name);
        var r = o.GetProperty("renderers").EnumerateArray().ToList();
        return (o.GetProperty("parent").ValueKind == JsonValueKind.Null ? null : o.GetProperty("parent").GetString(),
            Math.Round(o.GetProperty("position").GetProperty("x").GetDouble(), 2),
            Math.Round(o.GetProperty("position").GetProperty("y").GetDouble(), 2),
            r.Min(x => x.GetProperty("sortingOrder").GetInt32()),
            r[0].GetProperty("sortingLayer").GetString()!);
    }

    [Fact]
    public void Leaving_by_the_back_key_saves_the_playroom_and_a_restart_brings_it_back_as_it_was_left()
    {
        var arranged = Run(Arrange, frames: 190);
        var left = Run(Arrange + Leave, frames: 210);
        Assert.Equal("Demo", left.RootElement.GetProperty("scene").GetString());
        Assert.True(File.Exists(Path.Combine(_dir, "Sandbox.dat")));

        // A fresh run of the game, as after a restart: restored a second after the playroom opens.
        var reopened = Run("", frames: 90);

        foreach (var name in Watched)
        {
            var before = Where(arranged, name);
            var after = Where(reopened, name);
            Assert.Equal((before.Parent, before.X, before.Y, before.Layer), (after.Parent, after.X, after.Y, after.Layer));
            Assert.Equal(before.Lowest + 1, after.Lowest);
        }
        Assert.Equal("Play table/Spot2", Where(reopened, "Cupcake").Parent);
        Assert.Equal("Toy chest/Spot3", Where(reopened, "Heart block").Parent);
    }

    [Fact]
    public void Opening_the_playroom_again_in_the_same_run_brings_it_back_and_each_round_draws_it_one_step_higher()
    {
        DataFolder.Override(_dir);
        var content = new ContentLibrary(ContentLibrary.FindRoot());
        using var engine = new Engine { ScreenWidth = 1920, ScreenHeight = 1080 };
        GameScenes.Register(engine, content);
        Assert.True(engine.Scenes.LoadNow("Sandbox"));
        var player = new ScriptPlayer(InputScript.Parse(Arrange + Leave, "arrange.txt"));
        var input = new FrameInput();
        JsonDocument? arranged = null;
        for (int frame = 1; frame <= 205; frame++)
        {
            player.Fill(frame, input);
            engine.Step(input, Engine.FixedFrameTime);
            if (frame == 190) arranged = SceneDump.ToJson(engine);
        }
        Assert.Equal("Demo", engine.Scenes.ActiveScene.Name);

        // Back into the playroom twice: each restore puts the saved lowest order plus one.
        int lowest = Where(arranged!, "Cupcake").Lowest;
        for (int round = 1; round <= 2; round++)
        {
            engine.Scenes.LoadScene("Sandbox");
            engine.RunFrames(80);
            var reopened = SceneDump.ToJson(engine);
            var cupcake = Where(reopened, "Cupcake");
            Assert.Equal("Play table/Spot2", cupcake.Parent);
            Assert.Equal((5.6, -0.9), (cupcake.X, cupcake.Y));
            Assert.Equal(lowest + round, cupcake.Lowest);
            // Leave again for the next round, by the back key.
            var escape = new FrameInput();
            escape.KeysWentDown.Add(Key.Escape);
            engine.Step(escape, Engine.FixedFrameTime);
            engine.RunFrames(3);
            Assert.Equal("Demo", engine.Scenes.ActiveScene.Name);
        }
        engine.NotifyQuitting();
    }
}
