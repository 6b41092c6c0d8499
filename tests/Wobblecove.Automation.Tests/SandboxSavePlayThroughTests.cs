using Wobblecove.Platform;

namespace Wobblecove.Automation.Tests;

/// <summary>
/// The playroom is arranged, left by the back key (its target is the demo), and opened again: in the same
/// run, and in a fresh run of the game with the same data folder, as after a restart. A second after it
/// opens it looks as it was left, drawn as it was.
/// </summary>
public sealed class SandboxSavePlayThroughTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("wobblecove-save-").FullName;

    public void Dispose()
    {
        DataFolder.Override(null);
        Directory.Delete(_dir, recursive: true);
    }

    // A cupcake onto the table, a block into the chest by the ray, the ball onto the rug: then the back key.
    // Each thing is taken where it stands as the playroom opens, and let go over the place it goes to.
    private static string Arrange =>
        Playroom.CupcakeOntoTheTable(20, Playroom.Authored) + Playroom.BlockIntoTheChest(70, Playroom.Authored) + Playroom.BallOntoTheRug(120, Playroom.Authored);

    private const string Leave = "200 key Escape\n";

    private static readonly string[] Watched = ["Cupcake", "Heart block", "Ball", "Star book", "Teddy"];

    private Dump Run(string script, int frames) => Playroom.Play(_dir, script, frames);

    // A run of its own, in a data folder of its own: the end of a run saves the playroom as closing the game does.
    private static Dump RunElsewhere(string script, int frames) => Playroom.Play(Directory.CreateTempSubdirectory("wobblecove-ref-").FullName, script, frames);

    private static (string? Parent, double X, double Y, int Lowest, string Layer) Where(Dump dump, string name)
    {
        var o = dump.Find(name);
        return (o.Parent, Math.Round(o.X, 2), Math.Round(o.Y, 2), o.Orders.Min(), o.Layers[0]);
    }

    [Fact]
    public void Leaving_by_the_back_key_saves_the_playroom_and_a_restart_brings_it_back_as_it_was_left()
    {
        var arranged = RunElsewhere(Arrange, frames: 190);
        var left = Run(Arrange + Leave, frames: 210);
        Assert.Equal("Demo", left.Json.RootElement.GetProperty("scene").GetString());
        Assert.True(File.Exists(Path.Combine(_dir, "Sandbox.dat")));

        // A fresh run of the game, as after a restart: restored a second after the playroom opens.
        var reopened = Run("", frames: 90);

        foreach (var name in Watched)
        {
            var before = Where(arranged, name);
            var after = Where(reopened, name);
            Assert.Equal((before.Parent, before.X, before.Y, before.Layer, before.Lowest), (after.Parent, after.X, after.Y, after.Layer, after.Lowest));
        }
        Assert.Equal("Play table/Spot2", Where(reopened, "Cupcake").Parent);
        Assert.Equal("Toy chest/Spot3", Where(reopened, "Heart block").Parent);
    }

    [Fact]
    public void Opening_the_playroom_again_in_the_same_run_brings_it_back_drawn_as_it_was_however_often()
    {
        // Written before the data folder is pointed here: the first look at the playroom points it back.
        var script = Arrange + Leave;
        DataFolder.Override(_dir);
        var content = new ContentLibrary(ContentLibrary.FindRoot());
        using var engine = new Engine { ScreenWidth = 1920, ScreenHeight = 1080 };
        GameScenes.Register(engine, content);
        Assert.True(engine.Scenes.LoadNow("Sandbox"));
        var player = new ScriptPlayer(InputScript.Parse(script, "arrange.txt"));
        var input = new FrameInput();
        Dump? arranged = null;
        for (int frame = 1; frame <= 205; frame++)
        {
            player.Fill(frame, input);
            engine.Step(input, Engine.FixedFrameTime);
            if (frame == 190) arranged = new Dump(SceneDump.ToJson(engine), "");
        }
        Assert.Equal("Demo", engine.Scenes.ActiveScene.Name);

        // Back into the playroom twice: each restore puts the saved order back as it was.
        int lowest = Where(arranged!, "Cupcake").Lowest;
        for (int round = 1; round <= 2; round++)
        {
            engine.Scenes.LoadScene("Sandbox");
            engine.RunFrames(80);
            var reopened = new Dump(SceneDump.ToJson(engine), "");
            var cupcake = Where(reopened, "Cupcake");
            Assert.Equal("Play table/Spot2", cupcake.Parent);
            Assert.Equal((5.6, -0.9), (cupcake.X, cupcake.Y));
            Assert.Equal(lowest, cupcake.Lowest);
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
