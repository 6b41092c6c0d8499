/*
 * Checks the small JSON file that stands beside a scene's state file and holds the screen height
 * and the look values by entry. A save in it is found by the fingerprint of its state file, so the
 * tests write under one fingerprint and read under the same or another. Three outcomes are kept
 * apart: extras that match, null when nothing matches or no file exists, and an
 * InvalidDataException for a file that cannot be used. Extras builds the input and Text flattens
 * the result to a line, so that one string comparison covers everything in it.
 */
using System.Text;
using Wobblecove.Game.Persistence;

namespace Wobblecove.Game.Tests.Persistence;

public sealed class StateExtrasFileTests : IDisposable
{
    /// <summary>
    /// The test framework makes a new instance of the class for each test, so every test starts
    /// with a folder of its own and Dispose ends its use.
    /// </summary>
    private readonly TempFolder _folder = new();

    private string ExtrasPath => _folder.File("Deck" + StateExtrasFile.Extension);

    /// <summary>
    /// Groups the loose triples by entry; a key given twice for one entry keeps its last value.
    /// Without triples the result has a height and no looks.
    /// </summary>
    private static StateExtras Extras(int height, params (int Entry, string Key, int Value)[] looks)
    {
        var byEntry = new Dictionary<int, IReadOnlyDictionary<string, int>>();
        foreach (var (entry, key, value) in looks)
        {
            // The outer dictionary exposes its values as read-only, hence the cast back on the
            // next line. It holds because this line is the only place that adds them, and it adds
            // a plain Dictionary.
            if (!byEntry.TryGetValue(entry, out var values)) byEntry[entry] = values = new Dictionary<string, int>();
            ((Dictionary<string, int>)values)[key] = value;
        }
        return new StateExtras(height, byEntry);
    }

    /// <summary>The extras as one line of text, entries in order and each entry's values by name.</summary>
    private static string Text(StateExtras? extras)
    {
        if (extras is null) return "none";
        // Entries are sorted as numbers, so 5 comes before 299, and names by ordinal order, which
        // does not depend on the machine's language. Dictionaries promise no order of their own.
        var entries = extras.Looks.OrderBy(kv => kv.Key)
            .Select(kv => $"{kv.Key}:" + string.Join(",", kv.Value.OrderBy(v => v.Key, StringComparer.Ordinal).Select(v => $"{v.Key}={v.Value}")));
        // The space after the height is there even when no entry follows, so extras without looks
        // read as "1080 " and not "1080".
        return $"{extras.ScreenHeight} " + string.Join(" ", entries);
    }

    /// <summary>
    /// Any text can play the state file here, since the fingerprint is taken from its bytes and no
    /// scene record has to be built.
    /// </summary>
    private static string Fingerprint(string stateFile) => StateExtrasFile.Fingerprint(Encoding.UTF8.GetBytes(stateFile));

    [Fact]
    public void Extras_come_back_as_written_for_their_state_file_and_for_no_other()
    {
        // The entries have gaps between them and include negative values and the smallest int, so
        // neither a dense list nor an unsigned number could hold them.
        var dressed = Extras(720, (0, "shirt", 4), (0, "pent", 1), (0, "leftArm", -1), (5, "holding", 13), (5, "folded", 0), (299, "x", int.MinValue));

        StateExtrasFile.Write(ExtrasPath, Fingerprint("first"), dressed);

        Assert.Equal(_folder.File("Deck.extras.json"), StateExtrasFile.PathFor(_folder.File("Deck.dat")));
        Assert.Equal("720 0:leftArm=-1,pent=1,shirt=4 5:folded=0,holding=13 299:x=-2147483648", Text(StateExtrasFile.Read(ExtrasPath, Fingerprint("first"))));
        // A file that is sound but belongs to another state file gives null, not an exception.
        Assert.Null(StateExtrasFile.Read(ExtrasPath, Fingerprint("second")));
        // Nothing else is left in the folder: the file is written whole, in its place.
        Assert.Equal(["Deck.extras.json"], Directory.GetFileSystemEntries(_folder.Path).Select(p => Path.GetFileName(p)!).ToArray());
    }

    [Fact]
    public void A_missing_file_holds_no_extras()
    {
        Assert.Null(StateExtrasFile.Read(ExtrasPath, Fingerprint("any")));
    }

    [Fact]
    public void The_save_before_the_newest_is_kept_so_the_state_file_a_crash_leaves_still_finds_its_own()
    {
        // Each save writes its extras first and its state file second: a crash in between leaves the
        // state file of the save before, next to the new extras.
        var oldState = Encoding.UTF8.GetBytes("the state file of the first save");
        StateExtrasFile.Write(ExtrasPath, StateExtrasFile.Fingerprint(oldState), Extras(1080, (0, "shirt", 2)));
        // This write must add to the first save instead of replacing it, because the state file
        // still on disk is the one the first save belongs to.
        StateExtrasFile.Write(ExtrasPath, Fingerprint("the second save, never written"), Extras(1080, (0, "shirt", 5)));

        Assert.Equal("1080 0:shirt=2", Text(StateExtrasFile.Read(ExtrasPath, StateExtrasFile.Fingerprint(oldState))));
        Assert.Equal("1080 0:shirt=5", Text(StateExtrasFile.Read(ExtrasPath, Fingerprint("the second save, never written"))));

        // A third save lets the oldest go; the same state saved again takes the looks of the newer save.
        StateExtrasFile.Write(ExtrasPath, Fingerprint("third"), Extras(1080));
        // Two saves are kept, so the third pushes out the first while the second can still be
        // read.
        Assert.Null(StateExtrasFile.Read(ExtrasPath, StateExtrasFile.Fingerprint(oldState)));
        Assert.Equal("1080 0:shirt=5", Text(StateExtrasFile.Read(ExtrasPath, Fingerprint("the second save, never written"))));
        Assert.Equal("1080 ", Text(StateExtrasFile.Read(ExtrasPath, Fingerprint("third"))));
        // Writing under a fingerprint that is already in the file replaces both its height and its
        // looks, here 1080 without looks by 900 with a shirt.
        StateExtrasFile.Write(ExtrasPath, Fingerprint("third"), Extras(900, (0, "shirt", 6)));
        Assert.Equal("900 0:shirt=6", Text(StateExtrasFile.Read(ExtrasPath, Fingerprint("third"))));
    }

    /// <summary>
    /// The hostile cases change this text by exact match, spaces included. If an edit here makes a
    /// replacement miss, that case stays a valid file and its test fails because nothing is thrown.
    /// </summary>
    private const string Save = """{ "stateFile": "AB", "screenHeight": 1080, "looks": [ { "entry": 0, "shirt": 3 } ] }""";

    /// <summary>
    /// With two dollar signs a single brace is plain text, and only the doubled braces insert the
    /// save.
    /// </summary>
    private static string FileOf(string save) => $$"""{ "format": 1, "saves": [ {{save}} ] }""";

    private static byte[] B(string text) => Encoding.UTF8.GetBytes(text);

    /// <summary>
    /// Twenty lists inside one another, all closed again, so the brackets themselves are well
    /// formed.
    /// </summary>
    private static readonly string Deep = new string('[', 20) + new string(']', 20);

    /// <summary>Each case: its name and how its bytes are made, by the test that reads them.</summary>
    private static readonly (string Name, Func<byte[]> Bytes)[] HostileCases =
    [
        ("an empty file", () => []),
        ("not JSON at all", () => B("shirt=3")),
        ("JSON cut short", () => B(FileOf(Save)[..40])),
        ("bytes that are no text", () => [0xFF, 0xFE, 0x00, 0x7B]),
        ("an array for a file", () => B($"[ {Save} ]")),
        ("another format", () => B(FileOf(Save).Replace("\"format\": 1", "\"format\": 2", StringComparison.Ordinal))),
        ("a format in words", () => B(FileOf(Save).Replace("\"format\": 1", "\"format\": \"1\"", StringComparison.Ordinal))),
        ("no saves", () => B("""{ "format": 1 }""")),
        ("saves that are no list", () => B("""{ "format": 1, "saves": {} }""")),
        ("a save that is no object", () => B(FileOf("7"))),
        ("a save without its state file", () => B(FileOf(Save.Replace("\"stateFile\": \"AB\",", "", StringComparison.Ordinal)))),
        ("a state file that is a number", () => B(FileOf(Save.Replace("\"AB\"", "12", StringComparison.Ordinal)))),
        ("a screen height with a fraction", () => B(FileOf(Save.Replace("1080", "1080.5", StringComparison.Ordinal)))),
        ("a screen height beyond any whole number", () => B(FileOf(Save.Replace("1080", "1e40", StringComparison.Ordinal)))),
        ("looks that are no list", () => B(FileOf(Save.Replace("[ { \"entry\": 0, \"shirt\": 3 } ]", "{}", StringComparison.Ordinal)))),
        ("a look that is no object", () => B(FileOf(Save.Replace("{ \"entry\": 0, \"shirt\": 3 }", "3", StringComparison.Ordinal)))),
        ("a look without its entry", () => B(FileOf(Save.Replace("\"entry\": 0, ", "", StringComparison.Ordinal)))),
        ("an entry below the lists", () => B(FileOf(Save.Replace("\"entry\": 0", "\"entry\": -1", StringComparison.Ordinal)))),
        ("an entry beyond any list", () => B(FileOf(Save.Replace("\"entry\": 0", $"\"entry\": {SceneStateFile.MaxEntries + 1}", StringComparison.Ordinal)))),
        ("a look value in words", () => B(FileOf(Save.Replace("\"shirt\": 3", "\"shirt\": \"red\"", StringComparison.Ordinal)))),
        ("a look value with a fraction", () => B(FileOf(Save.Replace("\"shirt\": 3", "\"shirt\": 3.5", StringComparison.Ordinal)))),
        ("a look value too large", () => B(FileOf(Save.Replace("\"shirt\": 3", "\"shirt\": 4294967296", StringComparison.Ordinal)))),
        ("a look nested too deep", () => B(FileOf(Save.Replace("\"shirt\": 3", $"\"shirt\": {Deep}", StringComparison.Ordinal)))),
        ("a file larger than any scene's", () => B(FileOf(Save) + new string(' ', StateExtrasFile.MaxFileBytes))),
    ];

    /// <summary>
    /// Hands out just the names; the test looks its case up again with Single, so a name may occur
    /// once.
    /// </summary>
    public static TheoryData<string> Hostile() => [.. HostileCases.Select(c => c.Name)];

    [Theory]
    [MemberData(nameof(Hostile))]
    public void A_damaged_oversized_or_wrongly_shaped_file_is_refused(string what)
    {
        File.WriteAllBytes(ExtrasPath, HostileCases.Single(c => c.Name == what).Bytes());

        // "AB" is the fingerprint inside the save text, so where that save is otherwise intact the
        // read cannot pass it over as belonging to another state file.
        var ex = Assert.Throws<InvalidDataException>(() => StateExtrasFile.Read(ExtrasPath, "AB"));

        // One common opening shows that all these failures, from broken JSON to a file that is too
        // large, are reported by the extras reader in its own words.
        Assert.StartsWith("The scene's extras file cannot be used: ", ex.Message, StringComparison.Ordinal);
        // Such a file is no reason to keep the next save from being written: it is written anew.
        StateExtrasFile.Write(ExtrasPath, "CD", Extras(1080, (1, "shirt", 4)));
        Assert.Equal("1080 1:shirt=4", Text(StateExtrasFile.Read(ExtrasPath, "CD")));
        // The answer is now null instead of an exception: the damaged content is gone and nothing
        // of it was carried into the new file.
        Assert.Null(StateExtrasFile.Read(ExtrasPath, "AB"));
    }

    [Fact]
    public void The_well_formed_file_the_hostile_ones_are_made_from_is_read()
    {
        // Serves as the control for the hostile cases: the unchanged text is accepted, so a
        // refusal there comes from the one thing the case altered.
        File.WriteAllText(ExtrasPath, FileOf(Save));

        Assert.Equal("1080 0:shirt=3", Text(StateExtrasFile.Read(ExtrasPath, "AB")));
    }

    public void Dispose() => _folder.Dispose();
}
