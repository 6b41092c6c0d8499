using System.Numerics;
using Wobblecove.Game.Characters;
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

    public static TheoryData<string, byte[]> Unreadable()
    {
        var good = LevelDataEncoder.Encode(new MyLevelData(3, 2, 0) { CameraX = 5f });
        return new()
        {
            { "an empty file", [] },
            { "no stream at all", "not a saved scene"u8.ToArray() },
            { "a stream cut short", good[..(good.Length / 2)] },
        };
    }

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void A_file_that_cannot_be_read_leaves_the_scene_as_authored_with_an_error_line(string what, byte[] content)
    {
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

    [Fact]
    public void A_file_that_cannot_be_written_is_reported_and_saving_returns_to_the_exit()
    {
        using var scene = new SaverScene(Room);
        // A folder of the file's name: the finished file cannot be put in its place.
        Directory.CreateDirectory(scene.FilePath);

        scene.Save();

        Assert.Contains(scene.Errors, e => e.Contains("could not write \"3.BarScene.dat\"", StringComparison.Ordinal));
        // Nothing half-written is left behind: the folder in the way, and the extras written first.
        Assert.Equal(["3.BarScene.dat", "3.BarScene.extras.json"], Directory.GetFileSystemEntries(scene.Folder.Path).Select(p => Path.GetFileName(p)!).Order().ToArray());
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
}
