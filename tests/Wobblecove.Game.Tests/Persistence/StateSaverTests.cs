using System.Numerics;
using Wobblecove.Game.Camera;
using Wobblecove.Game.Characters;
using Wobblecove.Game.Input;
using Wobblecove.Game.Persistence;
using Wobblecove.Game.Props;
using Wobblecove.Game.Tests.Characters;
using Wobblecove.Platform;
using static Wobblecove.Game.Tests.Interaction.InteractionKit;
using InteractableObject = Wobblecove.Game.Interaction.Interactable;

namespace Wobblecove.Game.Tests.Persistence;

public class StateSaverTests
{
    private static void AssertNear(Vector3 expected, Vector3 actual)
        => Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    /// <summary>
    /// A cup (orders 5 and 7, one and a half times its size), a lamp (a skinned mesh 9 over a sprite 3) and
    /// a ball under a shelf, all listed; the shelf and the ball are in the all-objects list.
    /// </summary>
    private static void Room(SaverScene scene)
    {
        var shelf = scene.Add("Shelf", new Vector3(5f, 2f, 0f));
        var cup = scene.Add<InteractableObject>("Cup", "S5 S7", new Vector3(-3f, 1f, 0f));
        cup.Transform.LocalScale = new Vector3(1.5f, 1.5f, 1f);
        var lamp = scene.Add<InteractableObject>("Lamp", "K9 S3", new Vector3(2f, -1f, 0f));
        var ball = scene.Add<InteractableObject>("Ball", "S20", new Vector3(0.5f, 0f, 0f), shelf);
        scene.Saver.arrayOfObjectStateToSave = [cup, lamp, ball];
        scene.Saver.arrayOfAllObjects = [shelf.Transform, ball.Transform];
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void Each_round_brings_the_listed_objects_back_as_left_and_drawn_as_they_were(int rounds)
    {
        using var scene = new SaverScene(Room);
        var cup = scene.Get<InteractableObject>("Cup");
        cup.Transform.LocalPosition = new Vector3(2.5f, -1.25f, 0.75f);
        cup.Transform.LocalEulerAngles = new Vector3(0f, 0f, 30f);
        cup.Transform.LocalScale = new Vector3(3f, 3f, 1f);
        cup.isAllowToDrag = false;
        cup.ChangeMySortingOrderAccordingToPlace(50, "Character_Layer");
        SetLayers(scene["Lamp"], "Character_Layer");
        scene["Lamp"].SetActive(false);
        scene["Ball"].Transform.LocalPosition = new Vector3(-0.5f, 0.25f, 0f);

        for (int round = 0; round < rounds; round++)
        {
            scene.Save();
            scene.Reopen();
        }

        cup = scene.Get<InteractableObject>("Cup");
        Assert.Equal(new Vector3(2.5f, -1.25f, 0f), cup.Transform.LocalPosition);
        Assert.Equal(Quaternion.Identity, cup.Transform.LocalRotation);
        Assert.Equal(new Vector3(1.5f, 1.5f, 1f), cup.Transform.LocalScale);
        Assert.False(cup.isAllowToDrag);
        // On the screen they were saved on, the saved orders are right: no round moves them a step.
        Assert.Equal([50, 52], Orders(cup.GameObject));
        Assert.Equal(["Character_Layer", "Character_Layer"], Layers(cup.GameObject));

        // Hidden, the lamp has no shown renderer: it keeps the layer its parts are on.
        var lamp = scene["Lamp"];
        Assert.False(lamp.ActiveSelf);
        Assert.Equal([3, 9], Orders(lamp));
        Assert.Equal(["Character_Layer", "Character_Layer"], Layers(lamp));
        Assert.True(lamp.GetComponent<InteractableObject>()!.isAllowToDrag);

        Assert.Equal(new Vector3(-0.5f, 0.25f, 0f), scene["Ball"].Transform.LocalPosition);
        Assert.Same(scene["Shelf"].Transform, scene["Ball"].Transform.Parent);
        Assert.Empty(scene.Errors);
    }

    [Fact]
    public void The_file_keeps_the_depth_and_no_clip_names_which_the_scene_does_not_take_back()
    {
        using var scene = new SaverScene(Room);
        scene["Cup"].Transform.LocalPosition = new Vector3(1f, 2f, -0.5f);

        scene.Save();

        var record = SceneStateFile.Read(scene.FilePath);
        Assert.Equal([-0.5f, 0f, 0f], record.arrayOfPositionsZ);
        Assert.All(record.arrayOfCurrentAnimationClipName, Assert.Null);
        Assert.Equal(3, record.arrayOfCurrentAnimationClipName.Length);
        Assert.Equal([5, 3, 20], record.arrayOfBaseSortingOrder);
        Assert.Contains("Saving Path Name = " + scene.FilePath, scene.Log.Lines);
        Assert.Contains("State is Saving,...", scene.Log.Lines);
    }

    /// <summary>
    /// The all-objects list: table, plate, cup, the cup again, and a spoon whose drawer is not listed; a
    /// mug is listed as an object but not in the all-objects list, and hangs under the tray.
    /// </summary>
    private static void Kitchen(SaverScene scene)
    {
        var table = scene.Add("Table", new Vector3(4f, 0f, 0f));
        var plate = scene.Add("Plate", new Vector3(-4f, 1f, 0f));
        var cup = scene.Add<InteractableObject>("Cup", "S5", new Vector3(-2f, 0f, 0f));
        var drawer = scene.Add("Drawer", new Vector3(0f, -3f, 0f));
        var spoon = scene.Add("Spoon", new Vector3(1f, 0f, 0f), drawer);
        var tray = scene.Add("Tray", new Vector3(-6f, 2f, 0f));
        var mug = scene.Add<InteractableObject>("Mug", "S8", new Vector3(0.5f, 0f, 0f), tray);
        scene.Saver.arrayOfObjectStateToSave = [cup, mug];
        scene.Saver.arrayOfAllObjects = [table.Transform, plate.Transform, cup.Transform, cup.Transform, spoon.Transform];
    }

    [Fact]
    public void Parent_links_are_kept_by_first_position_in_the_list_and_come_back_keeping_world_places()
    {
        using var scene = new SaverScene(Kitchen);
        scene["Plate"].Transform.SetParent(scene["Table"].Transform);
        scene["Cup"].Transform.SetParent(scene["Plate"].Transform);
        scene["Cup"].Transform.LocalPosition = new Vector3(0.25f, 0.5f, 0f);
        scene["Mug"].Transform.SetParent(scene["Table"].Transform);

        scene.Save();

        var record = SceneStateFile.Read(scene.FilePath);
        Assert.Equal([new(0, -1), new(1, 0), new(2, 1), new(2, 1), new(4, -1)], record.arrayOfStructure);

        // The plate is no listed object: it goes back under the table where it lies in the authored scene.
        scene.Reopen(() => scene["Plate"].Transform.Position = new Vector3(-1f, 1.5f, 0f));
        Assert.Same(scene["Table"].Transform, scene["Plate"].Transform.Parent);
        AssertNear(new Vector3(-1f, 1.5f, 0f), scene["Plate"].Transform.Position);
        Assert.Same(scene["Plate"].Transform, scene["Cup"].Transform.Parent);
        Assert.Equal(new Vector3(0.25f, 0.5f, 0f), scene["Cup"].Transform.LocalPosition);
        // The drawer was not listed: the spoon ends at the top of the scene, where it was in the world.
        Assert.Null(scene["Spoon"].Transform.Parent);
        AssertNear(new Vector3(1f, -3f, 0f), scene["Spoon"].Transform.Position);
        // The mug's own transform is not listed: it keeps the parent the scene gives it.
        Assert.Same(scene["Tray"].Transform, scene["Mug"].Transform.Parent);
        Assert.Empty(scene.Errors);
    }

    [Theory]
    [InlineData(true, "Chair-p0")]
    [InlineData(false, null)]
    public void A_character_saved_draggable_settles_onto_a_place_and_one_saved_fixed_stays_put(bool draggable, string? settlesUnder)
    {
        using var scene = new SaverScene(s =>
        {
            var kid = s.Keep(CharacterScene.Character("Kid", new Vector3(-6f, 3f, 0f)));
            s.Keep(CharacterScene.Area("Chair", new Vector3(3f, 0f, 0f), kid, 2f, 0.5f));
            s.Saver.arrayOfObjectStateToSave = [kid];
        });
        var kid = scene.Get<CharacterManager>("Kid");
        kid.Transform.Position = new Vector3(3.25f, 0.25f, 0f);
        kid.isAllowToDrag = draggable;

        scene.Save();
        scene.Reopen();

        var parent = scene["Kid"].Transform.Parent;
        Assert.Equal(settlesUnder, parent?.GameObject.Name);
        if (!draggable) Assert.Equal(new Vector3(3.25f, 0.25f, 0f), scene["Kid"].Transform.Position);
        // Whatever the place gave it, the saved drawing order comes back as it was.
        Assert.Equal(CharacterScene.KidLowest, scene.Get<CharacterManager>("Kid").GetLowesetSortingOrder());
    }

    [Theory]
    [InlineData("waiting in the bar")]
    [InlineData("kept in a locker")]
    public void What_the_bar_or_a_locker_holds_is_saved_fixed_and_comes_back_fixed(string where)
    {
        using var scene = new SaverScene(s =>
        {
            InteractableObject held;
            if (where == "waiting in the bar")
            {
                var bar = s.Add("Bar", new Vector3(0f, -4.5f, 0f));
                var point = s.Add("Stand0", new Vector3(-2f, 0f, 0f), bar);
                bar.AddComponent<CharacterBarController>().arrayOfStandingPoints = [point.Transform];
                held = s.Keep(CharacterScene.Character("Kid", default)).GetComponent<InteractableObject>()!;
                held.Transform.SetParent(point.Transform, keepWorld: false);
            }
            else
            {
                var shelf = s.Keep(CharacterScene.Area("Shelf", new Vector3(4f, 1f, 0f), null, 2f, 0f));
                s.Add("Locker", new Vector3(4f, 0f, 0f)).AddComponent<LockerObject>().arrayOfAreaUnderConsidration = [shelf.GetComponent<Collider2D>()!];
                held = s.Add<InteractableObject>("Kid", "S5", parent: shelf.arrayOfPoints[0].GameObject);
            }
            s.Saver.arrayOfObjectStateToSave = [held];
        });
        // As if the bar had been opened or the locker swung open before the exit.
        scene.Get<InteractableObject>("Kid").isAllowToDrag = true;

        scene.Save();

        Assert.Equal([false], SceneStateFile.Read(scene.FilePath).arrayOfIsAllowToDrag);
        var parentBefore = scene["Kid"].Transform.Parent!.GameObject.Name;
        scene.Reopen();
        Assert.False(scene.Get<InteractableObject>("Kid").isAllowToDrag);
        Assert.Equal(parentBefore, scene["Kid"].Transform.Parent!.GameObject.Name);
    }

    [Theory]
    [InlineData(false, "folded4.svg")]
    [InlineData(true, "unfolded4.svg")]
    public void Loose_clothing_comes_back_folded_and_clothing_under_something_keeps_the_picture_it_was_left_with(bool underRack, string picture)
    {
        using var scene = new SaverScene(s =>
        {
            var rack = s.Add("Rack", new Vector3(0f, 3f, 0f));
            var shirt = s.Keep(CharacterScene.Cloth("Shirt", "Shirt", 4, new Vector3(1f, -2f, 0f), parent: underRack ? rack : null));
            s.Saver.arrayOfObjectStateToSave = [shirt];
        });
        scene.Get<ClothAttacherObjects>("Shirt").ShowUnfolded();
        scene.Save();

        scene.Reopen();

        Assert.Equal(picture, scene.Get<SpriteRenderer>("Shirt").Sprite!.Path);
    }

    [Fact]
    public void A_move_under_way_when_the_scene_comes_back_stops_where_it_is()
    {
        using var scene = new SaverScene(Room);
        scene["Cup"].Transform.LocalPosition = new Vector3(1f, 1f, 0f);
        scene.Save();

        scene.Reopen(() => scene["Cup"].Transform.TweenMove(new Vector3(8f, 4f, 0f), 5f));
        scene.Engine.RunSeconds(1f);

        Assert.Equal(new Vector3(1f, 1f, 0f), scene["Cup"].Transform.LocalPosition);
    }

    [Fact]
    public void Only_the_views_x_and_the_dispensers_counters_come_back_of_the_rest()
    {
        using var scene = new SaverScene(s =>
        {
            Room(s);
            s.Saver.arrayOfGeneratorsObjects = [s.Add("Tap").AddComponent<ObjectGenerator>(), s.Add("Box").AddComponent<ObjectGenerator>()];
        });
        scene.Camera.Transform.Position = new Vector3(6.5f, 1f, -10f);
        scene.Get<ObjectGenerator>("Tap").currentIndexToActive = 3;
        scene.Get<ObjectGenerator>("Box").currentIndexToActive = 1;
        scene.Save();

        scene.Reopen(() => scene.Camera.Transform.Position = new Vector3(-1f, 2f, -7f));

        Assert.Equal(new Vector3(6.5f, 2f, -7f), scene.Camera.Transform.Position);
        Assert.Equal(3, scene.Get<ObjectGenerator>("Tap").currentIndexToActive);
        Assert.Equal(1, scene.Get<ObjectGenerator>("Box").currentIndexToActive);
    }

    [Fact]
    public void The_scene_plays_as_authored_for_a_second_before_its_arrangement_comes_back()
    {
        using var scene = new SaverScene(Room);
        scene["Cup"].Transform.LocalPosition = new Vector3(1f, 1f, 0f);
        scene.Save();

        scene.Engine.Scenes.LoadScene(SaverScene.Name);
        scene.Engine.Step();
        Assert.Contains("State is Loading,...", scene.Log.Lines);
        scene.Engine.RunSeconds(0.9f);
        Assert.Equal(new Vector3(-3f, 1f, 0f), scene["Cup"].Transform.LocalPosition);
        scene.Settle();
        Assert.Equal(new Vector3(1f, 1f, 0f), scene["Cup"].Transform.LocalPosition);
    }

    [Theory]
    [InlineData("never saved")]
    [InlineData("gone during the wait")]
    public void Without_a_file_the_scene_stays_as_authored(string how)
    {
        using var scene = new SaverScene(Room);
        scene["Cup"].Transform.LocalPosition = new Vector3(1f, 1f, 0f);
        if (how == "gone during the wait") scene.Save();

        scene.Reopen(() => File.Delete(scene.FilePath));

        Assert.Equal(new Vector3(-3f, 1f, 0f), scene["Cup"].Transform.LocalPosition);
        Assert.Equal(how == "gone during the wait", scene.Log.Lines.Contains("State is Loading,..."));
        Assert.Empty(scene.Errors);
    }

    /// <summary>
    /// Records that no longer fit <see cref="Room"/> (three listed objects, two transforms) with two
    /// dispensers: what is applied before the first entry that does not fit stays, nothing after it.
    /// Each case: the record, then the cup's expected x, the camera's x, the dispensers' counters and the
    /// cup's drag flag.
    /// </summary>
    public static TheoryData<string, MyLevelData, float, float, string, bool> Misfits()
    {
        static MyLevelData Fitting(int objects = 3, int links = 2, int generators = 2)
        {
            var record = new MyLevelData(objects, links, generators);
            for (int i = 0; i < objects; i++)
            {
                record.arrayOfPositionsX[i] = 7f;
                record.arrayOfSortingLayerName[i] = "Default";
            }
            for (int k = 0; k < links; k++) record.arrayOfStructure[k] = new serializationInfo(k, k == 1 ? 0 : -1);
            for (int j = 0; j < generators; j++) record.arrayOfGeneratorObjectUsed[j] = 4;
            record.CameraX = 2f;
            return record;
        }

        var linkBeyond = Fitting();
        linkBeyond.arrayOfStructure[0] = new serializationInfo(2, -1);
        var parentBeyond = Fitting();
        parentBeyond.arrayOfStructure[1] = new serializationInfo(1, 5);
        var cycle = Fitting(links: 3);
        cycle.arrayOfStructure[0] = new serializationInfo(0, 1);
        cycle.arrayOfStructure[2] = new serializationInfo(0, -1);
        return new()
        {
            { "a link beyond the all-objects list", linkBeyond, -3f, 0f, "0 0", true },
            { "a parent beyond the all-objects list", parentBeyond, -3f, 0f, "0 0", true },
            { "a link that hangs a transform under its own child", cycle, -3f, 0f, "0 0", true },
            { "fewer counters than dispensers", Fitting(generators: 1), -3f, 2f, "4 0", true },
            { "fewer places than listed objects", Fitting(objects: 1), 7f, 2f, "4 4", true },
            { "more entries than the lists", Fitting(objects: 5, links: 2, generators: 4), 7f, 2f, "4 4", false },
        };
    }

    [Theory]
    [MemberData(nameof(Misfits))]
    public void A_record_that_no_longer_fits_is_put_back_up_to_the_first_entry_that_does_not_fit(
        string why, MyLevelData record, float cupX, float cameraX, string counters, bool cupDraggable)
    {
        using var scene = new SaverScene(s =>
        {
            Room(s);
            s.Saver.arrayOfGeneratorsObjects = [s.Add("Tap").AddComponent<ObjectGenerator>(), s.Add("Box").AddComponent<ObjectGenerator>()];
        });
        SceneStateFile.Write(scene.FilePath, record);

        scene.Reopen();

        Assert.Equal(cupX, scene["Cup"].Transform.LocalPosition.X);
        Assert.Equal(cameraX, scene.Camera.Transform.Position.X);
        Assert.Equal(counters, $"{scene.Get<ObjectGenerator>("Tap").currentIndexToActive} {scene.Get<ObjectGenerator>("Box").currentIndexToActive}");
        Assert.Equal(cupDraggable, scene.Get<InteractableObject>("Cup").isAllowToDrag);
        bool fits = why == "more entries than the lists";
        Assert.Equal(fits ? 0 : 1, scene.Errors.Count());
    }

    /// <summary>Each case: its name and how its bytes are made, by the test that writes them.</summary>
    private static readonly (string Name, Func<byte[]> Bytes)[] UnreadableCases =
    [
        ("an empty file", () => []),
        ("no stream at all", () => "not a saved scene"u8.ToArray()),
        ("a stream cut short", () =>
        {
            var good = LevelDataEncoder.Encode(new MyLevelData(3, 2, 0) { CameraX = 5f });
            return good[..(good.Length / 2)];
        }),
    ];

    public static TheoryData<string> Unreadable() => [.. UnreadableCases.Select(c => c.Name)];

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void A_file_that_cannot_be_read_leaves_the_scene_as_authored_with_an_error_line(string what)
    {
        var content = UnreadableCases.Single(c => c.Name == what).Bytes();
        using var scene = new SaverScene(Room);
        File.WriteAllBytes(scene.FilePath, content);

        scene.Reopen();

        Assert.Equal(new Vector3(-3f, 1f, 0f), scene["Cup"].Transform.LocalPosition);
        Assert.Equal(0f, scene.Camera.Transform.Position.X);
        Assert.Single(scene.Errors);
        // The game never deletes a state file, a broken one included.
        Assert.True(File.Exists(scene.FilePath), what);
    }

    [Fact]
    public void Layers_and_places_in_a_tampered_file_that_the_game_cannot_use_are_not_taken()
    {
        using var scene = new SaverScene(Room);
        var record = new MyLevelData(3, 0, 0);
        record.arrayOfPositionsX[0] = float.NaN;
        record.arrayOfPositionsX[1] = 2f;
        record.arrayOfSortingLayerName[0] = "No_Such_Layer";
        record.arrayOfSortingLayerName[1] = null;
        record.arrayOfSortingLayerName[2] = "Drag_Layer";
        record.arrayOfBaseSortingOrder[2] = int.MaxValue;
        record.CameraX = float.PositiveInfinity;
        SceneStateFile.Write(scene.FilePath, record);

        scene.Reopen();

        Assert.Equal(new Vector3(-3f, 1f, 0f), scene["Cup"].Transform.LocalPosition);
        Assert.Equal(new Vector3(2f, 0f, 0f), scene["Lamp"].Transform.LocalPosition);
        Assert.Equal(0f, scene.Camera.Transform.Position.X);
        Assert.Equal(["Default", "Default"], Layers(scene["Cup"]));
        Assert.Equal(["Default", "Default"], Layers(scene["Lamp"]));
        // A file that does not come with the extras it was saved with says nothing trustworthy about
        // drawing orders: the ball is drawn as its place, its home on the shelf, draws it.
        Assert.Equal([20], Orders(scene["Ball"]));
        Assert.Equal(["Default"], Layers(scene["Ball"]));
    }

    [Fact]
    public void Missing_entries_in_the_lists_are_reported_and_skipped_while_the_rest_is_kept()
    {
        using var scene = new SaverScene(s =>
        {
            Room(s);
            s.Saver.arrayOfObjectStateToSave = [null, .. s.Saver.arrayOfObjectStateToSave];
            s.Saver.arrayOfAllObjects.Insert(0, null);
            s.Saver.arrayOfGeneratorsObjects = [null, s.Add("Tap").AddComponent<ObjectGenerator>()];
        });
        scene["Cup"].Transform.LocalPosition = new Vector3(1f, 1f, 0f);
        scene["Ball"].Transform.SetParent(null);
        scene.Get<ObjectGenerator>("Tap").currentIndexToActive = 2;

        scene.Save();
        scene.Reopen();

        Assert.Equal(new Vector3(1f, 1f, 0f), scene["Cup"].Transform.LocalPosition);
        Assert.Null(scene["Ball"].Transform.Parent);
        Assert.Equal(2, scene.Get<ObjectGenerator>("Tap").currentIndexToActive);
        Assert.NotEmpty(scene.Errors);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_file_that_cannot_be_written_is_reported_and_saving_returns_to_the_exit(bool writeBehind)
    {
        using var scene = new SaverScene(Room);
        // A folder of the file's name: the finished file cannot be put in its place.
        Directory.CreateDirectory(scene.FilePath);

        scene.Saver.SaveTheState(writeBehind);
        WritesBehind.WaitAll();

        Assert.Contains(scene.Errors, e => e.Contains("could not write \"3.BarScene.dat\"", StringComparison.Ordinal));
        // Nothing half-written is left behind: the folder in the way, and the extras written first.
        Assert.Equal(["3.BarScene.dat", "3.BarScene.extras.json"], Directory.GetFileSystemEntries(scene.Folder.Path).Select(p => Path.GetFileName(p)!).Order().ToArray());
    }

    [Theory]
    [InlineData("the scene opened again")]
    [InlineData("the game closing")]
    public void A_door_save_still_on_its_way_to_the_disk_is_waited_for_by_what_reads_or_writes_the_file_next(string next)
    {
        // A slow disk: the writes behind are held until the gate opens.
        using var gate = new ManualResetEventSlim();
        using var scene = new SaverScene(Room);
        try
        {
            scene["Cup"].Transform.LocalPosition = new Vector3(1f, 1f, 0f);
            WritesBehind.Enqueue(gate.Wait);
            StateSaverAndLoader.SaveCurrentScene("a door", writeBehind: true);
            Assert.False(File.Exists(scene.FilePath));
            // The gate opens from elsewhere while the game waits for the disk.
            _ = Task.Delay(100).ContinueWith(_ => gate.Set(), TaskScheduler.Default);

            if (next == "the scene opened again")
            {
                scene.Reopen();
                AssertNear(new Vector3(1f, 1f, 0f), scene["Cup"].Transform.LocalPosition);
            }
            else
            {
                // Played on behind the closing curtain, then closed: the newer arrangement is the one kept.
                scene["Cup"].Transform.LocalPosition = new Vector3(3f, 2f, 0f);
                scene.Engine.NotifyQuitting();
                Assert.Equal([3f, 2f, 0.5f], SceneStateFile.Read(scene.FilePath).arrayOfPositionsX);
            }
            Assert.Empty(scene.Errors);
        }
        finally
        {
            gate.Set();
        }
    }

    [Theory]
    [InlineData("../Deck")]
    [InlineData("Deck/Bar")]
    [InlineData("..")]
    public void A_scene_whose_name_cannot_name_a_file_in_the_data_folder_is_left_unsaved(string sceneName)
    {
        using var scene = new SaverScene(Room, sceneName);

        scene.Save();

        Assert.Empty(Directory.GetFileSystemEntries(scene.Folder.Path));
        Assert.False(File.Exists(Path.GetFullPath(Path.Combine(scene.Folder.Path, sceneName + ".dat"))));
        Assert.NotEmpty(scene.Errors);
    }

    /// <summary>
    /// A kid who wears shirt 2, trousers 0 and shoes 1 (saved fixed, so that it stays where it comes back),
    /// a shirt item of garment 4 hanging on a rack and a trousers item of garment 1 lying loose.
    /// </summary>
    private static void Wardrobe(SaverScene scene)
    {
        var kid = scene.Keep(CharacterScene.Character("Kid", new Vector3(-4f, 0f, 0f)));
        kid.isAllowToDrag = false;
        var rack = scene.Add("Rack", new Vector3(3f, 2f, 0f));
        var shirt = scene.Keep(CharacterScene.Cloth("Shirt", "Shirt", 4, new Vector3(0f, -0.5f, 0f), parent: rack));
        var trousers = scene.Keep(CharacterScene.Cloth("Trousers", "Pent", 1, new Vector3(5f, -3f, 0f)));
        scene.Saver.arrayOfObjectStateToSave = [kid, shirt, trousers];
    }

    /// <summary>Dresses the kid and changes both items: <paramref name="set"/> 1 or 2.</summary>
    private static void Dress(SaverScene scene, int set)
    {
        var kid = scene.Get<CharacterManager>("Kid");
        (int shirt, int pent, int shoes, int item, int trousers) = set == 1 ? (5, 2, 0, 9, 6) : (3, 1, 2, 11, 7);
        kid.ChangeMyShirtTo(shirt);
        kid.currentShirtNumber = shirt;
        kid.ChangeMyPentTo(pent);
        kid.currentPentNumber = pent;
        kid.ChangeMyShoesTo(shoes);
        kid.currentShoesNumber = shoes;
        var hanging = scene.Get<ClothAttacherObjects>("Shirt");
        hanging.currentIndexHolding = item;
        if (set == 1) hanging.ShowUnfolded();
        else hanging.ShowFolded();
        scene.Get<ClothAttacherObjects>("Trousers").currentIndexHolding = trousers;
        // The arrangement changes too, so that each save's state file is a file of its own.
        scene["Trousers"].Transform.LocalPosition = new Vector3(5f + set, -3f, 0f);
    }

    /// <summary>What the kid wears (number worn and variants shown) and which garment each item shows.</summary>
    private static string Looks(SaverScene scene)
    {
        var kid = scene.Get<CharacterManager>("Kid");
        return $"{kid.currentShirtNumber} {CharacterScene.Shown(kid.arrayOfShirts)} {kid.currentPentNumber} {CharacterScene.Shown(kid.arrayOfPents)} "
            + $"{kid.currentShoesNumber} {CharacterScene.Shown(kid.arrayOfShoes)} | "
            + $"{scene.Get<ClothAttacherObjects>("Shirt").currentIndexHolding} {scene.Get<SpriteRenderer>("Shirt").Sprite!.Path} | "
            + $"{scene.Get<ClothAttacherObjects>("Trousers").currentIndexHolding} {scene.Get<SpriteRenderer>("Trousers").Sprite!.Path}";
    }

    [Theory]
    // How the scene was left, then the looks and the trousers' x it comes back with.
    [InlineData("saved", "5 -----x 2 --x 0 x-- | 9 unfolded9.svg | 6 folded6.svg", 6f)]
    // A state file written before there were extras: the arrangement comes back, the looks as authored.
    [InlineData("extras deleted", "2 --x--- 0 x-- 1 -x- | 4 folded4.svg | 1 folded1.svg", 6f)]
    // The game stopped between writing a second save's extras and its state file: the first save's state
    // file is left, and the extras still hold its looks.
    [InlineData("stopped between the two writes", "5 -----x 2 --x 0 x-- | 9 unfolded9.svg | 6 folded6.svg", 6f)]
    public void What_characters_wear_and_which_garment_an_item_is_come_back_with_the_state_file_they_were_saved_with(string how, string looks, float trousersX)
    {
        using var scene = new SaverScene(Wardrobe);
        Dress(scene, 1);
        scene.Save();
        if (how == "extras deleted") File.Delete(scene.ExtrasPath);
        if (how == "stopped between the two writes")
        {
            var first = File.ReadAllBytes(scene.FilePath);
            Dress(scene, 2);
            scene.Save();
            File.WriteAllBytes(scene.FilePath, first);
        }

        scene.Reopen();

        Assert.Equal(looks, Looks(scene));
        Assert.Equal(trousersX, scene["Trousers"].Transform.LocalPosition.X);
        Assert.Empty(scene.Errors);
    }

    [Theory]
    // The screen height of the reopening, then the toy's, the cup's and the ball's orders after it.
    [InlineData(1080, 60, 50, 70)] // the screen they were saved on: the saved orders are exactly right
    // On another screen the height rule gives other orders: where each lies says how it is drawn. The
    // toy on the toy box's spot one above the box's picture, the cup on the floor by its height on this
    // screen (|360 - 100|), the ball back at home on its shelf in its first order.
    [InlineData(720, 31, 260, 20)]
    public void Reopened_on_another_screen_height_things_are_drawn_as_their_place_draws_them(int height, int toy, int cup, int ball)
    {
        using var scene = new SaverScene(s =>
        {
            Room(s);
            var box = s.Add("Toybox", new Vector3(4f, -2f, 0f));
            box.AddComponent<SpriteRenderer>().SortingOrder = 30;
            box.AddComponent<BoxCollider2D>().Size = new Vector2(2f, 2f);
            var area = box.AddComponent<Wobblecove.Game.Interaction.PlacingObjectData>();
            area.objectForReference_SP = box.GetComponent<SpriteRenderer>();
            var spot = s.Add("Toybox-p0", new Vector3(0.5f, 0f, 0f), box);
            area.arrayOfPoints.Add(spot.Transform);
            var held = s.Add<InteractableObject>("Toy", "S5 S8", parent: spot);
            s.Saver.arrayOfObjectStateToSave = [.. s.Saver.arrayOfObjectStateToSave, held];
        });
        scene.Get<InteractableObject>("Toy").ChangeMySortingOrderAccordingToPlace(60, "Default");
        scene.Get<InteractableObject>("Cup").ChangeMySortingOrderAccordingToPlace(50, "Default");
        scene.Get<InteractableObject>("Ball").ChangeMySortingOrderAccordingToPlace(70, "Default");
        scene.Save();

        scene.Engine.ScreenHeight = height;
        scene.Reopen();

        Assert.Equal([toy, toy + 3], Orders(scene["Toy"]));
        Assert.Equal([cup, cup + 2], Orders(scene["Cup"]));
        Assert.Equal([ball], Orders(scene["Ball"]));
        Assert.Empty(scene.Errors);
    }

    /// <summary>Leaves the scene as it wakes, before the scene saver's first activation has run.</summary>
    private sealed class LeavesAtOnce : Behaviour
    {
        protected override void Awake() => StateSaverAndLoader.SaveCurrentScene("the back key");
    }

    [Theory]
    [InlineData("before the saver's first activation")]
    [InlineData("in the frame it opens")]
    [InlineData("near the end of its first second")]
    public void Leaving_before_the_saved_arrangement_came_back_leaves_the_saved_files_as_they_were(string when)
    {
        using var scene = new SaverScene(s =>
        {
            Room(s);
            if (s.Opened == 2 && when == "before the saver's first activation") s.Add("Exit").AddComponent<LeavesAtOnce>();
        });
        scene["Cup"].Transform.LocalPosition = new Vector3(1f, 1f, 0f);
        scene.Get<InteractableObject>("Cup").ChangeMySortingOrderAccordingToPlace(50, "Default");
        scene.Save();
        var state = File.ReadAllBytes(scene.FilePath);
        var extras = File.ReadAllBytes(scene.ExtrasPath);

        scene.Engine.Scenes.LoadScene(SaverScene.Name);
        scene.Engine.Step();
        if (when == "near the end of its first second") scene.Engine.RunSeconds(0.9f);
        // The authored scene is played with: none of it may overwrite the arrangement still to come back.
        scene["Cup"].Transform.LocalPosition = new Vector3(-5f, -2f, 0f);
        scene.Save();

        Assert.Equal(state, File.ReadAllBytes(scene.FilePath));
        Assert.Equal(extras, File.ReadAllBytes(scene.ExtrasPath));
        Assert.Contains(scene.Log.Lines, l => l.EndsWith("the scene was left before its saved arrangement came back; the saved arrangement is kept", StringComparison.Ordinal));
        scene.Reopen();
        Assert.Equal(new Vector3(1f, 1f, 0f), scene["Cup"].Transform.LocalPosition);
        Assert.Equal([50, 52], Orders(scene["Cup"]));
    }

    [Fact]
    public void A_thing_still_held_when_the_scene_is_left_is_put_down_first_and_saved_where_it_lands()
    {
        using var scene = new SaverScene(s =>
        {
            Room(s);
            var floor = s.Add("Floor", new Vector3(0f, -3f, 0f));
            floor.Tag = "Ground";
            floor.AddComponent<BoxCollider2D>().Size = new Vector2(20f, 1f);
        });
        // As the drag controller holds it: lifted out to the top, drawn on the drag layer.
        var cup = scene.Get<InteractableObject>("Cup");
        cup.Transform.Position = new Vector3(1f, 2f, 0f);
        SetLayers(cup.GameObject, "Drag_Layer");
        ItemMover.selectedItem = cup.GameObject;
        CameraController.stop = true;

        scene.Save();

        Assert.Null(ItemMover.selectedItem);
        Assert.False(CameraController.stop);
        var record = SceneStateFile.Read(scene.FilePath);
        // Let go above the floor it falls onto it, and is saved landed: by its height there (|540 + 300|).
        Assert.Equal((1f, -3f), (record.arrayOfPositionsX[0], record.arrayOfPositionsY[0]));
        Assert.Equal("Default", record.arrayOfSortingLayerName[0]);
        Assert.Equal(840, record.arrayOfBaseSortingOrder[0]);
        Assert.DoesNotContain("Drag_Layer", record.arrayOfSortingLayerName);
    }

    [Fact]
    public void A_glide_under_way_is_saved_where_it_ends_and_a_stopped_one_where_it_stopped()
    {
        using var scene = new SaverScene(Room);
        var cup = scene["Cup"].Transform;
        var lamp = scene["Lamp"].Transform;
        // The cup glides onto a spot and then falls from it: both are let arrive.
        cup.TweenMove(new Vector3(4f, 2f, 0f), 5f).OnComplete(() => cup.TweenMoveY(-1f, 5f));
        lamp.TweenMove(new Vector3(8f, 8f, 0f), 5f);
        scene.Engine.RunFrames(30);
        Tweens.PauseAll(lamp);
        var stopped = lamp.LocalPosition;

        scene.Save();

        var record = SceneStateFile.Read(scene.FilePath);
        Assert.Equal((4f, -1f), (record.arrayOfPositionsX[0], record.arrayOfPositionsY[0]));
        Assert.Equal((stopped.X, stopped.Y), (record.arrayOfPositionsX[1], record.arrayOfPositionsY[1]));
        // The stopped one is still stopped, not ended.
        Assert.True(Tweens.IsTweening(lamp));
        scene.Engine.RunFrames(30);
        Assert.Equal(stopped, lamp.LocalPosition);
    }

    [Theory]
    [InlineData(false)] // left hidden, as a dispenser's stock waits for its turn
    [InlineData(true)]  // shown and carried elsewhere before the scene was left
    public void A_thing_never_shown_before_the_scene_comes_back_keeps_its_authored_size_and_home(bool shownBeforeSaving)
    {
        using var scene = new SaverScene(s =>
        {
            Room(s);
            var star = s.Add<InteractableObject>("Star", "S6", new Vector3(2f, 3f, 0f));
            star.Transform.LocalScale = new Vector3(1.5f, 1.5f, 1f);
            star.GameObject.SetActive(false);
            s.Saver.arrayOfObjectStateToSave = [.. s.Saver.arrayOfObjectStateToSave, star];
        });
        if (shownBeforeSaving)
        {
            scene["Star"].SetActive(true);
            scene["Star"].Transform.LocalPosition = new Vector3(5f, -1f, 0f);
        }
        scene.Save();

        scene.Reopen();

        var star = scene.Get<InteractableObject>("Star");
        Assert.Equal(shownBeforeSaving, star.GameObject.ActiveSelf);
        star.GameObject.SetActive(true);
        scene.Engine.Step();
        Assert.Equal(new Vector3(1.5f, 1.5f, 1f), star.Transform.LocalScale);
        Assert.Equal(shownBeforeSaving ? new Vector3(5f, -1f, 0f) : new Vector3(2f, 3f, 0f), star.Transform.LocalPosition);
        // Its home is where the scene put it, not where it came back.
        star.ResetMe();
        Assert.Equal(new Vector3(2f, 3f, 0f), star.Transform.LocalPosition);
        Assert.Equal(new Vector3(1.5f, 1.5f, 1f), star.Transform.LocalScale);
    }

    [Theory]
    [InlineData(true)]  // the place's loop, on the place's own source
    [InlineData(false)] // a place without sounds: the thing's own loop, on its own source
    public void A_thing_put_back_on_a_spot_of_a_looping_place_starts_the_loop_again_and_knows_its_place(bool placeLoops)
    {
        var groove = new AudioClip("groove", 4f);
        using var scene = new SaverScene(s =>
        {
            var jukebox = s.Add("Jukebox", new Vector3(4f, 0f, 0f));
            jukebox.AddComponent<BoxCollider2D>().Size = new Vector2(2f, 2f);
            var area = jukebox.AddComponent<Wobblecove.Game.Interaction.PlacingObjectData>();
            area.isManualMode = true;
            area.sortingOrderOfPlacingObject = 40;
            var spot = s.Add("Jukebox-p0", new Vector3(0.5f, 0f, 0f), jukebox);
            area.arrayOfPoints.Add(spot.Transform);
            var record = s.Add<InteractableObject>("Record", "S5", new Vector3(-3f, 1f, 0f));
            if (placeLoops)
            {
                area.isLoopType = true;
                area.arrayOfObjectPlacedSounds.Add(groove);
            }
            else
            {
                record.isLoopType = true;
                record.arrayOfObjectPlacedSounds.Add(groove);
            }
            s.Saver.arrayOfObjectStateToSave = [record];
            s.Saver.arrayOfAllObjects = [record.Transform, spot.Transform, jukebox.Transform];
        });
        scene["Record"].Transform.SetParent(scene["Jukebox-p0"].Transform, keepWorld: false);
        scene["Record"].Transform.LocalPosition = Vector3.Zero;
        scene.Save();
        scene.Engine.Audio.Silent!.ClearRecords();

        scene.Reopen();

        var record = scene.Get<InteractableObject>("Record");
        Assert.Same(scene["Jukebox-p0"].Transform, record.Transform.Parent);
        Assert.Same(scene["Jukebox"], record.lastInteractedWithObject);
        var source = placeLoops ? scene.Get<Wobblecove.Game.Interaction.PlacingObjectData>("Jukebox").myAudioSource! : record.myAudioSource!;
        Assert.Same(groove, source.Clip);
        Assert.True(source.IsPlaying);
        // The scene comes back without a clatter: the loop is all that plays.
        var play = Assert.Single(scene.Engine.Audio.Silent!.Plays);
        Assert.True(play is { ClipName: "groove", Loop: true, OneShot: false }, play.ToString());
        Assert.Empty(scene.Errors);
    }
}
