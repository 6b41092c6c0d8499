/*
 * Tests how JSON text becomes an AnimationClip, from a single track up to the clips the game
 * ships. ClipContent gives a test a scratch content folder and a library over it; Stage puts a
 * loaded clip on a small scene and reads the result back as text. The tests then go two ways: good
 * clips are loaded and played for a fixed time, while faulty ones must raise an error that names
 * the file and the place in it. The shipped clips are read from the source tree and checked for
 * loading, for resting at both ends and for staying within small limits.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Wobblecove.Platform;

namespace Wobblecove.Platform.Tests.Animation;

/// <summary>A content folder of its own: two pictures and whatever clip files a test writes.</summary>
public sealed class ClipContent : IDisposable
{
    /// <summary>
    /// The smallest picture the sprite tracks need: it only has to exist and load, as the tests
    /// compare names, not pixels.
    /// </summary>
    private const string Svg = """<svg xmlns="http://www.w3.org/2000/svg" width="100" height="100"/>""";

    private readonly ScratchFolder _folder = new("clips");

    /// <summary>
    /// Both pictures are on disk before the library is made over the folder. Their file names
    /// matter: a sprite track's outcome is read back as the sprite's name, so "b" in a test stands
    /// for art/b.svg.
    /// </summary>
    public ClipContent()
    {
        Write("art/a.svg", Svg);
        Write("art/b.svg", Svg);
        Library = new ContentLibrary(Root);
    }

    public string Root => _folder.Root;

    public ContentLibrary Library { get; }

    public void Write(string contentPath, string text) => _folder.Write(contentPath, text);

    /// <summary>
    /// Writes the text and loads it through the library, so a faulty clip surfaces as a
    /// ContentException and not as the reader's own InvalidDataException. The library hands back
    /// the same clip for a path it has already loaded, so a test that needs two clips must give the
    /// second a path of its own.
    /// </summary>
    public AnimationClip Clip(string json, string contentPath = "animations/test/x.json")
    {
        Write(contentPath, json);
        return Library.Clip(contentPath);
    }

    public void Dispose() => _folder.Dispose();
}

public sealed class AnimationClipFileTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so every row of a theory starts
    /// with a fresh folder and an empty library, and can reuse the default clip path.
    /// </summary>
    private readonly ClipContent _content = new();

    public void Dispose() => _content.Dispose();

    /// <summary>"Actor" (at (1, 2, 0), with an animator, a listener and a paint) and its child "Arm" (at (0, 0, 7), with a paint).</summary>
    private sealed class Stage
    {
        /// <summary>
        /// Fills the properties from inside the BuildScene callback, which is why they are declared
        /// with null! and can be read once the constructor is done. The animator is added before
        /// the paints and before "Arm" exist, yet tracks still reach them, so these tests also rely
        /// on targets being looked up after the whole scene has been put together.
        /// </summary>
        public Stage(Engine engine, AnimationClip clip)
        {
            engine.BuildScene("T", () =>
            {
                Actor = new GameObject("Actor");
                Actor.Transform.LocalPosition = new Vector3(1f, 2f, 0f);
                Actor.AddComponent<Animator>(a => a.Controller = new AnimatorController("T", clip));
                Listener = Actor.AddComponent<Listener>();
                Paint = Actor.AddComponent<Paint>();
                Arm = new GameObject("Arm");
                Arm.Transform.SetParent(Actor.Transform, keepWorld: false);
                // Set after parenting, so it is relative to "Actor". The 7 is there to be left
                // alone: a track with two-number vectors must move x and y and keep this z.
                Arm.Transform.LocalPosition = new Vector3(0f, 0f, 7f);
                ArmPaint = Arm.AddComponent<Paint>();
            });
        }

        public GameObject Actor { get; private set; } = null!;
        public GameObject Arm { get; private set; } = null!;
        public Listener Listener { get; private set; } = null!;
        public Paint Paint { get; private set; } = null!;
        public Paint ArmPaint { get; private set; } = null!;

        /// <summary>
        /// Turns one aspect of the scene into text, so that a single theory can compare vectors,
        /// colours, sprite names and flags in the same way. Numbers are rounded to three places and
        /// written with the invariant culture, so neither blending noise nor the machine's decimal
        /// sign changes the result. An unknown word throws, so a typing error in a row cannot pass
        /// unnoticed.
        /// </summary>
        public string Read(string what) => what switch
        {
            "position" => Text(Actor.Transform.LocalPosition),
            "euler" => Text(Actor.Transform.LocalEulerAngles),
            "scale" => Text(Actor.Transform.LocalScale),
            "color" => Text(Paint.Color),
            "arm position" => Text(Arm.Transform.LocalPosition),
            "arm euler" => Text(Arm.Transform.LocalEulerAngles),
            "arm sprite" => ArmPaint.Sprite?.Name ?? "none",
            "arm active" => Arm.ActiveSelf ? "on" : "off",
            _ => throw new ArgumentOutOfRangeException(nameof(what)),
        };

        private static string Text(Vector3 v) => Text(v.X, v.Y, v.Z);

        private static string Text(Color c) => Text(c.R, c.G, c.B, c.A);

        // Adding 0 turns -0 (an angle read back from a quaternion) into 0.
        private static string Text(params float[] values)
            => string.Join(" ", values.Select(v => (MathF.Round(v, 3) + 0f).ToString(CultureInfo.InvariantCulture)));
    }

    // Each track plays for half a second (30 frames): blends are half way, steps have passed a key at 0.4 s.
    [Theory]
    [InlineData("""{ "property": "localPosition", "keys": [[0, [1, 2, 3]], [1, [3, 4, 5]]] }""", "position", "2 3 4")]
    [InlineData("""{ "path": "Arm", "property": "localPosition", "keys": [[0, [0, 0]], [1, [2, -4]]] }""", "arm position", "1 -2 7")]
    [InlineData("""{ "path": "", "property": "localPosition.x", "keys": [[0, 0], [1, 10]] }""", "position", "5 2 0")]
    [InlineData("""{ "property": "localPosition.y", "keys": [[0, 0], [1, 10]] }""", "position", "1 5 0")]
    [InlineData("""{ "path": "Arm", "property": "localPosition.z", "keys": [[0, 0], [1, -2]] }""", "arm position", "0 0 -1")]
    [InlineData("""{ "property": "localEuler", "keys": [[0, [0, 0, 0]], [1, [0, 0, 60]]] }""", "euler", "0 0 30")]
    [InlineData("""{ "path": "Arm", "property": "localEuler.z", "keys": [[0, 0], [0.5, 25], [1, 0]] }""", "arm euler", "0 0 25")]
    [InlineData("""{ "property": "localScale", "keys": [[0, [1, 1, 1]], [1, [3, 2, 5]]] }""", "scale", "2 1.5 3")]
    [InlineData("""{ "property": "localScale", "keys": [[0, [1, 1]], [1, [3, 2]]] }""", "scale", "2 1.5 1")]
    [InlineData("""{ "property": "localScale.x", "keys": [[0, 1], [1, 0]] }""", "scale", "0.5 1 1")]
    [InlineData("""{ "property": "color", "keys": [[0, "#ffffff"], [1, "#00000000"]] }""", "color", "0.5 0.5 0.5 0.5")]
    [InlineData("""{ "property": "color", "keys": [[0, [1, 0, 0]], [1, [0, 0, 1, 0]]] }""", "color", "0.5 0 0.5 0.5")]
    [InlineData("""{ "property": "color.a", "keys": [[0, 1], [1, 0]] }""", "color", "1 1 1 0.5")]
    [InlineData("""{ "property": "color.g", "keys": [[0, 0], [1, 0.5]] }""", "color", "1 0.25 1 1")]
    [InlineData("""{ "path": "Arm", "property": "sprite", "keys": [[0, "art/a.svg"], [0.4, "art/b.svg"], [0.9, "art/a.svg"]] }""", "arm sprite", "b")]
    [InlineData("""{ "path": "Arm", "property": "sprite", "keys": [[0, "art/a.svg"], [0.4, null]] }""", "arm sprite", "none")]
    [InlineData("""{ "path": "Arm", "property": "active", "keys": [[0, true], [0.4, false]] }""", "arm active", "off")]
    public void A_track_of_each_kind_plays_on_its_object(string track, string what, string expected)
    {
        // The doubled dollar sign makes single braces plain JSON and {{track}} the insertion. The
        // length of 1 puts half a second exactly between keys at 0 and 1: x keyed 1 then 3 gives
        // 2. The colour row from [1, 0, 0] to [0, 0, 1, 0] ends with alpha 0.5, which shows that a
        // colour given without alpha starts at 1.
        var clip = _content.Clip($$"""{ "length": 1, "tracks": [ {{track}} ] }""");
        using var engine = new Engine();
        var stage = new Stage(engine, clip);

        engine.RunSeconds(0.5f);

        Assert.Equal(expected, stage.Read(what));
    }

    /// <summary>
    /// Follows one clip from its text to its playback. The events are written out of time order,
    /// and two share 0.3 s: after loading they are sorted by time, and the two that tie keep the
    /// order of the file, Sort before Wave.
    /// </summary>
    [Fact]
    public void A_clip_is_named_after_its_file_and_keeps_its_length_loop_and_events_in_time_order()
    {
        var clip = _content.Clip("""
            // comments and trailing commas are welcome
            {
              "length": 1.0, "loop": true,
              "tracks": [ { "property": "localPosition.x", "keys": [[0, 0], [1, 1],] }, ],
              "events": [
                { "time": 0.3, "function": "Sort", "int": -2 },
                { "time": 0.1, "function": "Wave" },
                { "time": 0.3, "function": "Wave" },
              ],
            }
            """, "animations/characters/idle.json");

        Assert.Equal("idle", clip.Name);
        Assert.Equal(1f, clip.Length);
        Assert.True(clip.Loop);
        // The text form shows whether an int was given: "Wave()" has none, "Sort(-2)" carries its
        // own.
        Assert.Equal(["Wave() at 0.1", "Sort(-2) at 0.3", "Wave() at 0.3"], clip.Events.Select(e => e.ToString()));

        using var engine = new Engine();
        var stage = new Stage(engine, clip);
        // 1.2 s is one whole pass and 0.2 s of the next, so of the second pass only the event at
        // 0.1 s is due.
        engine.RunSeconds(1.2f);
        // Through the wrap: the first pass's three calls, then the second pass's first.
        Assert.Equal(["Wave", "Sort(-2)", "Wave", "Wave"], stage.Listener.Calls);
        // x runs from 0 to 1 over the one-second clip, so 0.2 s into the second pass it must be
        // 0.2 again, not held at 1.
        Assert.Equal(0.2f, stage.Actor.Transform.LocalPosition.X, 3);
    }

    /// <summary>
    /// Without a length the clip ends at its last key (0.75) or last event (2.5). A given length
    /// wins even when the last key comes sooner, as with 3 against 0.5, and an empty object makes a
    /// clip of 0 s that does not loop. The rows with 0.9 and 0.7 matter because both floats lie
    /// slightly below the decimal value, so a time kept in double and compared with the float
    /// length would seem to fall outside the clip.
    /// </summary>
    [Theory]
    [InlineData("""{ "tracks": [ { "property": "localScale.y", "keys": [[0, 1], [0.75, 2]] } ] }""", 0.75f, false)]
    [InlineData("""{ "events": [ { "time": 2.5, "function": "Wave" } ], "loop": true }""", 2.5f, true)]
    [InlineData("""{ "length": 3, "tracks": [ { "property": "active", "keys": [[0, true], [0.5, false]] } ] }""", 3f, false)]
    [InlineData("""{}""", 0f, false)]
    // A key or event at exactly a length that no float holds exactly belongs to the clip.
    [InlineData("""{ "length": 0.9, "tracks": [ { "property": "localScale.y", "keys": [[0, 1], [0.9, 2]] } ] }""", 0.9f, false)]
    [InlineData("""{ "length": 0.7, "loop": true, "events": [ { "time": 0.7, "function": "Wave" } ] }""", 0.7f, true)]
    public void A_clip_lasts_its_given_length_or_else_until_its_last_key_or_event(string json, float length, bool loop)
    {
        var clip = _content.Clip(json);
        // Compared without a tolerance: the length must be the very float nearest to the number in
        // the file.
        Assert.Equal(length, clip.Length);
        Assert.Equal(loop, clip.Loop);
    }

    /// <summary>
    /// Pairs of a faulty clip and the start of its message, without the file name. A place is
    /// written as a path such as tracks[0].keys[1].value, with "$" for the whole document. Byte
    /// positions count from 1: the first text is 15 bytes long and breaks off, so the error is at
    /// byte 16. Numbers are quoted as the file spells them, as with 1e400. Overlap is judged by
    /// single channel, so a two-number localScale clashes with localScale.y, and the later track is
    /// blamed.
    /// </summary>
    public static TheoryData<string, string> Mistakes => new()
    {
        { """{ "length": 1, """, "$: not valid JSON at line 1, byte 16: " },
        { """{ "tracks": [ { "property": "active", "keys": [[0, true] } ] }""", "tracks[0].keys: not valid JSON at line 1, byte 58: " },
        { """[]""", "$: expected an object { ... }, got a list of 0" },
        { """{ "lenght": 1 }""", "lenght: unknown key (the keys here are length, loop, tracks, events)" },
        { """{ "length": 1, "length": 2 }""", "length: the key is given twice" },
        { """{ "loop": "yes" }""", "loop: expected true or false, got the string \"yes\"" },
        { """{ "length": "1s" }""", "length: expected a number of seconds, got the string \"1s\"" },
        { """{ "length": 3600.5 }""", "length: 3600.5 s is out of range: from 0 to 3600 s (an hour)" },
        { """{ "length": -1 }""", "length: -1 s is out of range" },
        { """{ "length": 1e400 }""", "length: 1e400 s is out of range" },
        { """{ "loop": true, "length": 0 }""", "length: a looping clip lasts more than 0 s" },
        { """{ "loop": true }""", "$: a looping clip lasts more than 0 s" },
        { """{ "tracks": {} }""", "tracks: expected a list [ ... ], got an object" },
        { """{ "tracks": [ 5 ] }""", "tracks[0]: expected an object { ... }, got the number 5" },
        { """{ "tracks": [ { "property": "active", "keys": [[0, true]], "name": "x" } ] }""", "tracks[0].name: unknown key (the keys here are path, property, keys)" },
        { """{ "tracks": [ { "keys": [[0, 1]] } ] }""", "tracks[0].property: every track names the property it keys" },
        { """{ "tracks": [ { "property": "localRotation", "keys": [[0, 1]] } ] }""", "tracks[0].property: \"localRotation\" is not a property a clip can key (the properties are localPosition, " },
        { """{ "tracks": [ { "property": "LocalScale", "keys": [[0, 1]] } ] }""", "tracks[0].property: \"LocalScale\" is not a property" },
        { """{ "tracks": [ { "property": 3, "keys": [[0, 1]] } ] }""", "tracks[0].property: expected a string, got the number 3" },
        { """{ "tracks": [ { "path": "Arm//Hand", "property": "active", "keys": [[0, true]] } ] }""", "tracks[0].path: \"Arm//Hand\" is not a path of names joined by '/'" },
        { """{ "tracks": [ { "path": "/Arm", "property": "active", "keys": [[0, true]] } ] }""", "tracks[0].path: \"/Arm\" is not a path" },
        { """{ "tracks": [ { "property": "active" } ] }""", "tracks[0].keys: every track has keys" },
        { """{ "tracks": [ { "property": "active", "keys": [] } ] }""", "tracks[0].keys: a track has at least one key" },
        { """{ "tracks": [ { "property": "active", "keys": [[0, true], [1]] } ] }""", "tracks[0].keys[1]: expected a key [time, value], got a list of 1" },
        { """{ "tracks": [ { "property": "active", "keys": [{ "time": 0, "value": true }] } ] }""", "tracks[0].keys[0]: expected a key [time, value], got an object" },
        { """{ "tracks": [ { "property": "localPosition.x", "keys": [[0, 1], [1, "2"]] } ] }""", "tracks[0].keys[1].value: expected a number, got the string \"2\"" },
        { """{ "tracks": [ { "property": "localPosition.x", "keys": [[0, 1e39]] } ] }""", "tracks[0].keys[0].value: 1e39 is too large a number" },
        { """{ "tracks": [ { "property": "localPosition.x", "keys": [["0", 1]] } ] }""", "tracks[0].keys[0].time: expected a number of seconds, got the string \"0\"" },
        { """{ "tracks": [ { "property": "localScale", "keys": [[0, 1]] } ] }""", "tracks[0].keys[0].value: expected a vector [x, y] or [x, y, z], got the number 1" },
        { """{ "tracks": [ { "property": "localScale", "keys": [[0, [1, 1, 1, 1]]] } ] }""", "tracks[0].keys[0].value: expected a vector [x, y] or [x, y, z], got a list of 4" },
        { """{ "tracks": [ { "property": "localScale", "keys": [[0, [1, 1]], [1, [1, 1, 1]]] } ] }""", "tracks[0].keys[1].value: expected a vector of 2 numbers like the track's first key, got a list of 3" },
        { """{ "tracks": [ { "property": "localEuler", "keys": [[0, [0, 0, true]]] } ] }""", "tracks[0].keys[0].value[2]: expected a number, got true" },
        { """{ "tracks": [ { "property": "active", "keys": [[0, true], [0.5, false], [0.2, true]] } ] }""", "tracks[0].keys[2].time: 0.2 s is not later than the key before it (0.5 s); a track's keys go in time order" },
        { """{ "tracks": [ { "property": "active", "keys": [[0.5, true], [0.5, false]] } ] }""", "tracks[0].keys[1].time: 0.5 s is not later than the key before it (0.5 s)" },
        { """{ "tracks": [ { "property": "active", "keys": [[-0.1, true]] } ] }""", "tracks[0].keys[0].time: -0.1 s is out of range: from 0 to 3600 s" },
        { """{ "length": 1, "tracks": [ { "property": "active", "keys": [[0, true], [1.5, false]] } ] }""", "tracks[0].keys[1].time: 1.5 s is outside the clip, which lasts from 0 to 1 s" },
        { """{ "tracks": [ { "property": "active", "keys": [[0, 1]] } ] }""", "tracks[0].keys[0].value: expected true or false, got the number 1" },
        { """{ "tracks": [ { "property": "color", "keys": [[0, "#fff"]] } ] }""", "tracks[0].keys[0].value: \"#fff\" is not a colour of the form \"#rrggbb\" or \"#rrggbbaa\"" },
        { """{ "tracks": [ { "property": "color", "keys": [[0, "ffffff"]] } ] }""", "tracks[0].keys[0].value: \"ffffff\" is not a colour" },
        { """{ "tracks": [ { "property": "color", "keys": [[0, "#ffffzz"]] } ] }""", "tracks[0].keys[0].value: \"#ffffzz\" is not a colour" },
        { """{ "tracks": [ { "property": "color", "keys": [[0, [1, 1]]] } ] }""", "tracks[0].keys[0].value: expected a colour \"#rrggbb\", \"#rrggbbaa\", [r, g, b] or [r, g, b, a], got a list of 2" },
        { """{ "tracks": [ { "property": "color", "keys": [[0, [1, 2, 0]]] } ] }""", "tracks[0].keys[0].value[1]: 2 is out of range: a colour channel is from 0 to 1" },
        { """{ "tracks": [ { "property": "color.a", "keys": [[0, -0.5]] } ] }""", "tracks[0].keys[0].value: -0.5 is out of range: a colour channel is from 0 to 1" },
        { """{ "tracks": [ { "property": "sprite", "keys": [[0, "art/a.svg"], [0.5, "art/missing.svg"]] } ] }""", "tracks[0].keys[1].value: there is no picture \"art/missing.svg\"" },
        { """{ "tracks": [ { "property": "sprite", "keys": [[0, "../../a.svg"]] } ] }""", "tracks[0].keys[0].value: \"../../a.svg\" leads out of the content folder" },
        { """{ "tracks": [ { "property": "sprite", "keys": [[0, 5]] } ] }""", "tracks[0].keys[0].value: expected a string, got the number 5" },
        { """{ "tracks": [ { "property": "localScale", "keys": [[0, [1, 1]]] }, { "property": "localScale.y", "keys": [[0, 1]] } ] }""", "tracks[1].property: tracks[0] keys LocalScaleY of \"\" already" },
        { """{ "tracks": [ { "path": "A", "property": "color", "keys": [[0, "#ffffff"]] }, { "path": "A", "property": "color.a", "keys": [[0, 1]] } ] }""", "tracks[1].property: tracks[0] keys ColorA of \"A\" already" },
        { """{ "tracks": [ { "path": "A", "property": "sprite", "keys": [[0, null]] }, { "path": "A", "property": "sprite", "keys": [[0, null]] } ] }""", "tracks[1].property: tracks[0] keys the picture of \"A\" already" },
        { """{ "tracks": [ { "property": "active", "keys": [[0, true]] }, { "property": "active", "keys": [[0, true]] } ] }""", "tracks[1].property: tracks[0] keys the active flag of \"\" already" },
        { """{ "events": [ { "time": 0.5 } ] }""", "events[0].function: every event names the function it calls" },
        { """{ "events": [ { "time": 0.5, "function": "" } ] }""", "events[0].function: \"\" is not a method name" },
        { """{ "events": [ { "time": 0.5, "function": "Wave()" } ] }""", "events[0].function: \"Wave()\" is not a method name" },
        { """{ "events": [ { "time": 0.5, "function": "2Wave" } ] }""", "events[0].function: \"2Wave\" is not a method name" },
        { """{ "events": [ { "function": "Wave" } ] }""", "events[0].time: every event names its time in seconds" },
        { """{ "length": 1, "events": [ { "time": 1.25, "function": "Wave" } ] }""", "events[0].time: 1.25 s is outside the clip, which lasts from 0 to 1 s" },
        { """{ "events": [ { "time": 0, "function": "Sort", "int": 1.5 } ] }""", "events[0].int: expected a whole number, got the number 1.5" },
        { """{ "events": [ { "time": 0, "function": "Sort", "int": 3000000000 } ] }""", "events[0].int: 3000000000 is out of range: from -2147483648 to 2147483647" },
        { """{ "events": [ { "time": 0, "function": "Sort", "value": 1 } ] }""", "events[0].value: unknown key (the keys here are time, function, int)" },
    };

    /// <summary>
    /// The message must begin with the file and the place, so that whoever edits the clip can go
    /// straight to the mistake. Rewording a message in the reader means changing the matching row.
    /// </summary>
    [Theory]
    [MemberData(nameof(Mistakes))]
    public void A_mistake_is_an_error_starting_with_the_file_and_naming_the_place(string json, string message)
    {
        // Calls the reader directly, below the library's wrapping, to see its own exception type.
        // The library goes in as an argument because sprite keys are checked against the content
        // folder, as the row with art/missing.svg needs.
        var ex = Assert.Throws<InvalidDataException>(() => AnimationClipFiles.FromJson(json, "animations/x.json", _content.Library));
        // Only the start is compared, so a row may stop in mid-sentence, before a list of
        // properties or the JSON parser's own wording.
        Assert.StartsWith("animations/x.json: " + message, ex.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Covers what the library adds to the reader: every failure reaches the caller as a
    /// ContentException, and a clip that loaded is shared from then on.
    /// </summary>
    [Fact]
    public void The_content_library_reports_a_bad_clip_as_a_content_error_and_reads_a_good_one_once()
    {
        _content.Write("animations/bad.json", """{ "tracks": [ { "property": "localRotation", "keys": [[0, 1]] } ] }""");
        var ex = Assert.Throws<ContentException>(() => _content.Library.Clip("animations/bad.json"));
        // Looks for the reader's message anywhere in the text, which leaves the library free to
        // put words of its own before it.
        Assert.Contains("animations/bad.json: tracks[0].property: \"localRotation\"", ex.Message, StringComparison.Ordinal);
        // The reader's exception is kept as the inner one, so its details are not lost in the
        // wrapping.
        Assert.IsType<InvalidDataException>(ex.InnerException);

        // A file that does not exist gives the same exception type as a faulty one, so callers
        // need to catch only one.
        Assert.Throws<ContentException>(() => _content.Library.Clip("animations/none.json"));

        _content.Write("animations/good.json", """{ "length": 1 }""");
        // The same instance twice means that animators playing this clip share it; changing a
        // loaded clip would change it for all of them.
        Assert.Same(_content.Library.Clip("animations/good.json"), _content.Library.Clip("animations/good.json"));
    }

    /// <summary>
    /// The two rows sit on either side of the limit: 100,000 keys still load and one more is
    /// refused.
    /// </summary>
    [Theory]
    [InlineData(100_000, true)]
    [InlineData(100_001, false)]
    public void A_clip_has_at_most_a_hundred_thousand_keys_over_all_its_tracks(int keys, bool loads)
    {
        // Split over two tracks: the limit counts the clip's keys, not one track's.
        int first = keys / 2;
        // Built with a StringBuilder because the text holds a hundred thousand keys; joining
        // strings in a loop would copy it over and over.
        var json = new StringBuilder("""{ "tracks": [ """);
        AppendTrack(json, "localPosition.x", first);
        json.Append(", ");
        AppendTrack(json, "localPosition.y", keys - first);
        json.Append(" ] }");

        if (loads)
        {
            var clip = AnimationClipFiles.FromJson(json.ToString(), "animations/big.json", _content.Library);
            // Each single-number track becomes a float curve, so the sum over both curves shows
            // that no key was dropped or merged.
            Assert.Equal(keys, clip.FloatCurves.Sum(c => c.Keys.Count));
        }
        else
        {
            var ex = Assert.Throws<InvalidDataException>(() => AnimationClipFiles.FromJson(json.ToString(), "animations/big.json", _content.Library));
            // With 100,001 keys the first track has 50,000 and the second 50,001. Neither is over
            // the limit alone, so the error falls on tracks[1], where the running total passes it.
            Assert.StartsWith("animations/big.json: tracks[1].keys: the clip would have more than 100000 keys", ex.Message, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// Appends one track whose keys are valid in themselves, so that only their number can be at
    /// fault. Times rise by 0.01 s, since a track refuses a key that is not later than the one
    /// before; 50,001 keys end at 500 s, well inside the hour a clip may last.
    /// </summary>
    private static void AppendTrack(StringBuilder json, string property, int keys)
    {
        json.Append(CultureInfo.InvariantCulture, $$"""{ "property": "{{property}}", "keys": [""");
        for (int i = 0; i < keys; i++)
        {
            if (i > 0) json.Append(',');
            // Key 123 becomes "[1.23,4]". Two decimals cut off the noise of multiplying by 0.01,
            // and the invariant culture keeps the decimal point, as a decimal comma would split
            // the time in two.
            json.Append(CultureInfo.InvariantCulture, $"[{i * 0.01:0.##},{i % 7}]");
        }
        json.Append("] }");
    }
}

/// <summary>The clips the game ships under content/animations.</summary>
public sealed class ShippedClipTests
{
    /// <summary>
    /// Climbs from the test program's folder to the first one that holds Wobblecove.slnx and opens
    /// the content folder beside it, so the clips tested are those in the source tree. The parent
    /// of a drive's root is null, which ends the climb and leads to the exception.
    /// </summary>
    private static ContentLibrary Shipped()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Wobblecove.slnx"))) return new ContentLibrary(Path.Combine(dir.FullName, "content"));
        }
        throw new DirectoryNotFoundException("the source tree (the folder holding Wobblecove.slnx) was not found above the test program");
    }

    [Fact]
    public void Every_clip_under_animations_loads()
    {
        var content = Shipped();
        var files = content.List("animations", "*.json");
        // Guards the loop below: if the listing came back empty, there would be nothing to load
        // and the test would pass without checking a clip.
        Assert.Contains("animations/props/bob.json", files);
        // The result is not needed, as Clip throws for a file it cannot read and that fails the
        // test.
        foreach (var file in files) content.Clip(file);
    }

    /// <summary>
    /// Holds each listed clip to its file name, its loop flag and its range of movement, by
    /// sampling the curves directly without an engine or a scene.
    /// </summary>
    [Theory]
    [InlineData("animations/props/bob.json", "bob", true)]
    [InlineData("animations/props/wiggle.json", "wiggle", false)]
    [InlineData("animations/ui/pulse.json", "pulse", true)]
    public void A_shipped_clip_starts_and_ends_at_rest_and_stays_gentle(string path, string name, bool loops)
    {
        var clip = Shipped().Clip(path);
        Assert.Equal(name, clip.Name);
        Assert.Equal(loops, clip.Loop);
        // A clip without float curves would skip every check in the loop, so it must fail here.
        Assert.NotEmpty(clip.FloatCurves);
        foreach (var curve in clip.FloatCurves)
        {
            // Rest is 1 for a scale and 0 for any other property. The comparison relies on the
            // enum listing the scale channels side by side from X to Z; a member put between them
            // would be taken for a scale.
            float rest = curve.Property >= AnimatedProperty.LocalScaleX && curve.Property <= AnimatedProperty.LocalScaleZ ? 1f : 0f;
            // Starting and ending at rest: a loop has no seam, a one-shot leaves the object as it found it.
            Assert.Equal(rest, curve.Evaluate(0f));
            // Checked on its own because the sampling below adds 0.01 again and again, and
            // rounding can make it stop just short of the length.
            Assert.Equal(rest, curve.Evaluate(clip.Length));
            for (float t = 0f; t <= clip.Length; t += 0.01f)
            {
                float off = MathF.Abs(curve.Evaluate(t) - rest);
                // Angles may stray 10 degrees from rest, anything else 0.1. This too leans on the
                // enum's order, with the Euler channels next to each other.
                float most = curve.Property is >= AnimatedProperty.LocalEulerX and <= AnimatedProperty.LocalEulerZ ? 10f : 0.1f;
                Assert.True(off <= most, $"{path}: {curve.Property} is {curve.Evaluate(t)} at {t} s");
            }
        }
    }

    /// <summary>
    /// Plays the shipped clip on a real object. The run times add up, so the checks fall at 1 s
    /// (the top, 0.06), at 2 s (back at 0) and at 2.5 s, which is half way up in the second pass.
    /// </summary>
    [Fact]
    public void Bob_floats_its_object_up_and_back_down_every_two_seconds()
    {
        var bob = Shipped().Clip("animations/props/bob.json");
        using var engine = new Engine();
        Transform prop = null!;
        engine.BuildScene("T", () =>
        {
            var go = new GameObject("Prop");
            // The x of 3 must survive all three checks: it shows that the clip leaves that axis
            // alone.
            go.Transform.LocalPosition = new Vector3(3f, 0f, 0f);
            go.AddComponent<Animator>(a => a.Controller = new AnimatorController("Prop", bob));
            prop = go.Transform;
        });

        engine.RunSeconds(1f);
        VectorAssert.Near(new Vector3(3f, 0.06f, 0f), prop.LocalPosition);
        engine.RunSeconds(1f);
        VectorAssert.Near(new Vector3(3f, 0f, 0f), prop.LocalPosition);
        engine.RunSeconds(0.5f);
        VectorAssert.Near(new Vector3(3f, 0.03f, 0f), prop.LocalPosition);
    }
}
