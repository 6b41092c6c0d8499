using System.Numerics;
using Wobblecove.Platform;

namespace Wobblecove.Platform.Tests.Scenes;

/// <summary>A scene-file fixture: a small content folder written for each test.</summary>
public sealed class SceneFileTests : IDisposable
{
    private readonly ScratchFolder _folder = new("scenes");
    private readonly Engine _engine = new();
    private readonly LogCapture _log = Log.Capture(quiet: true);
    private readonly FileSceneSource _source;

    public SceneFileTests()
    {
        ComponentTypes.Register(typeof(SceneFileTests).Assembly);
        _folder.Write("art/crate.svg", """<svg xmlns="http://www.w3.org/2000/svg" width="120" height="80" data-pivot="0.5 0"/>""");
        _folder.Write("scenes/scenes.json", """{ "scenes": ["Deck", "Broken"], }""");
        _source = new FileSceneSource(new ContentLibrary(_folder.Root));
        _engine.Scenes.AddSource(_source);
        _engine.Scenes.SetSceneList(_source.ReadSceneList());
    }

    public void Dispose()
    {
        _engine.Dispose();
        _log.Dispose();
        _folder.Dispose();
    }

    /// <summary>A behaviour with a field of every kind a scene file sets.</summary>
    public sealed class Everything : Behaviour
    {
        public bool Flag;
        public int Count;
        public float Speed = 2.5f;
        public string Label = "default";
        public SpriteDrawMode Mode;
        public Vector2 Offset;
        public Vector3 Target;
        public Color Tint = Color.White;
        public Quaternion Turn = Quaternion.Identity;
        public int Mask;
        public Sprite? Picture;
        public float[] Steps = [];
        public List<string> Names = [];
        public FloatRange Range;
        public ParticleBurst Burst;
        public Transform? Point;
        public Collider2D? Area;
        public Everything? Other;
        public GameObject? Thing;
        public List<Transform> Points = [];
#pragma warning disable CS0649 // set from scene data
        [SceneField] private int _secret;
#pragma warning restore CS0649
        public int Secret => _secret;
        public int Untouched = 7;
    }

    [Fact]
    public void A_scene_file_builds_its_objects_with_every_kind_of_value_and_references_by_path()
    {
        _folder.Write("scenes/Deck.json", """
            {
              // comments and trailing commas are fine
              "objects": [
                { "name": "Cabin", "tag": "Ground", "layer": "InteractableObject", "position": [1, 2], "rotation": 90, "scale": 2,
                  "children": [
                    { "name": "Locker", "children": [ { "name": "Shelf", "position": [0, 1, 0.5], "components": [ { "type": "BoxCollider2D", "Size": [1, 0.2] } ] } ] },
                    { "name": "Hidden", "active": false },
                  ] },
                { "name": "Keeper", "components": [ {
                    "type": "Everything", "Flag": true, "Count": 3, "Speed": 0.25, "Label": "hi", "Mode": "Sliced",
                    "Offset": [1, 2], "Target": [1, 2, 3], "Tint": "#ff000080", "Turn": [0, 60, 0], "Mask": ["Default", "InteractableObject"],
                    "Picture": "art/crate.svg", "Steps": [1, 2.5], "Names": ["a", "b"], "Range": { "Min": 1, "Max": 2 }, "Burst": { "Time": 0.5, "Count": 30 },
                    "Point": "@Cabin/Locker/Shelf", "Area": "@Cabin/Locker/Shelf", "Other": "@Keeper", "Thing": "@Cabin", "Points": ["@Cabin", "@Cabin/Locker"],
                    "_secret": 42,
                } ] },
              ],
            }
            """);
        SceneManager.LoadScene("Deck");
        _engine.Step();
        Assert.Empty(_log.Errors);

        var cabin = GameObject.Find("Cabin")!;
        Assert.Equal("Ground", cabin.Tag);
        Assert.Equal(8, cabin.Layer);
        Assert.Equal(new Vector3(1, 2, 0), cabin.Transform.LocalPosition);
        Assert.Equal(90f, cabin.Transform.LocalEulerAngles.Z, 3);
        Assert.Equal(new Vector3(2, 2, 2), cabin.Transform.LocalScale);
        var hidden = cabin.Transform.Find("Hidden")!.GameObject;
        Assert.False(hidden.ActiveSelf);

        var e = GameObject.Find("Keeper")!.GetComponent<Everything>()!;
        var shelf = cabin.Transform.Find("Locker/Shelf")!;
        Assert.True(e.Flag);
        Assert.Equal(3, e.Count);
        Assert.Equal(0.25f, e.Speed);
        Assert.Equal("hi", e.Label);
        Assert.Equal(SpriteDrawMode.Sliced, e.Mode);
        Assert.Equal(new Vector2(1, 2), e.Offset);
        Assert.Equal(new Vector3(1, 2, 3), e.Target);
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), e.Tint);
        Assert.Equal(60f, EulerAngles.FromQuaternion(e.Turn).Y, 3);
        Assert.Equal(1 | (1 << 8), e.Mask);
        Assert.Equal(new Vector2(120, 80), e.Picture!.SizePixels);
        Assert.Equal([1f, 2.5f], e.Steps);
        Assert.Equal(["a", "b"], e.Names);
        Assert.Equal(new FloatRange(1, 2), e.Range);
        Assert.Equal(new ParticleBurst(0.5f, 30), e.Burst);
        Assert.Same(shelf, e.Point);
        Assert.Same(shelf.GetComponent<BoxCollider2D>(), e.Area);
        Assert.Same(e, e.Other);
        Assert.Same(cabin, e.Thing);
        Assert.Equal([cabin.Transform, cabin.Transform.Find("Locker")!], e.Points);
        Assert.Equal(42, e.Secret);
        Assert.Equal(7, e.Untouched); // what the file leaves out keeps the constructor's default
        Assert.Equal(new Vector2(1, 0.2f), shelf.GetComponent<BoxCollider2D>()!.Size);
    }

    [Fact]
    public void A_prefab_is_reused_with_overrides_of_fields_and_children_and_nests_and_its_references_stay_inside_each_instance()
    {
        ComponentTypes.Register(typeof(SceneFileTests).Assembly);
        _folder.Write("prefabs/hand.json", """{ "name": "Hand", "children": [ { "name": "HoldPoint", "position": [0.1, 0] } ] }""");
        _folder.Write("prefabs/kid.json", """
            { "name": "Kid", "tag": "Character",
              "components": [ { "type": "Everything", "Speed": 1, "Label": "kid", "Point": "@Arm/Hand/HoldPoint" } ],
              "children": [ { "name": "Arm", "position": [0.5, 1], "children": [ { "prefab": "prefabs/hand.json" } ] } ] }
            """);
        _folder.Write("scenes/Deck.json", """
            { "objects": [
              { "prefab": "prefabs/kid.json", "name": "Ada", "position": [-2, 0] },
              { "prefab": "prefabs/kid.json", "name": "Bo", "position": [3, 0],
                "components": [ { "type": "Everything", "Label": "bo" } ],
                "children": [ { "name": "Arm", "position": [0.7, 1] }, { "name": "Hat" } ] },
            ] }
            """);
        SceneManager.LoadScene("Deck");
        _engine.Step();
        Assert.Empty(_log.Errors);

        var ada = GameObject.Find("Ada")!;
        var bo = GameObject.Find("Bo")!;
        var adaKid = ada.GetComponent<Everything>()!;
        var boKid = bo.GetComponent<Everything>()!;
        Assert.Equal(("kid", 1f), (adaKid.Label, adaKid.Speed));
        Assert.Equal(("bo", 1f), (boKid.Label, boKid.Speed));
        Assert.Equal("Character", bo.Tag);
        Assert.Equal(new Vector3(0.7f, 1, 0), bo.Transform.Find("Arm")!.LocalPosition);
        Assert.NotNull(bo.Transform.Find("Hat"));
        Assert.Null(ada.Transform.Find("Hat"));
        Assert.Same(ada.Transform.Find("Arm/Hand/HoldPoint"), adaKid.Point);
        Assert.Same(bo.Transform.Find("Arm/Hand/HoldPoint"), boKid.Point);
    }

    public static TheoryData<string, string[]> Mistakes => new()
    {
        { """{ "objects": [ { "name": "A", "components": [ { "type": "NoSuchThing" } ] } ] }""", ["scenes/Deck.json", "A", "NoSuchThing"] },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "Everything", "Nope": 1 } ] } ] }""", ["scenes/Deck.json", "A > Everything.Nope"] },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "Everything", "Count": "three" } ] } ] }""", ["scenes/Deck.json", "A > Everything.Count", "three"] },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "Everything", "Count": 2.5 } ] } ] }""", ["A > Everything.Count", "whole number"] },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "Everything", "Point": "@Nowhere" } ] } ] }""", ["A > Everything.Point", "@Nowhere"] },
        { """{ "objects": [ { "name": "B" }, { "name": "B" }, { "name": "A", "components": [ { "type": "Everything", "Thing": "@B" } ] } ] }""", ["A > Everything.Thing", "two siblings"] },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "Everything", "Area": "@A" } ] } ] }""", ["A > Everything.Area", "Collider2D"] },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "Everything", "Picture": "art/missing.svg" } ] } ] }""", ["A > Everything.Picture", "art/missing.svg"] },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "Everything", "Mode": "Wavy" } ] } ] }""", ["A > Everything.Mode", "Sliced"] },
        { """{ "objects": [ { "name": "A", "layer": "Clouds" } ] }""", ["scenes/Deck.json: A", "Clouds"] },
        { """{ "objects": [ { "name": "A", "colour": "red" } ] }""", ["scenes/Deck.json: A", "colour"] },
        { """{ "objects": [ { "prefab": "prefabs/missing.json" } ] }""", ["prefabs/missing.json"] },
        { """{ "objects": [ { "name": "A", } """, ["scenes/Deck.json", "JSON"] },
    };

    [Theory]
    [MemberData(nameof(Mistakes))]
    public void A_mistake_in_a_scene_file_is_one_message_naming_the_file_the_object_and_the_field_and_the_current_scene_goes_on(string text, string[] expected)
    {
        ComponentTypes.Register(typeof(SceneFileTests).Assembly);
        var before = _engine.Scenes.ActiveScene;
        _folder.Write("scenes/Deck.json", text);
        SceneManager.LoadScene("Deck");
        _engine.Step();

        Assert.Same(before, _engine.Scenes.ActiveScene);
        var error = Assert.Single(_log.Errors).Text;
        Assert.All(expected, part => Assert.Contains(part, error, StringComparison.Ordinal));
        Assert.Contains(_source.CheckAll(), p => expected.All(part => p.Contains(part, StringComparison.Ordinal)));
    }

    [Fact]
    public void A_scene_file_changed_on_disk_is_read_anew_at_the_next_load()
    {
        _folder.Write("scenes/Deck.json", """[ { "name": "Before" } ]""");
        _engine.Scenes.LoadNow("Deck");
        _folder.Write("scenes/Deck.json", """[ { "name": "After" } ]""");
        _engine.Scenes.LoadNow("Deck");
        Assert.Null(GameObject.Find("Before"));
        Assert.NotNull(GameObject.Find("After"));
    }

    [Fact]
    public void The_check_wakes_no_behaviour_and_names_a_listed_scene_without_a_file()
    {
        ComponentTypes.Register(typeof(SceneFileTests).Assembly);
        StepRecorder.Steps.Clear();
        _folder.Write("scenes/Deck.json", """[ { "name": "A", "components": [ { "type": "StepRecorder" } ] } ]""");
        var problems = _source.CheckAll();
        Assert.Empty(StepRecorder.Steps);
        Assert.Equal(["scenes/scenes.json: the scene \"Broken\" has no file scenes/Broken.json"], problems);
        Assert.Null(GameObject.Find("A"));
    }

    [Fact]
    public void A_prefab_made_while_the_game_runs_has_its_references_in_place_before_it_wakes()
    {
        ComponentTypes.Register(typeof(SceneFileTests).Assembly);
        _folder.Write("prefabs/dot.json", """{ "name": "Dot", "components": [ { "type": "Everything", "Point": "@Tip" } ], "children": [ { "name": "Tip" } ] }""");
        _folder.Write("scenes/Deck.json", "[]");
        _engine.Scenes.LoadNow("Deck");

        var dot = _source.Instantiate("prefabs/dot.json");
        var e = dot.GetComponent<Everything>()!;
        Assert.Same(dot.Transform.Find("Tip"), e.Point);
        Assert.True(e.IsActiveAndEnabled);
        Assert.Contains(dot, _engine.Scenes.ActiveScene.RootObjects);

        _folder.Write("prefabs/bad.json", """{ "name": "Bad", "components": [ { "type": "Everything", "Point": "@Nowhere" } ] }""");
        Assert.Throws<ContentException>(() => _source.Instantiate("prefabs/bad.json"));
        Assert.Null(GameObject.Find("Bad")); // a half-made instance does not stay behind
    }
}
