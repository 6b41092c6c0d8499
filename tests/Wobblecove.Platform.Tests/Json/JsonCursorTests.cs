/*
 * Checks the exact messages the content JSON reader gives for bad content, broken syntax and
 * oversized files. One shared text holds a value to trip over for nearly each kind of mistake; a
 * named walk leads a cursor to it, and a table pairs that name with the full message expected.
 * Broken syntax and size are tested apart from the walks, because they fail in Parse or Read,
 * before there is a cursor to walk with.
 */
using Wobblecove.Platform;

namespace Wobblecove.Platform.Tests.Json;

/// <summary>The one reader of content JSON: every mistake is "file: path: reason", the path ending in the key.</summary>
public sealed class JsonCursorTests
{
    /// <summary>
    /// Only a label that starts each message: the text is parsed from memory and no such file is
    /// opened.
    /// </summary>
    private const string Name = "things/t.json";

    /// <summary>
    /// The keys at the top of the shared text. Fields refuses a key it is not given, so a walk
    /// after some other mistake has to pass them all, or it would stop at "unknown key" first.
    /// </summary>
    private static readonly string[] Keys = ["size", "name", "items", "keys", "flag", "deep"];

    /// <summary>
    /// This must parse without error, since each mistake is to be found by the walk. Even 1e400 is
    /// well-formed JSON; it is refused only when Number is asked for a value that large.
    /// </summary>
    private const string Text = """
        // a comment, and trailing commas
        { "size": 3, "name": "", "flag": "yes", "items": [1, 2.5, 1e400, "x"], "keys": [[0, true]],
          "deep": { "objects": [ { "name": "Cabin", "children": [ { "name": "Locker", "components": [ {}, {}, { "Sprite": 7 } ] } ] } ] }, }
        """;

    /// <summary>How the reader walks to the mistake, by name, and the whole message it gets.</summary>
    private static readonly Dictionary<string, Action<JsonCursor>> Walks = new()
    {
        ["wrong kind"] = top => top.Fields(Keys)["size"].String(),
        ["not true or false"] = top => top.Fields(Keys)["flag"].Bool(),
        ["empty string"] = top => top.Fields(Keys)["name"].NonEmptyString("a name"),
        ["out of range"] = top => top.Fields(Keys)["size"].Number(0, 2),
        ["not above the least"] = top => top.Fields(Keys)["items"].Item(0).Number(1, 2, minOpen: true),
        ["too large"] = top => top.Fields(Keys)["items"].Item(2).Number(),
        ["not whole"] = top => top.Fields(Keys)["items"].Item(1).Integer(0, 9),
        ["whole but out of range"] = top => top.Fields(Keys)["size"].Integer(5, 9),
        ["not a list"] = top => top.Fields(Keys)["size"].Items(),
        ["past the end"] = top => top.Fields(Keys)["items"].Item(4),
        ["unknown key"] = top => top.Fields(["size"]),
        ["missing key"] = top => top.Fields(Keys)["deep"].Fields(["objects", "lights"]).Require("lights", "a deep thing names its lights"),
        ["key given twice"] = _ =>
        {
            // A document of its own, so that the shared text can keep its keys unique for the
            // other walks; using disposes it even when the walk throws.
            using var twice = JsonFile.Parse("""{ "a": { "b": 1, "b": 2 } }""", Name, JsonFormat.Data);
            twice.Root.Fields(["a"])["a"].Fields(["b"]);
        },
        ["an item shown as a key"] = top => top.Fields(Keys)["keys"].Item(0).Item(1, "value").Number(),
        ["the top"] = top => top.Items(),
        ["named objects"] = top =>
        {
            // Named swaps the list position for the object's name: deep.objects[0] is shown as
            // deep/Cabin, and children[0] below it as /Locker. Steps taken afterwards are added in
            // the plain form, as in .components[2].Sprite.
            var cabin = top.Fields(Keys)["deep"].Fields(["objects"])["objects"].Item(0).Named("Cabin");
            var locker = cabin.Fields(["name", "children"])["children"].Item(0).Named("Locker");
            locker.Fields(["name", "components"])["components"].Item(2).Fields(["Sprite"])["Sprite"].NonEmptyString("a content path");
        },
    };

    /// <summary>
    /// The first column is looked up in Walks. A row without a walk fails on the missing dictionary
    /// key, while a walk without a row does not run, so add to both together. In the ranges "from"
    /// includes the lower limit and "above", given by minOpen, leaves it out.
    /// </summary>
    public static TheoryData<string, string> Mistakes => new()
    {
        { "wrong kind", "things/t.json: size: expected a string, got the number 3" },
        { "not true or false", "things/t.json: flag: expected true or false, got the string \"yes\"" },
        { "empty string", "things/t.json: name: expected a name, got the string \"\"" },
        { "out of range", "things/t.json: size: 3 is out of range: from 0 to 2" },
        { "not above the least", "things/t.json: items[0]: 1 is out of range: above 1 to 2" },
        { "too large", "things/t.json: items[2]: 1e400 is too large a number" },
        { "not whole", "things/t.json: items[1]: expected a whole number, got the number 2.5" },
        { "whole but out of range", "things/t.json: size: 3 is out of range: from 5 to 9" },
        { "not a list", "things/t.json: size: expected a list [ ... ], got the number 3" },
        { "past the end", "things/t.json: items: expected a list of at least 5, got a list of 4" },
        { "unknown key", "things/t.json: name: unknown key (the keys here are size)" },
        { "missing key", "things/t.json: deep.lights: a deep thing names its lights" },
        { "key given twice", "things/t.json: a.b: the key is given twice" },
        { "an item shown as a key", "things/t.json: keys[0].value: expected a number, got true" },
        { "the top", "things/t.json: $: expected a list [ ... ], got an object" },
        { "named objects", "things/t.json: deep/Cabin/Locker.components[2].Sprite: expected a content path, got the number 7" },
    };

    [Theory]
    [MemberData(nameof(Mistakes))]
    public void Each_mistake_names_the_file_the_path_and_the_key(string walk, string message)
    {
        // Parsed outside Assert.Throws, so a failure in the shared text itself cannot pass for the
        // expected mistake.
        using var json = JsonFile.Parse(Text, Name, JsonFormat.Data);
        var ex = Assert.Throws<InvalidDataException>(() => Walks[walk](json.Root));
        Assert.Equal(message, ex.Message);
    }

    /// <summary>
    /// Lines and bytes count from 1, and the place is where the text stops making sense: in the
    /// first row byte 14 is the brace that comes before the list is closed, and in the second byte
    /// 27 is the space after "tru". The path names the innermost list or object known by then,
    /// hence a.b[0] without the c.
    /// </summary>
    [Theory]
    [InlineData("""{ "a": [1, 2 }""", "things/t.json: a: not valid JSON at line 1, byte 14: ")]
    [InlineData("""{ "a": { "b": [ { "c": tru } ] } }""", "things/t.json: a.b[0]: not valid JSON at line 1, byte 27: ")]
    [InlineData("{\n  \"a\": 1\n  \"b\": 2 }", "things/t.json: $: not valid JSON at line 3, byte 3: ")]
    [InlineData("", "things/t.json: $: not valid JSON at line 1, byte 1: ")]
    public void Text_that_is_not_json_is_refused_with_the_path_and_the_line_it_broke_at(string text, string start)
    {
        var ex = Assert.Throws<InvalidDataException>(() => JsonFile.Parse(text, Name, JsonFormat.Data));
        // Only the start is fixed here; the reason that follows is left open.
        Assert.StartsWith(start, ex.Message, StringComparison.Ordinal);
        // The position is already given in the prefix, so it must not turn up a second time in
        // another wording.
        Assert.DoesNotContain("LineNumber", ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Every_file_may_have_at_most_the_one_size_and_is_refused_before_it_is_parsed()
    {
        // The largest text that may be read parses; one character more is refused before the parser sees it (it is not JSON at all).
        string largest = "\"" + new string('a', JsonFile.MaxChars - 2) + "\"";
        // The two quotes count towards the limit, which leaves MaxChars - 2 letters in the string.
        using (var json = JsonFile.Parse(largest, Name, JsonFormat.Data)) Assert.Equal(JsonFile.MaxChars - 2, json.Root.String().Length);
        var ex = Assert.Throws<InvalidDataException>(() => JsonFile.Parse(largest + "{", Name, JsonFormat.Data));
        Assert.Equal($"things/t.json: $: the file is {JsonFile.MaxChars + 1} characters long; a content file may have at most {JsonFile.MaxChars} characters", ex.Message);

        // A file that cannot hold so few characters is refused before it is read, whatever its kind.
        using var folder = new ScratchFolder("json");
        var path = Path.Combine(folder.Root, "huge.json");
        // SetLength gives the file its size without any text being written. Four bytes are allowed
        // for each character, so this is one byte over, and the long factor keeps the product from
        // overflowing an int. The inner using closes the file before Read opens it.
        using (var stream = new FileStream(path, FileMode.Create)) stream.SetLength(JsonFile.MaxChars * 4L + 1);
        foreach (var format in new[] { JsonFormat.Scene, JsonFormat.SceneList, JsonFormat.Data })
        {
            // The message carries the second argument and not the path on disk, so it reads the
            // same wherever the scratch folder lies.
            ex = Assert.Throws<InvalidDataException>(() => JsonFile.Read(path, "scenes/huge.json", format));
            Assert.Equal($"scenes/huge.json: $: the file is {JsonFile.MaxChars * 4L + 1} bytes long; a content file may have at most {JsonFile.MaxChars} characters", ex.Message);
        }
    }
}
