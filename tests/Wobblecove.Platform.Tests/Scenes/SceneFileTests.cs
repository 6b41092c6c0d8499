/*
 * Turns JSON scene and prefab files into game objects through a real content folder and a live
 * engine, and checks the objects, the messages and the timing. The constructor writes a picture
 * and a scene list naming Deck and Broken, then gives one FileSceneSource to the engine and keeps
 * it for direct calls. Each test writes its own files first, because loading, preparing and
 * checking read them from disk. It then goes through SceneManager and engine steps, through
 * LoadNow, or straight to the source. Everything receives the values under test, and Waker counts
 * wake-ups in a static that must be reset before use.
 */
using System.Numerics;
using Wobblecove.Platform;

namespace Wobblecove.Platform.Tests.Scenes;

/// <summary>A scene-file fixture: a small content folder written for each test.</summary>
public sealed class SceneFileTests : IDisposable
{
    private readonly ScratchFolder _folder = new("scenes");
    private readonly Engine _engine = new();
    private readonly LogCapture _log = Log.Capture(quiet: true);
    /// <summary>
    /// The engine loads from this same instance, so a test can compare what a load logs with what a
    /// direct call to CheckAll, Build or Instantiate reports for the same files.
    /// </summary>
    private readonly FileSceneSource _source;

    public SceneFileTests()
    {
        // Scene files name components by short type name, so "Everything" and "Waker" must be
        // registered before a file using them is read. Several tests register the assembly again,
        // so a second registration has to be accepted.
        ComponentTypes.Register(typeof(SceneFileTests).Assembly);
        _folder.Write("art/crate.svg", """<svg xmlns="http://www.w3.org/2000/svg" width="120" height="80" data-pivot="0.5 0"/>""");
        // The trailing comma is read in the setup of every test here, so a list reader that
        // refused it would fail them all. Broken is listed without a file: a test that opens it
        // writes one first, and CheckAll reports it as missing otherwise.
        _folder.Write("scenes/scenes.json", """{ "scenes": ["Deck", "Broken"], }""");
        _source = new FileSceneSource(new ContentLibrary(_folder.Root));
        _engine.Scenes.AddSource(_source);
        // The list comes from the file written above, so this has to follow that write. Without it
        // the engine would not have been given the names Deck and Broken from this folder.
        _engine.Scenes.SetSceneList(_source.ReadSceneList());
    }

    public void Dispose()
    {
        // The engine closes first, while the log capture and the content folder still exist, so
        // whatever it logs or reads on the way down still finds both.
        _engine.Dispose();
        _log.Dispose();
        _folder.Dispose();
    }

    /// <summary>A behaviour with a field of every kind a scene file sets.</summary>
    public sealed class Everything : Behaviour
    {
        public bool Flag;
        public int Count;
        /// <summary>
        /// The default differs from the 1 that the kid prefab sets. An override that rebuilt the
        /// component instead of changing it would show up as 2.5.
        /// </summary>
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
        /// <summary>
        /// Declared as the base type on purpose: the file gives an object's path, and the loader
        /// must find a component on that object that fits the field, here a BoxCollider2D. An
        /// object with no such component is a reported mistake.
        /// </summary>
        public Collider2D? Area;
        public Everything? Other;
        public GameObject? Thing;
        public List<Transform> Points = [];
#pragma warning disable CS0649 // set from scene data
        /// <summary>
        /// A private field is set under its own name, underscore included, because it carries
        /// SceneField. The public fields above need no attribute.
        /// </summary>
        [SceneField] private int _secret;
#pragma warning restore CS0649
        public int Secret => _secret;
        public int Untouched = 7;
    }

    [Fact]
    public void A_scene_file_builds_its_objects_with_every_kind_of_value_and_references_by_path()
    {
        // The Keeper refers to other objects by their path from the top of the scene, and its
        // Other field points at the very component being filled. Such references can be resolved
        // only when the objects and components they name exist.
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
        // This comes before the object checks because a failed load leaves the current scene
        // running. The lookups below would then just find nothing, while the log holds the reason.
        Assert.Empty(_log.Errors);

        var cabin = GameObject.Find("Cabin")!;
        Assert.Equal("Ground", cabin.Tag);
        Assert.Equal(8, cabin.Layer);
        // Short forms are filled out: two numbers for a position leave Z at 0, one number for a
        // rotation is degrees about Z, and one number for a scale goes to all three axes.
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
        // The last two hex digits are the alpha: 80 is 128, so 128 / 255, about 0.5.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), e.Tint);
        // Three numbers for a quaternion are Euler angles in degrees. The way there and back is
        // not exact, so the comparison is to three decimals.
        Assert.Equal(60f, EulerAngles.FromQuaternion(e.Turn).Y, 3);
        // A list of layer names on an int field becomes a bit mask, one bit per layer number:
        // Default is 0 and InteractableObject is 8, which gives 1 + 256 = 257.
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
    public void The_content_a_scene_names_is_found_before_it_is_built_in_prefabs_children_lists_and_nested_values()
    {
        _folder.Write("prefabs/kid.json", """
            { "name": "Kid", "components": [ { "type": "Everything", "Picture": "art/kid.svg?shirt=#fff" } ],
              "children": [ { "name": "Hand", "components": [ { "type": "Everything", "Names": ["sounds/clap.json", "just words"] } ] } ] }
            """);
        _folder.Write("scenes/Deck.json", """
            { "objects": [
              { "prefab": "prefabs/kid.json", "name": "Ada" },
              { "name": "Keeper", "components": [ { "type": "Everything", "Label": "animations/wave.json",
                  "Burst": { "Time": 0.5, "Count": 3 }, "Picture": "art/crate.svg", "Points": ["@Ada"] } ] },
            ] }
            """);
        // Nothing is built here, and the kid's picture, the sound and the animation have no files
        // in this folder. The names therefore come from the scene data alone, with the prefab's
        // contents included.
        using var reader = new SceneFileReader(new ContentLibrary(_folder.Root));
        var (named, _) = ContentPaths.Read(reader.ReadScene("scenes/Deck.json"));
        Assert.Equal(["animations/wave.json", "art/crate.svg", "art/kid.svg?shirt=#fff", "sounds/clap.json"], named.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void A_scene_prepared_ahead_tells_its_pictures_at_the_scale_its_files_draw_them_and_then_opens_as_built()
    {
        _folder.Write("art/flag.svg", """<svg xmlns="http://www.w3.org/2000/svg" width="10" height="10" data-params="cloth=#fff"><rect width="10" height="10" fill="#fff"/></svg>""");
        _folder.Write("art/sail.svg", """<svg xmlns="http://www.w3.org/2000/svg" width="10" height="10"/>""");
        // The flag's clip waves it: the second picture is swapped in, and the first is already hinted.
        _folder.Write("animations/wave.json", """
            { "length": 1, "loop": true, "tracks": [ { "path": "", "property": "sprite", "keys": [ [0, "art/flag.svg"], [0.5, "art/flag.svg?cloth=#f00"] ] } ] }
            """);
        _folder.Write("scenes/Deck.json", """
            { "objects": [
              { "name": "Mast", "scale": 2, "children": [
                { "name": "Flag", "scale": [0.5, 1.5], "components": [ { "type": "SpriteRenderer", "Sprite": "art/flag.svg" }, { "type": "Animator", "Controller": ["animations/wave.json"] } ] },
                { "name": "Sail", "components": [ { "type": "SpriteRenderer", "Sprite": "art/sail.svg", "DrawMode": "Sliced" } ] } ] },
              { "name": "Keeper", "components": [ { "type": "Everything", "Picture": "art/crate.svg" } ] },
            ] }
            """);
        var told = new List<(string Scene, IReadOnlyList<PictureHint> Pictures)>();
        _engine.Scenes.ScenePrepared += (scene, pictures) => told.Add((scene, pictures));
        SceneManager.PrepareScene("Deck");
        // Preparing a scene that is not listed must raise no ScenePrepared event, which the
        // Assert.Single below confirms.
        SceneManager.PrepareScene("NoSuchScene");
        // The files are read beside the frames, so the number of steps needed is not fixed. The
        // loop steps until the event arrives, and the time limit turns a missing event into a
        // failed assertion instead of a hang.
        var until = DateTime.UtcNow.AddSeconds(10);
        while (told.Count == 0 && DateTime.UtcNow < until) _engine.Step();

        var (name, hints) = Assert.Single(told);
        Assert.Equal("Deck", name);
        // The flag's scale is its own times its parent's, (0.5, 1.5) x 2 = (1, 3), and the larger
        // axis counts, so 3. The sail is Sliced and gets 1 despite the mast's 2. The picture from
        // the clip and the one in a plain Sprite field get 1 as well. Sorting by scale and then by
        // path, both descending, fixes the order for the comparison.
        Assert.Equal([new PictureHint("art/flag.svg", 3f), new PictureHint("art/sail.svg", 1f), new PictureHint("art/flag.svg?cloth=#f00", 1f), new PictureHint("art/crate.svg", 1f)], hints.OrderByDescending(h => h.ObjectScale).ThenByDescending(h => h.Path, StringComparer.Ordinal));
        // Preparing must leave the running scene alone, so the mast cannot be found until the
        // scene is loaded.
        Assert.Null(GameObject.Find("Mast"));
        SceneManager.LoadScene("Deck");
        _engine.Step();
        Assert.NotNull(GameObject.Find("Flag"));
        // The opened scene carries as many pictures as were hinted while it was prepared.
        Assert.Equal(4, SceneManager.ActiveScene.Pictures.Count);
    }

    /// <summary>Counts the behaviours woken of its kind.</summary>
    public sealed class Waker : Behaviour
    {
        /// <summary>
        /// Static because the loader creates the wakers and the test holds no instance to ask.
        /// xUnit runs the tests of one class one after another, so a reset at the start of a test
        /// is enough.
        /// </summary>
        public static int Woken { get; set; }

        protected override void Awake() => Woken++;
    }

    [Fact]
    public void A_scene_made_ahead_wakes_nothing_and_shows_nowhere_until_it_opens_and_is_dropped_when_another_opens()
    {
        Waker.Woken = 0;
        // Both files are needed: Deck is the scene made ahead, and Broken is the one opened in its
        // place.
        _folder.Write("scenes/Deck.json", """{ "objects": [ { "name": "Bell", "components": [ { "type": "Waker" } ] }, { "name": "Rope" } ] }""");
        _folder.Write("scenes/Broken.json", """{ "objects": [ { "name": "Wreck" } ] }""");

        // Made ahead, then left for another scene: nothing of it ever woke.
        SceneManager.PrepareScene("Deck");
        StepUntil(AheadDone);
        Assert.Equal(0, Waker.Woken);
        Assert.Null(GameObject.Find("Bell"));
        SceneManager.LoadScene("Broken");
        _engine.Step();
        Assert.NotNull(GameObject.Find("Wreck"));
        Assert.Equal(0, Waker.Woken);

        // Made ahead and opened: it wakes once, whole.
        SceneManager.PrepareScene("Deck");
        StepUntil(AheadDone);
        SceneManager.LoadScene("Deck");
        _engine.Step();
        // Exactly one: the copy dropped when Broken opened must not have woken, and the second
        // copy must wake once on opening, not also while it was being made.
        Assert.Equal(1, Waker.Woken);
        Assert.NotNull(GameObject.Find("Rope"));
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void A_value_that_cannot_be_read_in_a_scene_made_ahead_is_reported_once_when_the_scene_opens()
    {
        // Speed gets a string where a number belongs, while Tint is valid, so there is one mistake
        // to report.
        _folder.Write("scenes/Deck.json", """
            { "objects": [ { "name": "Keeper", "components": [ { "type": "Everything", "Speed": "fast", "Tint": "#ff0000" } ] }, { "name": "Rope" } ] }
            """);
        SceneManager.PrepareScene("Deck");
        StepUntil(() => _engine.Scenes.MadeAhead == "Deck");
        // Read beside the frames and made ahead: nothing has been said yet.
        Assert.Empty(_log.Errors);

        SceneManager.LoadScene("Deck");
        _engine.Step();

        // The bad value is met while the scene is made ahead and matters again when it opens.
        // Single fails if both stages report it, and also if neither does.
        var error = Assert.Single(_log.Errors);
        Assert.Contains("Speed", error.Text, StringComparison.Ordinal);
    }

    /// <summary>
    /// False while MadeAhead is null and while it names some other scene.
    /// </summary>
    private bool AheadDone() => _engine.Scenes.MadeAhead is { } name && name == "Deck";

    /// <summary>
    /// Steps the engine until the condition holds, and fails the test after ten seconds rather than
    /// looping for ever.
    /// </summary>
    private void StepUntil(Func<bool> done)
    {
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < until, "the scene was never made ahead");
            _engine.Step();
        }
        // Thirty more frames give a scene made ahead time to wake or log something by mistake, so
        // the checks after this call cover more than the moment it became ready.
        _engine.RunFrames(30);
    }

    [Fact]
    public void A_prefab_is_reused_with_overrides_of_fields_and_children_and_nests_and_its_references_stay_inside_each_instance()
    {
        ComponentTypes.Register(typeof(SceneFileTests).Assembly);
        // The kid prefab takes this one in without giving a name, so the object keeps the name
        // Hand and the path Arm/Hand/HoldPoint works.
        _folder.Write("prefabs/hand.json", """{ "name": "Hand", "children": [ { "name": "HoldPoint", "position": [0.1, 0] } ] }""");
        _folder.Write("prefabs/kid.json", """
            { "name": "Kid", "tag": "Character",
              "components": [ { "type": "Everything", "Speed": 1, "Label": "kid", "Point": "@Arm/Hand/HoldPoint" } ],
              "children": [ { "name": "Arm", "position": [0.5, 1], "children": [ { "prefab": "prefabs/hand.json" } ] } ] }
            """);
        // Bo's overrides are matched to the prefab's parts, components by type and children by
        // name. Arm exists, so it is moved, and Hat does not, so it is added.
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
        // Bo's entry gives a Label but no Speed, so the label changes and the speed stays at the
        // prefab's 1.
        Assert.Equal(("bo", 1f), (boKid.Label, boKid.Speed));
        Assert.Equal("Character", bo.Tag);
        Assert.Equal(new Vector3(0.7f, 1, 0), bo.Transform.Find("Arm")!.LocalPosition);
        Assert.NotNull(bo.Transform.Find("Hat"));
        Assert.Null(ada.Transform.Find("Hat"));
        Assert.Same(ada.Transform.Find("Arm/Hand/HoldPoint"), adaKid.Point);
        Assert.Same(bo.Transform.Find("Arm/Hand/HoldPoint"), boKid.Point);
    }

    /// <summary>A scene file with one mistake, and how its message starts (the whole of it, but for what the JSON parser says): the file, the path (objects by name) and the key.</summary>
    public static TheoryData<string, string> Mistakes => new()
    {
        { """{ "objects": [ { "name": "A", "components": [ { "type": "NoSuchThing" } ] } ] }""", "scenes/Deck.json: A.components[0].type: there is no component type \"NoSuchThing\"" },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "Everything", "Nope": 1 } ] } ] }""", "scenes/Deck.json: A.components[0].Nope: Everything has no field \"Nope\" that scene data can set" },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "Everything", "Count": "three" } ] } ] }""", "scenes/Deck.json: A.components[0].Count: expected a whole number, got the string \"three\"" },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "Everything", "Count": 2.5 } ] } ] }""", "scenes/Deck.json: A.components[0].Count: expected a whole number, got the number 2.5" },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "Everything", "Point": "@Nowhere" } ] } ] }""", "scenes/Deck.json: A.components[0].Point: there is no object \"@Nowhere\" (no \"Nowhere\" there)" },
        { """{ "objects": [ { "name": "B" }, { "name": "B" }, { "name": "A", "components": [ { "type": "Everything", "Thing": "@B" } ] } ] }""", "scenes/Deck.json: A.components[0].Thing: the path \"@B\" is ambiguous: two siblings are named \"B\"" },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "Everything", "Area": "@A" } ] } ] }""", "scenes/Deck.json: A.components[0].Area: \"@A\" has no Collider2D" },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "Everything", "Points": ["@A", "@A/Nowhere"] } ] } ] }""", "scenes/Deck.json: A.components[0].Points[1]: there is no object \"@A/Nowhere\" (no \"Nowhere\" there)" },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "Everything", "Picture": "art/missing.svg" } ] } ] }""", "scenes/Deck.json: A.components[0].Picture: there is no picture \"art/missing.svg\"" },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "Everything", "Mode": "Wavy" } ] } ] }""", "scenes/Deck.json: A.components[0].Mode: expected one of Simple, Sliced, got the string \"Wavy\"" },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "Everything", "Range": { "Min": 1, "Max": "2" } } ] } ] }""", "scenes/Deck.json: A.components[0].Range.Max: expected a number, got the string \"2\"" },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "Everything", "Steps": [1, true] } ] } ] }""", "scenes/Deck.json: A.components[0].Steps[1]: expected a number, got true" },
        { """{ "objects": [ { "name": "A", "children": [ { "name": "B", "children": [ { "name": "C", "position": [1] } ] } ] } ] }""", "scenes/Deck.json: A/B/C.position: expected a list of 2 to 3 numbers, got a list of 1" },
        { """{ "objects": [ { "name": "A", "layer": "Clouds" } ] }""", "scenes/Deck.json: A.layer: there is no physics layer \"Clouds\"" },
        { """{ "objects": [ { "name": "A", "children": [ { "name": "B", "colour": "red" } ] } ] }""", "scenes/Deck.json: A/B.colour: unknown key (the keys here are name, tag, layer, active, position, rotation, scale, components, children, prefab)" },
        { """{ "objects": [ { "name": "A", "children": [ { "position": [0, 1] } ] } ] }""", "scenes/Deck.json: A.children[0].name: an object needs a \"name\" (or a \"prefab\")" },
        { """{ "objects": [ { "name": 7 } ] }""", "scenes/Deck.json: objects[0].name: expected a non-empty string, got the number 7" },
        { """{ "objects": [ { "name": "A", "active": "yes" } ] }""", "scenes/Deck.json: A.active: expected true or false, got the string \"yes\"" },
        { """{ "objects": [ { "name": "A", "components": [ { "Count": 1 } ] } ] }""", "scenes/Deck.json: A.components[0].type: a component names its \"type\"" },
        { """{ "objects": [ { "name": "A", "children": {} } ] }""", "scenes/Deck.json: A.children: expected a list [ ... ], got an object" },
        { """{ "objects": [ { "prefab": "prefabs/missing.json" } ] }""", "scenes/Deck.json: objects[0].prefab: there is no prefab file \"prefabs/missing.json\"" },
        { """{ "objects": [], "lights": [] }""", "scenes/Deck.json: lights: unknown key (the keys here are objects)" },
        { """{ "objects": {} }""", "scenes/Deck.json: $: a scene file is an array of objects, or an object with an \"objects\" array" },
        { """{ "objects": [ { "name": "A", } """, "scenes/Deck.json: objects: not valid JSON at line 1, byte 33: " },
    };

    /// <summary>
    /// In the expected places, objects are joined by "/" and named where they have a name,
    /// otherwise given by index, as in A.children[0]. "$" is the file as a whole. JSON positions
    /// count from one: the last row's text is 32 bytes long and breaks off there, so its place is
    /// byte 33. The trailing comma in it is allowed and is not the mistake.
    /// </summary>
    [Theory]
    [MemberData(nameof(Mistakes))]
    public void A_mistake_in_a_scene_file_is_one_message_naming_the_file_the_path_and_the_key_and_the_current_scene_goes_on(string text, string message)
    {
        ComponentTypes.Register(typeof(SceneFileTests).Assembly);
        var before = _engine.Scenes.ActiveScene;
        _folder.Write("scenes/Deck.json", text);
        SceneManager.LoadScene("Deck");
        _engine.Step();

        // The same scene object must still be active, not a fresh or emptied one.
        Assert.Same(before, _engine.Scenes.ActiveScene);
        // The logged text has words in front of the message, hence Contains, and Single proves
        // that one mistake gives one error.
        Assert.Contains("the current scene goes on: " + message, Assert.Single(_log.Errors).Text, StringComparison.Ordinal);
        // The check must find the same mistake without a load. It lists the missing Broken file
        // too, so the test looks for one matching entry, and it compares only the start because
        // the JSON parser's own words may follow.
        Assert.Contains(_source.CheckAll(), p => p.StartsWith(message, StringComparison.Ordinal));
    }

    [Fact]
    public void A_mistake_in_a_prefab_names_the_prefab_file_and_the_path_in_it()
    {
        ComponentTypes.Register(typeof(SceneFileTests).Assembly);
        _folder.Write("prefabs/kid.json", """{ "name": "Kid", "children": [ { "name": "Arm", "components": [ { "type": "Everything", "Speed": "fast" } ] } ] }""");
        _folder.Write("scenes/Deck.json", """{ "objects": [ { "prefab": "prefabs/kid.json", "name": "Ada" } ] }""");

        const string Message = "prefabs/kid.json: Kid/Arm.components[0].Speed: expected a number, got the string \"fast\"";
        // Built apart from the current scene and thrown away, so the exception reaches the test
        // itself instead of becoming a line in the log.
        var ex = Assert.Throws<ContentException>(() => _engine.Scenes.BuildDetachedThenDiscard(() => _source.Build("scenes/Deck.json")));
        // The path uses the prefab's own name Kid, not the instance name Ada, because the mistake
        // has to be mended in the prefab file.
        Assert.Equal(Message, ex.Message);
        Assert.IsType<InvalidDataException>(ex.InnerException);
        Assert.Contains(Message, _source.CheckAll());
    }

    /// <summary>
    /// The place follows the file's shape: "scenes[1]" inside an object, "[1]" in a bare array, "$"
    /// when the whole has the wrong form. The last row's text is 21 bytes long, so its end is
    /// reported as byte 22.
    /// </summary>
    [Theory]
    [InlineData("""{ "scenes": ["Deck", 3] }""", "scenes/scenes.json: scenes[1]: expected a scene name, got the number 3")]
    [InlineData("""["Deck", " "]""", "scenes/scenes.json: [1]: expected a scene name, got the string \" \"")]
    [InlineData("""["Deck", "Hall", "Deck"]""", "scenes/scenes.json: [2]: \"Deck\" is listed twice (first at [0])")]
    [InlineData("""{ "names": [] }""", "scenes/scenes.json: $: the scene list is [\"Name\", ...] or { \"scenes\": [...] }")]
    [InlineData("""{ "scenes": [ "Deck" """, "scenes/scenes.json: scenes: not valid JSON at line 1, byte 22: ")]
    public void A_mistake_in_the_scene_list_names_the_place(string text, string message)
    {
        // The constructor has already read a good list, so this overwrites it and ReadSceneList
        // has to go back to the file.
        _folder.Write("scenes/scenes.json", text);
        var ex = Assert.Throws<ContentException>(() => _source.ReadSceneList());
        Assert.StartsWith(message, ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_scene_file_changed_on_disk_is_read_anew_at_the_next_load()
    {
        _folder.Write("scenes/Deck.json", """[ { "name": "Before" } ]""");
        _engine.Scenes.LoadNow("Deck");
        // LoadNow has already opened the first version without an engine step. A source that kept
        // its earlier reading of the file would bring Before back on the second load.
        _folder.Write("scenes/Deck.json", """[ { "name": "After" } ]""");
        _engine.Scenes.LoadNow("Deck");
        Assert.Null(GameObject.Find("Before"));
        Assert.NotNull(GameObject.Find("After"));
    }

    [Fact]
    public void The_check_wakes_no_behaviour_and_names_a_listed_scene_without_a_file()
    {
        ComponentTypes.Register(typeof(SceneFileTests).Assembly);
        // The recorder's list is static, so steps left by other tests have to be cleared before an
        // empty list can prove anything.
        StepRecorder.Steps.Clear();
        _folder.Write("scenes/Deck.json", """[ { "name": "A", "components": [ { "type": "StepRecorder" } ] } ]""");
        var problems = _source.CheckAll();
        Assert.Empty(StepRecorder.Steps);
        // The whole list is compared: Deck must give no problem, and Broken, listed in the setup
        // without a file, must give exactly this one.
        Assert.Equal(["scenes/scenes.json: the scene \"Broken\" has no file scenes/Broken.json"], problems);
        Assert.Null(GameObject.Find("A"));
    }

    [Fact]
    public void A_prefab_made_while_the_game_runs_has_its_references_in_place_before_it_wakes()
    {
        ComponentTypes.Register(typeof(SceneFileTests).Assembly);
        _folder.Write("prefabs/dot.json", """{ "name": "Dot", "components": [ { "type": "Everything", "Point": "@Tip" } ], "children": [ { "name": "Tip" } ] }""");
        // An empty scene gives the new instance an active scene to join.
        _folder.Write("scenes/Deck.json", "[]");
        _engine.Scenes.LoadNow("Deck");

        var dot = _source.Instantiate("prefabs/dot.json");
        var e = dot.GetComponent<Everything>()!;
        // No engine step has run since Instantiate, so the reference must be resolved and the
        // component enabled by the time the call returns.
        Assert.Same(dot.Transform.Find("Tip"), e.Point);
        Assert.True(e.IsActiveAndEnabled);
        Assert.Contains(dot, _engine.Scenes.ActiveScene.RootObjects);

        _folder.Write("prefabs/bad.json", """{ "name": "Bad", "components": [ { "type": "Everything", "Point": "@Nowhere" } ] }""");
        // Here the failure goes to the caller as an exception, whereas a scene load logs it and
        // carries on with the current scene.
        Assert.Throws<ContentException>(() => _source.Instantiate("prefabs/bad.json"));
        Assert.Null(GameObject.Find("Bad")); // a half-made instance does not stay behind
    }
}
