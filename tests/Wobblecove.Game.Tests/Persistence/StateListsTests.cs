using System.Numerics;
using Wobblecove.Game.Persistence;
using Wobblecove.Platform;
using InteractableObject = Wobblecove.Game.Interaction.Interactable;

namespace Wobblecove.Game.Tests.Persistence;

public class StateListsTests
{
    private const string SetAside = ".set-aside";

    /// <summary>
    /// A cup and a lamp, listed, a hidden curtain with a hat hanging in it and the main camera at the
    /// top; the all-objects list holds the curtain, the camera and the hat, so the hat's link names the
    /// curtain. <paramref name="lists"/> says how the lists stand: "as saved", "a vase added in the middle"
    /// (of both lists, just before the lamp and the camera) or "the lamp swapped for a vase".
    /// </summary>
    private static void Cabin(SaverScene scene, string lists)
    {
        var curtain = scene.Add("Curtain", new Vector3(0f, 4f, 0f));
        var hat = scene.Add("Hat", new Vector3(0.5f, 0f, 0f), curtain);
        curtain.SetActive(false);
        var cup = scene.Add<InteractableObject>("Cup", "S5", new Vector3(-3f, 1f, 0f));
        var lamp = scene.Add<InteractableObject>("Lamp", "S3", new Vector3(2f, -1f, 0f));
        var vase = scene.Add<InteractableObject>("Vase", "S6", new Vector3(3f, -2f, 0f));
        var camera = scene.Camera.Transform;
        (scene.Saver.arrayOfObjectStateToSave, scene.Saver.arrayOfAllObjects) = lists switch
        {
            "as saved" => ([cup, lamp], [curtain.Transform, camera, hat.Transform]),
            "a vase added in the middle" => ([cup, vase, lamp], [curtain.Transform, vase.Transform, camera, hat.Transform]),
            "the lamp swapped for a vase" => (new InteractableObject?[] { cup, vase }, new List<Transform?> { curtain.Transform, camera, hat.Transform }),
            _ => throw new ArgumentOutOfRangeException(nameof(lists), lists, null),
        };
    }

    private static void AssertCameraRendersAtTheTop(SaverScene scene)
    {
        Assert.Null(scene.Camera.Transform.Parent);
        Assert.True(scene.Camera.GameObject.ActiveInHierarchy);
    }

    [Theory]
    // How the lists changed after the save, what the extras beside the state file are, and whether the
    // file is put back.
    [InlineData("a vase added in the middle", "saved with it", false)]
    [InlineData("a vase added in the middle", "from before the lists were fingerprinted", false)]
    [InlineData("a vase added in the middle", "none", false)]
    [InlineData("the lamp swapped for a vase", "saved with it", false)]
    // Written before the lists were fingerprinted, for the lists the scene still has: it comes back.
    [InlineData("as saved", "from before the lists were fingerprinted", true)]
    public void A_file_saved_for_other_lists_is_set_aside_whole_and_the_room_starts_as_authored(string change, string extras, bool putBack)
    {
        var lists = "as saved";
        using var scene = new SaverScene(s => Cabin(s, lists));
        scene["Cup"].Transform.LocalPosition = new Vector3(2f, 2f, 0f);
        scene["Lamp"].Transform.LocalPosition = new Vector3(5f, -2f, 0f);
        scene.Camera.Transform.Position = new Vector3(4f, 0f, -10f);
        scene.Save();
        var saved = File.ReadAllBytes(scene.FilePath);
        if (extras == "none") File.Delete(scene.ExtrasPath);
        if (extras == "from before the lists were fingerprinted")
            StateExtrasFile.Write(scene.ExtrasPath, StateExtrasFile.Fingerprint(saved), new StateExtras(scene.Engine.ScreenHeight, new Dictionary<int, IReadOnlyDictionary<string, int>>()));
        var savedExtras = extras == "none" ? null : File.ReadAllBytes(scene.ExtrasPath);

        lists = change;
        scene.Reopen();

        AssertCameraRendersAtTheTop(scene);
        Assert.Same(scene["Curtain"].Transform, scene["Hat"].Transform.Parent);
        if (putBack)
        {
            Assert.Equal(new Vector3(2f, 2f, 0f), scene["Cup"].Transform.LocalPosition);
            Assert.Equal(new Vector3(5f, -2f, 0f), scene["Lamp"].Transform.LocalPosition);
            Assert.Equal(4f, scene.Camera.Transform.Position.X);
            Assert.Empty(scene.Errors);
            Assert.False(File.Exists(scene.FilePath + SetAside));
            return;
        }
        // Nothing of the old file lands on what now stands at its positions.
        Assert.Equal(new Vector3(-3f, 1f, 0f), scene["Cup"].Transform.LocalPosition);
        Assert.Equal(new Vector3(2f, -1f, 0f), scene["Lamp"].Transform.LocalPosition);
        Assert.Equal(new Vector3(3f, -2f, 0f), scene["Vase"].Transform.LocalPosition);
        Assert.Equal(0f, scene.Camera.Transform.Position.X);
        var error = Assert.Single(scene.Errors);
        Assert.Contains("\"3.BarScene.dat\" is not put back", error, StringComparison.Ordinal);
        Assert.Contains("it is kept as \"3.BarScene.dat.set-aside\" and the scene starts as authored", error, StringComparison.Ordinal);
        // The old file and its extras are kept beside, byte for byte.
        Assert.False(File.Exists(scene.FilePath));
        Assert.Equal(saved, File.ReadAllBytes(scene.FilePath + SetAside));
        if (savedExtras is not null) Assert.Equal(savedExtras, File.ReadAllBytes(scene.ExtrasPath + SetAside));

        // The next visit is saved for the lists the scene has now, and comes back.
        scene["Cup"].Transform.LocalPosition = new Vector3(-1f, 3f, 0f);
        scene.Save();
        scene.Reopen();
        Assert.Equal(new Vector3(-1f, 3f, 0f), scene["Cup"].Transform.LocalPosition);
        AssertCameraRendersAtTheTop(scene);
        Assert.Single(scene.Errors);
    }

    /// <summary>
    /// A shelf holding a ball, a hidden curtain, the main camera in a rig, a canvas, the saver and a listed
    /// cup: all of them in the all-objects list, in that order.
    /// </summary>
    private static void Lounge(SaverScene scene)
    {
        var shelf = scene.Add("Shelf", new Vector3(5f, 2f, 0f));
        var ball = scene.Add("Ball", new Vector3(0.5f, 0f, 0f), shelf);
        var curtain = scene.Add("Curtain", new Vector3(0f, 4f, 0f));
        curtain.SetActive(false);
        var rig = scene.Add("Rig");
        scene.Camera.Transform.SetParent(rig.Transform);
        var ui = scene.Add("Ui");
        ui.AddComponent<Canvas>();
        var cup = scene.Add<InteractableObject>("Cup", "S5", new Vector3(-3f, 1f, 0f));
        scene.Saver.arrayOfObjectStateToSave = [cup];
        scene.Saver.arrayOfAllObjects = [shelf.Transform, ball.Transform, curtain.Transform, rig.Transform, scene.Camera.Transform, ui.Transform, scene.Saver.Transform, cup.Transform];
    }

    /// <summary>The links the lounge is authored with: the ball on the shelf, the camera in its rig.</summary>
    private static MyLevelData LoungeRecord()
    {
        var record = new MyLevelData(1, 8, 0);
        for (int k = 0; k < 8; k++) record.arrayOfStructure[k] = new serializationInfo(k, k switch { 1 => 0, 4 => 3, _ => -1 });
        record.arrayOfPositionsX[0] = 7f;
        record.arrayOfActiveStatus[0] = true;
        record.arrayOfSortingLayerName[0] = "Default";
        // Taken off the shelf: a link the scene could take, put back only if the whole set is.
        record.arrayOfStructure[1] = new serializationInfo(1, -1);
        return record;
    }

    [Theory]
    // The link changed from the authored one (child under parent, as entries of the all-objects list), and
    // whether the whole set is refused.
    [InlineData("the camera under the hidden curtain", 4, 2, true)]
    [InlineData("the camera's rig under the hidden curtain", 3, 2, true)]
    [InlineData("the canvas under the hidden curtain", 5, 2, true)]
    [InlineData("the saver under the hidden curtain", 6, 2, true)]
    [InlineData("the camera under the cup, which the record hides", 4, 7, true)]
    [InlineData("the rig in the camera it holds", 3, 4, true)]
    [InlineData("the camera under the shelf, which is shown", 4, 0, false)]
    public void A_link_set_that_would_hide_what_the_scene_needs_is_refused_whole(string what, int child, int parent, bool refused)
    {
        using var scene = new SaverScene(Lounge);
        var record = LoungeRecord();
        record.arrayOfStructure[child] = new serializationInfo(child, parent);
        if (parent == 7) record.arrayOfActiveStatus[0] = false;
        SceneStateFile.Write(scene.FilePath, record);

        scene.Reopen();

        Assert.True(scene.Camera.GameObject.ActiveInHierarchy, what);
        Assert.True(scene["Ui"].ActiveInHierarchy, what);
        Assert.True(scene.Saver.GameObject.ActiveInHierarchy, what);
        if (!refused)
        {
            Assert.Same(scene["Shelf"].Transform, scene.Camera.Transform.Parent);
            Assert.Null(scene["Ball"].Transform.Parent);
            Assert.Equal(7f, scene["Cup"].Transform.LocalPosition.X);
            Assert.Empty(scene.Errors);
            return;
        }
        Assert.Same(scene["Rig"].Transform, scene.Camera.Transform.Parent);
        Assert.Null(scene["Rig"].Transform.Parent);
        Assert.Same(scene["Shelf"].Transform, scene["Ball"].Transform.Parent);
        Assert.Equal(-3f, scene["Cup"].Transform.LocalPosition.X);
        Assert.True(scene["Cup"].ActiveSelf);
        Assert.Contains("is not put back", Assert.Single(scene.Errors), StringComparison.Ordinal);
        Assert.True(File.Exists(scene.FilePath + SetAside));
    }

    [Fact]
    public void A_file_set_aside_never_takes_the_place_of_one_set_aside_before()
    {
        using var scene = new SaverScene(Lounge);
        var first = LoungeRecord();
        first.arrayOfStructure[4] = new serializationInfo(4, 2);
        var second = LoungeRecord();
        second.arrayOfStructure[3] = new serializationInfo(3, 2);

        SceneStateFile.Write(scene.FilePath, first);
        var firstBytes = File.ReadAllBytes(scene.FilePath);
        scene.Reopen();
        SceneStateFile.Write(scene.FilePath, second);
        var secondBytes = File.ReadAllBytes(scene.FilePath);
        scene.Reopen();

        Assert.Equal(firstBytes, File.ReadAllBytes(scene.FilePath + SetAside));
        Assert.Equal(secondBytes, File.ReadAllBytes(scene.FilePath + SetAside + "-2"));
        Assert.Contains(scene.Errors, e => e.Contains("it is kept as \"3.BarScene.dat.set-aside-2\"", StringComparison.Ordinal));
    }
}
