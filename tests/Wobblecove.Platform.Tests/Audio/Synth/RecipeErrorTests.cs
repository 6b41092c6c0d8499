/*
 * Checks that a faulty sound recipe is refused with a message its author can act on: the source,
 * the path of the key and the reason. A table supplies recipes with one mistake each, built from
 * small valid fragments, and a single theory runs them all through SoundRecipes.FromJson. Further
 * tests cover text that is not valid JSON, the lenient syntax that is allowed, and how the content
 * library passes such an error on.
 */
using static Wobblecove.Platform.Tests.Audio.Synth.SynthKit;

namespace Wobblecove.Platform.Tests.Audio.Synth;

public class RecipeErrorTests
{
    /// <summary>
    /// Enough for a valid layer, so when a row adds something to it, the addition is the only
    /// mistake the reader can report.
    /// </summary>
    private const string Tone = "\"frequency\": 440, \"duration\": 0.1";
    /// <summary>
    /// An instrument with a pitch of its own. Rows about notes use it so that the instrument is not
    /// what gets refused.
    /// </summary>
    private const string Piano = "\"instrument\": { \"wave\": \"triangle\" }";

    /// <summary>
    /// Builds a music recipe around the given tracks. The top part carries its own trailing comma,
    /// so a row can pass an empty string to leave the tempo out. With two dollar signs only double
    /// braces are filled in, and single ones stay JSON.
    /// </summary>
    private static string Music(string tracks, string top = "\"tempo\": 120,") => $$"""{ {{top}} "tracks": [ {{tracks}} ] }""";

    /// <summary>A recipe with one mistake, the key the message must name and a word of the reason.</summary>
    public static TheoryData<string, string, string> Mistakes => new()
    {
        { """{ "layers": [ { "frequency": 440, "duration": 0.1 } ], "volume": 1 }""", "volume", "unknown key" },
        { OneLayer(Tone + ", \"envelope\": { \"atack\": 0.1 }"), "layers[0].envelope.atack", "unknown key" },
        { OneLayer("\"frequency\": 440, \"duration\": \"long\""), "layers[0].duration", "expected a number of seconds" },
        { OneLayer("\"frequency\": true, \"duration\": 0.1"), "layers[0].frequency", "expected a frequency" },
        { OneLayer(Tone + ", \"volume\": \"loud\""), "layers[0].volume", "expected a number" },
        { OneLayer(Tone + ", \"wave\": \"sinus\""), "layers[0].wave", "not a wave" },
        { OneLayer("\"frequency\": 440, \"duration\": -1"), "layers[0].duration", "not a length of time" },
        { OneLayer(Tone + ", \"start\": -0.5"), "layers[0].start", "not a length of time" },
        { OneLayer("\"frequency\": 440"), "layers[0].duration", "names its duration" },
        { OneLayer("\"duration\": 0.1"), "layers[0].frequency", "names its frequency" },
        { OneLayer("\"frequency\": 30000, \"duration\": 0.1"), "layers[0].frequency", "out of range" },
        { OneLayer("\"frequency\": \"H4\", \"duration\": 0.1"), "layers[0].frequency", "\"H4\" is not a note name" },
        { OneLayer("\"frequency\": { \"from\": 440 }, \"duration\": 0.1"), "layers[0].frequency.to", "where it ends" },
        { OneLayer("\"frequency\": { \"from\": 440, \"to\": 220, \"curve\": \"wiggly\" }, \"duration\": 0.1"), "layers[0].frequency.curve", "not a curve" },
        { OneLayer(Tone + ", \"duty\": 0.3"), "layers[0].duty", "only a square wave" },
        { OneLayer("\"wave\": \"noise\", \"frequency\": 440, \"duration\": 0.1"), "layers[0].frequency", "noise has no pitch" },
        { OneLayer(Tone + ", \"envelope\": { \"release\": 0.5 }"), "layers[0].envelope.release", "longer than the layer" },
        { OneLayer(Tone + ", \"envelope\": { \"sustain\": 2 }"), "layers[0].envelope.sustain", "out of range" },
        { OneLayer(Tone + ", \"vibrato\": { \"rate\": 5 }"), "layers[0].vibrato.depth", "depth" },
        { OneLayer(Tone + ", \"lowPass\": \"soft\""), "layers[0].lowPass", "expected a cutoff" },
        { OneLayer(Tone + ", \"seed\": 3"), "layers[0].seed", "only noise" },
        { OneLayer(Tone, "\"sampleRate\": 44100.5,"), "sampleRate", "whole number" },
        { OneLayer(Tone, "\"level\": 0,"), "level", "out of range" },
        { OneLayer(Tone, "\"length\": 2,"), "length", "only a looping sound" },
        { OneLayer("\"frequency\": 440, \"duration\": \"loop\""), "layers[0].duration", "does not loop" },
        { OneLayer("\"frequency\": 440, \"duration\": \"loop\", \"envelope\": { }", "\"loop\": true, \"length\": 1,"), "layers[0].envelope", "no envelope" },
        { OneLayer(Tone, "\"loop\": true,"), "length", "names its length" },
        { """{ "layers": [ { "frequency": 440, "duration": 0.1, "duration": 0.2 } ] }""", "layers[0].duration", "given twice" },
        { """{ "layers": [] }""", "layers", "empty" },
        { """{ "layers": {} }""", "layers", "expected a list" },
        { "{ }", "$", "needs \"layers\"" },
        { """{ "layers": [ { "frequency": 440, "duration": 0.1 } ], "tracks": [] }""", "$", "not both" },
        { OneLayer("\"frequency\": 440, \"duration\": 1e400"), "layers[0].duration", "1e400 is not a length of time" },
        { OneLayer(Tone + ", \"volume\": -1e400"), "layers[0].volume", "-1e400 is out of range" },
        { Music($$"""{ {{Piano}}, "notes": "C4 E4" }""", top: ""), "tempo", "tempo" },
        { Music($$"""{ {{Piano}}, "notes": "C4" }""", top: "\"tempo\": \"fast\","), "tempo", "expected a number" },
        { Music($$"""{ {{Piano}}, "notes": "C4 H4 G4" }"""), "tracks[0].notes", "\"H4\" is not a note name" },
        { Music($$"""{ {{Piano}}, "notes": "C4:-1" }"""), "tracks[0].notes", "\"C4:-1\"" },
        { Music($$"""{ {{Piano}}, "notes": "C4:0" }"""), "tracks[0].notes", "above 0" },
        { Music($$"""{ {{Piano}}, "notes": "C4@2" }"""), "tracks[0].notes", "from 0 to 1" },
        { Music($$"""{ {{Piano}}, "notes": ["C4 E4", 7] }"""), "tracks[0].notes[1]", "expected a string" },
        { Music($$"""{ {{Piano}}, "notes": "C4 x" }"""), "tracks[0].notes", "needs an instrument with its own pitch" },
        { Music("""{ "instrument": { "wave": "noise" }, "notes": "x C4" }"""), "tracks[0].notes", "its own pitch" },
        { Music($$"""{ {{Piano}}, "notes": "C4:1 E4:1" }, { "name": "bass", {{Piano}}, "notes": "C2:3" }"""), "tracks[1]", "same number of beats" },
        { Music($$"""{ {{Piano}}, "notes": "C4", "repeat": 0 }"""), "tracks[0].repeat", "out of range" },
        { Music($$"""{ {{Piano}}, "notes": "C4", "transpose": 1.5 }"""), "tracks[0].transpose", "whole number" },
        { Music($$"""{ {{Piano}}, "notes": "G9", "transpose": 12 }"""), "tracks[0].notes", "outside what can be heard" },
        { Music("""{ "notes": "C4" }"""), "tracks[0].instrument", "names its instrument" },
        { Music($$"""{ {{Piano}}, "notes": "" }"""), "tracks[0].notes", "at least one note" },
        { Music($$"""{ "instrument": { "wave": "noise", "vibrato": { "rate": 5, "depth": 1 } }, "notes": "x" }"""), "tracks[0].instrument.vibrato", "use tremolo" },
    };

    /// <summary>
    /// Some rows depend on sums. Notes C4:1 E4:1 last 2 beats while the bass lasts 3, so the second
    /// track is named. G9 is note 127, and 12 semitones more make 139, about 25,000 Hz. The number
    /// 1e400 is too large for a double, so the message must quote it as written instead of showing
    /// infinity.
    /// </summary>
    [Theory]
    [MemberData(nameof(Mistakes))]
    public void AMistakeNamesTheFileAndTheKey(string json, string key, string reason)
    {
        var ex = Assert.Throws<InvalidDataException>(() => SoundRecipes.FromJson(json, Source));
        // The colon after the key makes the match exact: an error that names only layers[0] fails
        // a row that expects layers[0].duration.
        Assert.StartsWith($"{Source}: {key}: ", ex.Message, StringComparison.Ordinal);
        Assert.Contains(reason, ex.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The comma after 440 is missing, so the parser stumbles over the quote that opens "duration".
    /// That is the 34th byte of the second line, counting both from 1, and the key is the object
    /// being read at that point.
    /// </summary>
    [Fact]
    public void BrokenJsonIsAnInvalidDataErrorWithThePathAndTheLine()
    {
        var ex = Assert.Throws<InvalidDataException>(() => SoundRecipes.FromJson("{\n  \"layers\": [ { \"frequency\": 440 \"duration\": 1 } ]\n}", Source));
        Assert.StartsWith($"{Source}: layers[0]: not valid JSON at line 2, byte 34: ", ex.Message, StringComparison.Ordinal);
        // The JSON library's own message ends with its position counted from 0, under this word.
        // Letting it through would give the reader two positions that disagree.
        Assert.DoesNotContain("LineNumber", ex.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Recipes are written by hand, so both comment styles and a comma after the last item are
    /// accepted, in objects as well as lists. The recipe holds no name, so the clip's name has to
    /// come from the source.
    /// </summary>
    [Fact]
    public void CommentsAndTrailingCommasAreWelcome()
    {
        var clip = SoundRecipes.FromJson("""
            {
              // a test tone
              "layers": [
                { "frequency": 440, "duration": 0.1, }, /* one layer */
              ],
            }
            """, Source);
        Assert.Equal("test", clip.Name);
        Assert.Equal(0.1f, clip.Length, 3);
    }

    /// <summary>
    /// Goes through a real file, because the library adds two things: it turns the error into a
    /// ContentException, and it names the file by its path within the content folder.
    /// </summary>
    [Fact]
    public void TheContentLibraryTurnsABrokenRecipeIntoAContentErrorNamingThePathAndKey()
    {
        var root = Directory.CreateTempSubdirectory("wobblecove-sounds-");
        try
        {
            Directory.CreateDirectory(Path.Combine(root.FullName, "sounds"));
            // A negative duration is valid JSON, so the error comes from checking the recipe and
            // carries a key.
            File.WriteAllText(Path.Combine(root.FullName, "sounds", "bad.json"), OneLayer("\"frequency\": 440, \"duration\": -2"));
            var library = new ContentLibrary(root.FullName);

            var ex = Assert.Throws<ContentException>(() => library.Sound("sounds/bad.json"));
            Assert.Contains("sounds/bad.json: layers[0].duration:", ex.Message, StringComparison.Ordinal);
            // The message must not show where the content folder lies on the machine.
            Assert.DoesNotContain(root.FullName, ex.Message, StringComparison.Ordinal);
        }
        finally
        {
            // Runs even when an assertion fails, so no temporary folder is left behind.
            root.Delete(recursive: true);
        }
    }
}
