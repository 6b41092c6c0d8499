/*
 * Builds small scenes in a headless engine, dumps them as JSON and checks what the dump says about
 * objects, renderers and behaviour fields. The tests share no engine: each creates its own, fills
 * it through `BuildShelf`, and may then change the scene before dumping it. `Obj` and `Fields`
 * find one entry in the parsed dump by path or type name, and `Paths` gives the objects in dump
 * order. `Probe` supplies the field kinds whose written form is pinned, so its declarations, the
 * values set in `BuildShelf` and the expected values in the tests must change together.
 */
using System.Numerics;
using System.Text.Json;
using Wobblecove.Platform;

namespace Wobblecove.Automation.Tests;

/// <summary>
/// The dump writes an enum by its member name, so renaming `Wobbly` changes the expected text,
/// while reordering the members does not.
/// </summary>
public enum ProbeMood { Calm, Wobbly }

/// <summary>A behaviour with a field of every kind the dump writes, and some it leaves out.</summary>
public sealed class Probe : Behaviour
{
    public float Speed = 1.5f;
    public int Count = 3;
    public string Label = "hello";
    public bool Flag = true;
    public ProbeMood Mood = ProbeMood.Wobbly;
    /// <summary>
    /// Both parts test number writing: x has six decimals and comes out as 0.1235, while y is small
    /// enough that unrounded it would print with an exponent.
    /// </summary>
    public Vector2 Offset = new(0.123456f, -0.00001f);
    public Color Tint = new(1f, 0.5f, 0.25f);
    /// <summary>
    /// Left null on purpose: an empty nullable is still written, as a JSON null, rather than
    /// dropped from the fields.
    /// </summary>
    public float? Maybe;
    public Transform? Target;
    public GameObject? Other;
    public SpriteRenderer? Picture;
    public List<GameObject?> Items = [];
    public float[] Weights = [0.33333f, 2f];
    /// <summary>
    /// This dictionary, the callback below, the private field and the property are the kinds the
    /// dump leaves out; the exact name list in the fields test fails if one of them appears.
    /// </summary>
    public Dictionary<string, int> Table = new() { ["a"] = 1 };
    public Action? Callback;
    private int _secret = 7;

    public int Secret => _secret;
}

public class SceneDumpTests
{
    /// <summary>
    /// Scans for an exact path, which identifies one object because repeated names get an index. A
    /// miss throws with the path in the message. The element returned reads from `dump`, so it must
    /// be used before that document is disposed.
    /// </summary>
    private static JsonElement Obj(JsonDocument dump, string path)
    {
        foreach (var o in dump.RootElement.GetProperty("objects").EnumerateArray())
        {
            if (o.GetProperty("path").GetString() == path) return o;
        }
        throw new Xunit.Sdk.XunitException($"no object \"{path}\" in the dump");
    }

    /// <summary>
    /// Looks only under `components`, by type name, and returns the first match. Renderers are
    /// listed separately under `renderers`, so asking for `SpriteRenderer` here throws.
    /// </summary>
    private static JsonElement Fields(JsonElement obj, string type)
    {
        foreach (var c in obj.GetProperty("components").EnumerateArray())
        {
            if (c.GetProperty("type").GetString() == type) return c.GetProperty("fields");
        }
        throw new Xunit.Sdk.XunitException($"no {type} in the dump");
    }

    private static string[] Paths(JsonDocument dump) =>
        [.. dump.RootElement.GetProperty("objects").EnumerateArray().Select(o => o.GetProperty("path").GetString()!)];

    /// <summary>A shelf with two cups of the same name (the second drawn), a probe pointing at things, and an inactive branch.</summary>
    private static Probe BuildShelf(Engine engine)
    {
        // Assigned inside the scene callback, so the return value relies on `BuildScene` having
        // run that callback before it returns.
        Probe probe = null!;
        engine.BuildScene("Cabin", () =>
        {
            var shelf = new GameObject("Shelf") { Tag = "Furniture", Layer = LayerMask.InteractableObject };
            // The offset makes world and local places differ: the second cup's local x of
            // 1.23456789 becomes 3.2346 in the world.
            shelf.Transform.Position = new Vector3(2, 1, 0);
            var first = new GameObject("Cup");
            // With `keepWorld: false` the child keeps its local values, so it stands relative to
            // the shelf instead of holding its former world place.
            first.Transform.SetParent(shelf.Transform, keepWorld: false);
            // Same name and parent as the first cup, to force an index: the first stays
            // `Shelf/Cup` and this one becomes `Shelf/Cup[1]`.
            var second = new GameObject("Cup");
            second.Transform.SetParent(shelf.Transform, keepWorld: false);
            second.Transform.LocalPosition = new Vector3(1.23456789f, -0.00001f, 0);
            second.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
            second.Transform.LocalScale = new Vector3(2, 2, 1);
            var sprite = second.AddComponent<SpriteRenderer>();
            sprite.SortingLayerName = "Character_Layer";
            sprite.SortingOrder = 7;
            sprite.Sprite = new Sprite("art/props/cup.svg", new Vector2(100, 80));
            sprite.Color = new Color(1f, 0f, 0f, 0.5f);
            sprite.FlipX = true;

            var hidden = new GameObject("Drawer");
            hidden.Transform.SetParent(shelf.Transform, keepWorld: false);
            // The sock is never switched off itself; only its parent is. It therefore shows
            // `activeSelf` true and `activeInHierarchy` false.
            new GameObject("Sock").Transform.SetParent(hidden.Transform, keepWorld: false);
            hidden.SetActive(false);

            probe = first.AddComponent<Probe>();
            probe.Target = second.Transform;
            probe.Picture = sprite;
            // The null in the middle must keep its place in the written list. The
            // destroyed-reference test appends a fourth item and reads it at index 3.
            probe.Items = [second, null, shelf];
            // JSON has no number for NaN, so this value checks that it is written as the string
            // "NaN".
            probe.Speed = float.NaN;
            probe.Enabled = false;
        });
        return probe;
    }

    [Fact]
    public void Objects_come_in_hierarchy_order_with_unique_paths_and_their_parents()
    {
        using var engine = new Engine();
        BuildShelf(engine);

        using var dump = SceneDump.ToJson(engine);

        // Parents come before their children and siblings in the order they were added; the
        // inactive drawer and its sock are listed too.
        Assert.Equal(["Shelf", "Shelf/Cup", "Shelf/Cup[1]", "Shelf/Drawer", "Shelf/Drawer/Sock"], Paths(dump));
        var cup = Obj(dump, "Shelf/Cup[1]");
        Assert.Equal("Cup", cup.GetProperty("name").GetString());
        Assert.Equal("Shelf", cup.GetProperty("parent").GetString());
        Assert.Equal(JsonValueKind.Null, Obj(dump, "Shelf").GetProperty("parent").ValueKind);
        Assert.Equal("Furniture", Obj(dump, "Shelf").GetProperty("tag").GetString());
        Assert.Equal("InteractableObject", Obj(dump, "Shelf").GetProperty("layer").GetString());
        Assert.Equal("Cabin", Obj(dump, "Shelf").GetProperty("scene").GetString());

        var sock = Obj(dump, "Shelf/Drawer/Sock");
        Assert.True(sock.GetProperty("activeSelf").GetBoolean());
        Assert.False(sock.GetProperty("activeInHierarchy").GetBoolean());
        Assert.False(Obj(dump, "Shelf/Drawer").GetProperty("activeSelf").GetBoolean());
    }

    [Fact]
    public void Places_are_rounded_to_four_decimals_with_no_negative_zero()
    {
        using var engine = new Engine();
        BuildShelf(engine);

        var text = SceneDump.ToJsonString(engine);
        using var dump = JsonDocument.Parse(text);

        var cup = Obj(dump, "Shelf/Cup[1]");
        var local = cup.GetProperty("localPosition");
        Assert.Equal(1.2346, local.GetProperty("x").GetDouble());
        // Compares the raw text because a parsed -0 equals 0 as a number and would slip through.
        Assert.Equal("0", local.GetProperty("y").GetRawText());
        var world = cup.GetProperty("position");
        Assert.Equal(3.2346, world.GetProperty("x").GetDouble());
        Assert.Equal(1, world.GetProperty("y").GetDouble());
        Assert.Equal(90, cup.GetProperty("localEulerAngles").GetProperty("z").GetDouble());
        Assert.Equal(2, cup.GetProperty("localScale").GetProperty("x").GetDouble());
        Assert.DoesNotContain("-0,", text.Replace(" ", ""));
        // Catches any small value written in exponent form, such as 1E-05, anywhere in the dump,
        // including the probe's `Offset`.
        Assert.DoesNotContain("E-", text);
    }

    [Fact]
    public void A_renderer_is_written_with_its_layer_order_sprite_and_colour()
    {
        using var engine = new Engine();
        BuildShelf(engine);

        using var dump = SceneDump.ToJson(engine);

        var cup = Obj(dump, "Shelf/Cup[1]");
        var r = Assert.Single(cup.GetProperty("renderers").EnumerateArray());
        Assert.Equal("SpriteRenderer", r.GetProperty("type").GetString());
        Assert.True(r.GetProperty("enabled").GetBoolean());
        Assert.True(r.GetProperty("visible").GetBoolean());
        Assert.Equal("Character_Layer", r.GetProperty("sortingLayer").GetString());
        Assert.Equal(7, r.GetProperty("sortingOrder").GetInt32());
        Assert.Equal("art/props/cup.svg", r.GetProperty("sprite").GetString());
        Assert.Equal(0.5, r.GetProperty("color").GetProperty("a").GetDouble());
        Assert.True(r.GetProperty("fields").GetProperty("FlipX").GetBoolean());
        Assert.Equal("Simple", r.GetProperty("fields").GetProperty("DrawMode").GetString());
        // Written once, in the renderer's own entries, not again among its fields.
        Assert.False(r.GetProperty("fields").TryGetProperty("SortingOrder", out _));
        // The renderer must not appear a second time as an ordinary component.
        Assert.Empty(cup.GetProperty("components").EnumerateArray());
    }

    [Fact]
    public void Behaviour_fields_of_simple_kinds_and_references_as_paths_are_written()
    {
        using var engine = new Engine();
        BuildShelf(engine);

        using var dump = SceneDump.ToJson(engine);

        var probe = Obj(dump, "Shelf/Cup").GetProperty("components")[0];
        Assert.Equal("Probe", probe.GetProperty("type").GetString());
        Assert.False(probe.GetProperty("enabled").GetBoolean());
        var f = probe.GetProperty("fields");
        // Pins both the exact set of names and their declaration order, so a new public field on
        // `Probe` of a written kind has to be added here at the same position.
        Assert.Equal(
            ["Speed", "Count", "Label", "Flag", "Mood", "Offset", "Tint", "Maybe", "Target", "Other", "Picture", "Items", "Weights"],
            f.EnumerateObject().Select(p => p.Name));
        Assert.Equal("NaN", f.GetProperty("Speed").GetString());
        Assert.Equal(3, f.GetProperty("Count").GetInt32());
        Assert.Equal("hello", f.GetProperty("Label").GetString());
        Assert.True(f.GetProperty("Flag").GetBoolean());
        Assert.Equal("Wobbly", f.GetProperty("Mood").GetString());
        Assert.Equal(0.1235, f.GetProperty("Offset").GetProperty("x").GetDouble());
        Assert.Equal(0.25, f.GetProperty("Tint").GetProperty("b").GetDouble());
        Assert.Equal(JsonValueKind.Null, f.GetProperty("Maybe").ValueKind);
        Assert.Equal("Shelf/Cup[1]", f.GetProperty("Target").GetString());
        Assert.Equal(JsonValueKind.Null, f.GetProperty("Other").ValueKind);
        Assert.Equal("Shelf/Cup[1]", f.GetProperty("Picture").GetString());
        Assert.Equal(["Shelf/Cup[1]", null, "Shelf"], f.GetProperty("Items").EnumerateArray().Select(e => e.GetString()));
        Assert.Equal([0.3333, 2.0], f.GetProperty("Weights").EnumerateArray().Select(e => e.GetDouble()));
    }

    [Fact]
    public void A_destroyed_reference_is_written_as_destroyed_and_its_object_left_out()
    {
        using var engine = new Engine();
        var probe = BuildShelf(engine);
        var gone = new GameObject("Gone");
        probe.Other = gone;
        probe.Items.Add(gone);
        // No frame runs between this and the dump, so the object has to be gone at once, not at
        // the end of a frame.
        GameObject.DestroyImmediate(gone);
        // A component destroyed alone leaves its object in place: the reference still reads "destroyed".
        GameObject.DestroyImmediate(probe.Picture);

        using var dump = SceneDump.ToJson(engine);

        var f = Fields(Obj(dump, "Shelf/Cup"), "Probe");
        Assert.Equal(SceneDump.Destroyed, f.GetProperty("Other").GetString());
        Assert.Equal(SceneDump.Destroyed, f.GetProperty("Items")[3].GetString());
        Assert.Equal(SceneDump.Destroyed, f.GetProperty("Picture").GetString());
        Assert.DoesNotContain("Gone", Paths(dump));
        // Only the renderer went: `Obj` still finds the cup, now with an empty renderer list.
        Assert.Empty(Obj(dump, "Shelf/Cup[1]").GetProperty("renderers").EnumerateArray());
    }

    [Fact]
    public void The_header_tells_scene_frame_and_time_and_kept_objects_follow_the_scene()
    {
        using var engine = new Engine();
        // Puts Cabin second in the list, which is where the expected `buildIndex` of 1 comes from.
        engine.Scenes.SetSceneList(["Hall", "Cabin"]);
        BuildShelf(engine);
        // A kept object of the same name as a top-level one of the scene still gets a path of its own.
        var kept = new GameObject("Shelf");
        GameObject.DontDestroyOnLoad(kept);
        // Three frames of a sixtieth of a second give the 0.05 expected as time.
        engine.RunFrames(3);

        using var dump = SceneDump.ToJson(engine);

        var root = dump.RootElement;
        Assert.Equal("Cabin", root.GetProperty("scene").GetString());
        Assert.Equal(1, root.GetProperty("buildIndex").GetInt32());
        Assert.Equal(3, root.GetProperty("frame").GetInt32());
        Assert.Equal(0.05, root.GetProperty("time").GetDouble());
        Assert.Equal(1920, root.GetProperty("screen").GetProperty("width").GetInt32());
        // Being last shows that kept objects follow the scene's own, and the index shows that
        // names are made unique across both.
        Assert.Equal("Shelf[1]", Paths(dump)[^1]);
        Assert.Equal("DontDestroyOnLoad", Obj(dump, "Shelf[1]").GetProperty("scene").GetString());
    }

    [Fact]
    public void Two_dumps_of_the_same_state_are_the_same_text_and_a_file_gets_its_folder()
    {
        using var engine = new Engine();
        BuildShelf(engine);
        // The folder is only named here, never created, so `WriteFile` has to make both it and
        // `runs`. The GUID keeps runs from meeting in the same folder.
        var dir = Path.Combine(Path.GetTempPath(), "wobblecove-dump-" + Guid.NewGuid().ToString("N"));
        try
        {
            var path = Path.Combine(dir, "runs", "end.json");
            SceneDump.WriteFile(engine, path);

            var text = File.ReadAllText(path);
            // The file ends in one line feed that neither `ToJsonString` nor `Write` adds, and
            // holds no carriage return on any platform.
            Assert.Equal(SceneDump.ToJsonString(engine) + "\n", text);
            Assert.DoesNotContain("\r", text);
            using var writer = new StringWriter();
            SceneDump.Write(engine, writer);
            Assert.Equal(text, writer + "\n");
        }
        finally
        {
            // If `WriteFile` fails before making the folder, deleting it unchecked would throw and
            // hide the first error.
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }
}
