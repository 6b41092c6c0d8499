/*
 * Feeds oversized recipe texts to SoundRecipes.FromJson and expects an InvalidDataException whose
 * message names the limit broken. The Absurd table pairs each recipe with a fragment of that
 * message, and one theory runs the rows while measuring allocations, so a refusal that comes after
 * the sample buffer exists fails too. A separate fact covers a text refused for its character
 * count.
 */
using System.Text;
using static Wobblecove.Platform.Tests.Audio.Synth.SynthKit;

namespace Wobblecove.Platform.Tests.Audio.Synth;

/// <summary>Recipes that would take absurd amounts of memory or time are refused before anything is rendered.</summary>
public class RecipeSizeGuardTests
{
    private static string Layers(int count, string layer)
    {
        var sb = new StringBuilder("{ \"layers\": [");
        for (int i = 0; i < count; i++) sb.Append(i == 0 ? "" : ",").Append("{ ").Append(layer).Append(" }");
        return sb.Append("] }").ToString();
    }

    /// <summary>
    /// Rows are shaped so that the named limit is the one that trips. The 25 notes repeated 1000
    /// times make 25000 notes but last only 250 beats, 37.5 s at tempo 400, so length cannot be the
    /// reason; 60 layers of 60 s stay under the layer limit yet sum to 3600 s.
    /// </summary>
    public static TheoryData<string, string> Absurd => new()
    {
        // ten hours
        { OneLayer("\"frequency\": 440, \"duration\": 36000"), "longest sound" },
        { OneLayer("\"frequency\": 440, \"duration\": 0.1, \"start\": 36000"), "longest sound" },
        { OneLayer("\"frequency\": 440, \"duration\": \"loop\"", "\"loop\": true, \"length\": 36000,"), "longest sound" },
        { OneLayer("\"frequency\": 440, \"duration\": 1e300"), "longest sound" },
        { Layers(SoundRecipes.MaxLayers + 1, "\"frequency\": 440, \"duration\": 0.1"), "at most 64" },
        // every layer is allowed, but together they would sound for an hour
        { Layers(60, "\"frequency\": 440, \"duration\": 60"), "at most 1800 s" },
        { """{ "tempo": 20, "tracks": [ { "instrument": { }, "notes": "C4:64 C4:64" } ] }""", "longest sound" },
        { $$"""{ "tempo": 400, "tracks": [ { "instrument": { }, "notes": "{{string.Join(' ', Enumerable.Repeat("C4:0.01", 25))}}", "repeat": 1000 } ] }""", "more than 20000 notes" },
        { """{ "tempo": 120, "tracks": [ { "instrument": { }, "notes": "C4:65" } ] }""", "at most 64" },
        { """{ "tempo": 120, "tracks": [ { "instrument": { }, "notes": "C4+D4+E4+F4+G4+A4+B4+C5+D5" } ] }""", "at most 8 notes" },
        { """{ "tempo": 100000, "tracks": [ { "instrument": { }, "notes": "C4" } ] }""", "out of range" },
        { OneLayer("\"frequency\": 440, \"duration\": 1", "\"sampleRate\": 100000000,"), "out of range" },
    };

    [Theory]
    [MemberData(nameof(Absurd))]
    public void AnAbsurdRecipeIsRefusedWithoutAllocatingItsSamples(string json, string reason)
    {
        InvalidDataException ex = null!;
        double allocated = Allocations.PerCall(() => ex = Assert.Throws<InvalidDataException>(() => SoundRecipes.FromJson(json, Source)), warmup: 0, measured: 1);

        Assert.StartsWith(Source + ": ", ex.Message, StringComparison.Ordinal);
        Assert.Contains(reason, ex.Message, StringComparison.Ordinal);
        // Ten hours of float samples need 144000 bytes per hertz of sample rate, so a buffer made
        // at any audible rate would break this 16 MiB bound.
        Assert.True(allocated < 16 << 20, $"{allocated} bytes were allocated before refusing");
    }

    [Fact]
    public void AMillionLayersAreRefusedForTheSizeOfTheText()
    {
        // This also exceeds MaxLayers, so matching "characters" shows that the length of the text,
        // about 38 million here, is judged before the layers are counted.
        string json = Layers(1_000_000, "\"frequency\": 440, \"duration\": 0.1");
        var ex = Assert.Throws<InvalidDataException>(() => SoundRecipes.FromJson(json, Source));
        Assert.Contains("characters", ex.Message, StringComparison.Ordinal);
    }
}
