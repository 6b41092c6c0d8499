using Wobblecove.Automation.Tests;
using Wobblecove.Platform;

namespace Wobblecove.Desktop.Tests;

/// <summary>F5 reloads the scene in a developer's run only, and saves it first so that no play is lost.</summary>
public sealed class ReloadKeyTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("wobblecove-reload-").FullName;

    public ReloadKeyTests() => DataFolder.Override(_dir);

    public void Dispose()
    {
        DataFolder.Override(null);
        Directory.Delete(_dir, recursive: true);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void F5_saves_and_reloads_the_playroom_in_a_developers_run_and_does_nothing_in_a_childs(bool dev)
    {
        using var room = new PlayroomSession(_dir);
        // The cupcake onto the table, taken where it stands as the playroom opens.
        room.Play(Playroom.CupcakeOntoTheTable(20, room.Dump()), after: 50);
        var engine = room.Engine;
        var before = engine.Scenes.ActiveScene;
        var f5 = new FrameInput();
        f5.KeysWentDown.Add(Key.F5);

        Assert.Equal(dev, ReloadKey.Handle(engine, f5, dev));
        engine.Step(null, Engine.FixedFrameTime);

        Assert.Equal(dev, !ReferenceEquals(before, engine.Scenes.ActiveScene));
        Assert.Equal(dev, File.Exists(Path.Combine(_dir, "Sandbox.dat")));
        // Reloaded, the playroom puts back what was saved a second after it opens.
        engine.RunFrames(70);
        var cupcake = GameObject.Find("Cupcake")!;
        Assert.Equal("Play table/Spot2", ScenePath.Of(cupcake.Transform.Parent!.GameObject));
    }
}
