/*
 * Gives PlayChecks small inputs with known faults and compares the failure messages it returns,
 * several of them word for word. The drag layer, room and object count checks read an Engine whose
 * scene the test builds; the error line and comparison checks take hand-made log lines and saver
 * snapshots. The last test joins the parts: it plays a real playroom session and lets PlayChecks
 * close and restart it. Each test runs with DataFolder pointed at a temporary folder and the log
 * captured quietly, both set up before the test body and undone in Dispose.
 */
using System.Numerics;
using Wobblecove.Game.Camera;
using Wobblecove.Game.Characters;
using Wobblecove.Game.Interaction;
using Wobblecove.Platform;

namespace Wobblecove.Automation.Tests;

/// <summary>Each check of a monkey run, on a small scene that holds the fault it is there to catch.</summary>
public sealed class PlayChecksTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("wobblecove-checks-").FullName;
    // The game's own set-up complains about the bare fixtures (no hands, no camera for the bar): not what is tested.
    private readonly LogCapture _quiet = Log.Capture(quiet: true);

    public PlayChecksTests() => DataFolder.Override(_dir);

    public void Dispose()
    {
        _quiet.Dispose();
        // The override is lifted before the folder is deleted, so DataFolder no longer points at a
        // directory that is gone.
        DataFolder.Override(null);
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// The wall of 2000 x 1000 further down covers 20 x 10 units, which is 100 to the unit, so this
    /// square is 0.4 units a side.
    /// </summary>
    private static readonly Sprite Square = new("art/test/square.svg", new Vector2(40, 40));

    /// <summary>A thing that can be picked up, drawn by one sprite at the given place.</summary>
    private static GameObject Thing(string name, float x, float y, string layer = "Default", Transform? parent = null)
    {
        var go = new GameObject(name);
        if (parent is not null) go.Transform.SetParent(parent);
        go.Transform.Position = new Vector3(x, y, 0);
        go.AddComponent<SpriteRenderer>(r =>
        {
            r.Sprite = Square;
            r.SortingLayerName = layer;
            // The drag layer test expects this number in its message as "order 10"; change both
            // together.
            r.SortingOrder = 10;
        });
        go.AddComponent<Interactable>();
        return go;
    }

    [Fact]
    public void Something_left_on_the_drag_layer_is_one_failure_per_thing_naming_it_and_its_renderers()
    {
        using var engine = new Engine();
        engine.BuildScene("Room", () =>
        {
            // The cup and its child handle both sit on the drag layer, yet the test wants one
            // failure that counts 2 renderers: a child is reported with the thing it belongs to,
            // not by itself.
            var cup = Thing("Cup", 0, 0, "Drag_Layer");
            var handle = new GameObject("Handle");
            handle.Transform.SetParent(cup.Transform);
            handle.AddComponent<SpriteRenderer>(r => r.SortingLayerName = "Drag_Layer");
            Thing("Plate", 1, 0);
            // Neither the spoon, which is inactive, nor the fork, whose renderer is disabled, is
            // drawn, so their drag layer setting must not be reported.
            Thing("Hidden spoon", 2, 0, "Drag_Layer").SetActive(false);
            var switchedOff = Thing("Fork", 3, 0, "Drag_Layer");
            switchedOff.GetComponent<SpriteRenderer>()!.Enabled = false;
        });

        var failure = Assert.Single(PlayChecks.DrawnOnDragLayer(engine));

        Assert.StartsWith("monkey: \"Cup\" is still drawn on \"Drag_Layer\"", failure);
        Assert.Contains("2 renderers", failure);
        Assert.Contains("order 10", failure);
    }

    [Fact]
    public void A_thing_or_a_character_outside_the_background_is_a_failure_but_the_character_bar_and_what_a_character_holds_are_not()
    {
        using var engine = new Engine();
        engine.BuildScene("Room", () =>
        {
            var camera = Camera.CreateMain();
            // 20 x 10 units around the middle: x -10 to 10, y -5 to 5.
            var background = new GameObject("Background");
            background.AddComponent<SpriteRenderer>(r => r.Sprite = new Sprite("art/test/wall.svg", new Vector2(2000, 1000)));
            camera.GameObject.AddComponent<CameraController>(c => c.bgTransform = background.Transform);

            Thing("Cup", 0, 0);
            // The plate is 0.04 past the right and bottom edges and must pass, while the ball
            // below, 0.1 past the right edge, must fail. The check's tolerance therefore has to
            // lie between those two values.
            Thing("Plate on the edge", 10.04f, -5.04f);
            Thing("Ball off the side", 10.1f, 0);
            Thing("Book under the floor", -3, -5.2f);
            Thing("Hidden box", 40, 0).SetActive(false);
            var bar = new GameObject("Character bar");
            bar.AddComponent<CharacterBarController>();
            // At y -7 the doll is well below the room's lower edge of -5; being a child of the
            // character bar is what exempts it.
            Thing("Waiting doll", 0, -7, parent: bar.Transform);
            // A character stands in the room like any thing; what it holds is carried with it.
            var character = new GameObject("Milo");
            character.Transform.Position = new Vector3(9.5f, 0, 0);
            character.AddComponent<SpriteRenderer>(r => r.Sprite = Square);
            character.AddComponent<CharacterManager>();
            Thing("Held ball", 0.8f, 1, parent: character.Transform);
            // Kai has the same components as Milo but stands at x 25. Being a character is no
            // exemption by itself, and having no Interactable does not hide it from the check.
            var wanderer = new GameObject("Kai");
            wanderer.Transform.Position = new Vector3(25, 0, 0);
            wanderer.AddComponent<SpriteRenderer>(r => r.Sprite = Square);
            wanderer.AddComponent<CharacterManager>();
        });

        var failures = PlayChecks.OutsideTheRoom(engine);

        // The three failures are expected in the order the scene created the objects, so moving
        // the lines that build them would break the indexes below.
        Assert.Equal(3, failures.Count);
        Assert.Equal("monkey: \"Ball off the side\" stands outside the room at (10.1, 0): the background \"Background\" spans x -10 to 10, y -5 to 5", failures[0]);
        Assert.StartsWith("monkey: \"Book under the floor\" stands outside the room at (-3, -5.2)", failures[1]);
        Assert.StartsWith("monkey: \"Kai\" stands outside the room at (25, 0)", failures[2]);
    }

    [Fact]
    public void An_object_more_or_less_than_at_the_start_is_a_failure_that_names_what_changed()
    {
        using var engine = new Engine();
        // Filled in by the scene callback and used after it, so the test relies on BuildScene
        // having run the callback by the time it returns.
        GameObject cup = null!, ball = null!;
        engine.BuildScene("Room", () =>
        {
            cup = new GameObject("Cup");
            _ = new GameObject("Plate");
            ball = new GameObject("Ball");
        });
        var baseline = ObjectCensus.Take(engine);
        // An untouched scene must give no failure, which shows that the one found later comes from
        // the changes below.
        Assert.Empty(PlayChecks.CountChanged(engine, baseline));

        // One confetti hangs under the cup and one stands at the top level, and both must count.
        // With the ball destroyed, 3 + 2 - 1 gives the 4 objects and the net +1 of the message,
        // while the changes by name stay apart as +2 and -1.
        new GameObject("Confetti").Transform.SetParent(cup.Transform);
        _ = new GameObject("Confetti");
        GameObject.Destroy(ball);
        engine.Step();

        var failure = Assert.Single(PlayChecks.CountChanged(engine, baseline));
        Assert.Equal("monkey: the scenes hold 4 objects at the end, 3 when \"Room\" had first opened and settled (+1); more of \"Confetti\" +2; fewer of \"Ball\" -1", failure);
    }

    [Fact]
    public void Error_lines_are_failures_with_their_frame_the_first_few_named_and_the_rest_counted()
    {
        // The number beside each entry is its frame: 0 is reported as the first loading of the
        // scene, a positive number as that frame, and -1 as after the last frame. The info and
        // warning entries must be left out.
        var lines = new List<LoggedLine>
        {
            new(new LogEntry(LogLevel.Info, "State is Saving,..."), 40),
            new(new LogEntry(LogLevel.Warning, "no sound device"), 0),
            new(new LogEntry(LogLevel.Error, "scene \"X\" has a broken list"), 0),
            new(new LogEntry(LogLevel.Error, "NullReferenceException in ItemMover.x"), 1234),
        };
        Assert.Equal(
        [
            "monkey: error line as the scene first loaded: scene \"X\" has a broken list",
            "monkey: error line at frame 1234: NullReferenceException in ItemMover.x",
        ], PlayChecks.ErrorLines(lines));

        // Six more errors make 8 in all. The first five are named, so index 4 is "save 2", and the
        // sixth message counts the 3 left over.
        for (int i = 0; i < 6; i++) lines.Add(new(new LogEntry(LogLevel.Error, $"save {i} failed"), -1));
        var many = PlayChecks.ErrorLines(lines);
        Assert.Equal(6, many.Count);
        Assert.Equal("monkey: error line after the last frame (closing the game or the restart): save 2 failed", many[4]);
        Assert.Equal("monkey: and 3 more error lines (the log has them all)", many[5]);
        Assert.Empty(PlayChecks.ErrorLines(lines.Take(2)));
    }

    /// <summary>
    /// The starting point for most cases below; each case alters one field of a copy, so exactly
    /// one difference is there to be found.
    /// </summary>
    private static readonly SavedThing Cupcake = new("Play table/Spot2/Cupcake", "Play table/Spot2", new Vector3(0, 0.2f, 0), true, true, 810, "Default");
    private static readonly SavedThing Milo = new("Milo", "(top level)", new Vector3(-2, -1, 0), true, true, 500, "Default", Shirt: 3, Trousers: 1, Shoes: 2);

    /// <summary>
    /// Each row holds the thing as left, the thing as restored and a fragment of the expected
    /// failure. A null thing is an empty entry in the saver's list, and a null fragment means no
    /// failure: empty on both sides is fine, but empty only after the restart is not.
    /// </summary>
    public static TheoryData<SavedThing?, SavedThing?, string?> Restarts => new()
    {
        // Everything as it was left, drawn as it was: the arrangement came back.
        { Cupcake, Cupcake, null },
        { null, null, null },
        { Cupcake, Cupcake with { LowestOrder = 811 }, "has the lowest sorting order 811, it was left with 810" },
        { Cupcake, Cupcake with { Parent = "(top level)" }, "\"Play table/Spot2/Cupcake\" (entry 0) has the parent \"(top level)\", it was left with \"Play table/Spot2\"" },
        { Cupcake, Cupcake with { LocalPosition = new Vector3(0, 0.25f, 0) }, "has the local position (0, 0.25, 0), it was left with (0, 0.2, 0)" },
        { Cupcake, Cupcake with { Active = false }, "has the active flag false, it was left with true" },
        { Cupcake, Cupcake with { Draggable = false }, "has isAllowToDrag false" },
        { Cupcake, Cupcake with { Layer = "Drag_Layer" }, "has the sorting layer \"Drag_Layer\", it was left with \"Default\"" },
        { Milo, Milo with { Shirt = 0 }, "\"Milo\" (entry 0) has currentShirtNumber 0, it was left with 3" },
        { Milo, Milo with { Shoes = 5 }, "has currentShoesNumber 5, it was left with 2" },
        { Cupcake with { Holding = 4 }, Cupcake with { Holding = 0 }, "has currentIndexHolding 0, it was left with 4" },
        { Cupcake, null, "entry 0 of the saver's list is empty, it was \"Play table/Spot2/Cupcake\"" },
    };

    [Theory]
    [MemberData(nameof(Restarts))]
    public void After_a_restart_every_difference_from_what_was_left_is_a_failure(SavedThing? left, SavedThing? restored, string? expected)
    {
        // Each snapshot holds a single entry, which is why the expected messages speak of entry 0.
        var failures = PlayChecks.CompareAfterRestart(new SaverSnapshot("Sandbox", [left]), new SaverSnapshot("Sandbox", [restored]));

        if (expected is null) Assert.Empty(failures);
        else Assert.Contains(expected, Assert.Single(failures));
    }

    [Fact]
    public void A_saver_list_of_another_length_after_a_restart_is_a_failure()
    {
        // Milo is missing from the second list, but the only failure is the one about the length;
        // no second message about an empty or changed entry may come with it.
        var failures = PlayChecks.CompareAfterRestart(new SaverSnapshot("Sandbox", [Cupcake, Milo]), new SaverSnapshot("Sandbox", [Cupcake]));

        Assert.Equal("monkey: after a restart the scene saver of \"Sandbox\" lists 1 objects, 2 when the game was closed", Assert.Single(failures));
    }

    [Fact]
    public void A_playroom_whose_arrangement_cannot_be_saved_does_not_come_back_and_the_restart_check_says_what_moved()
    {
        // Not disposed: closing the game and starting it afresh ends it.
        var room = new PlayroomSession(_dir);
        // Kept so that the last assertion can look at the closed game's engine after the restart
        // has replaced it.
        var engine = room.Engine;
        // The cupcake onto the table; then a folder where the state file would go, so that closing cannot save.
        room.Play("20 drag 0.2 0.9 5.7 -0.3 20 world\n", after: 50);
        Directory.CreateDirectory(Path.Combine(_dir, "Sandbox.dat"));

        // With nothing saved, the fresh game cannot put the cupcake back on its spot, so its
        // parent differs from the one it had at closing.
        var failures = PlayChecks.CloseAndRestart(engine, new ContentLibrary(ContentLibrary.FindRoot()));

        // Looks for this one failure among possibly several, since other differences may be
        // reported as well. The message names the cupcake by the path it had when the game was
        // closed.
        Assert.Contains(failures, f => f.StartsWith("monkey: after a restart \"Play table/Spot2/Cupcake\"", StringComparison.Ordinal) && f.Contains("the parent", StringComparison.Ordinal));
        Assert.True(engine.Scenes.ActiveScene.RootObjects.Count == 0, "the closed game is ended before the fresh one starts");
    }
}
