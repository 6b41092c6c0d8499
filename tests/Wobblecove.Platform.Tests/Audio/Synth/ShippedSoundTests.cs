/*
 * Renders the game's own recipes through ContentLibrary and measures the samples with the SynthKit
 * helpers. Recipes lists the json files under the sounds folder, so a recipe added there is tested
 * without a change here. The main theory checks name and level, then splits on the recipe's loop
 * flag: a one-shot must be short and silent at both ends, a loop must join up. Two smaller
 * theories pin the effects the game needs and the length of its music.
 */
using static Wobblecove.Platform.Tests.Audio.Synth.SynthKit;

namespace Wobblecove.Platform.Tests.Audio.Synth;

/// <summary>Every recipe under content/sounds loads, and each is what the game asks of it.</summary>
public class ShippedSoundTests
{
    public static TheoryData<string> Recipes()
    {
        var root = ContentRoot();
        var data = new TheoryData<string>();
        // Sorted ordinally because the file system promises no order; the separators become '/' to
        // match content paths on each platform.
        foreach (var f in Directory.EnumerateFiles(Path.Combine(root, "sounds"), "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            data.Add(Path.GetRelativePath(root, f).Replace(Path.DirectorySeparatorChar, '/'));
        return data;
    }

    private static AudioClip Load(string contentPath) => new ContentLibrary(ContentRoot()).Sound(contentPath);

    [Theory]
    [MemberData(nameof(Recipes))]
    public void AShippedRecipeLoadsWithoutClippingOrClicks(string contentPath)
    {
        var clip = Load(contentPath);
        var s = clip.Samples!;

        Assert.Equal(Path.GetFileNameWithoutExtension(contentPath), clip.Name);
        Assert.NotEmpty(s);
        float peak = Peak(s);
        Assert.InRange(peak, 0.3f, 1f);
        // Whether a sound comes round again is the recipe's own say: loops live beside the effects too.
        bool loops, tune;
        using (var json = JsonFile.Read(Path.Combine(ContentRoot(), contentPath), contentPath, JsonFormat.Data))
        {
            loops = RecipeReader.Read(json.Root).Loop;
            tune = json.Root.TryMember("tracks", out _);
        }
        if (!loops)
        {
            // A tune played once (a sung call, a fanfare) may take a few seconds; any other effect is over in one.
            float longest = tune ? 4f : 1f;
            Assert.True(clip.Length <= longest, $"{clip.Name} lasts {clip.Length} s; {(tune ? "a tune played once" : "an effect")} is short");
            Assert.True(Math.Abs(s[0]) < 1e-3f && Math.Abs(s[^1]) < 1e-3f, "an effect starts and ends in silence");
        }
        else
        {
            // The join is judged against the 64 samples at either end, as a loud loop moves in
            // bigger steps than a quiet one. If the largest step there is 0.02, a seam up to
            // 0.0301 passes.
            float seam = Math.Abs(s[0] - s[^1]);
            float around = Math.Max(LargestStep(s.AsSpan(0, 64)), LargestStep(s.AsSpan(s.Length - 64)));
            Assert.True(seam <= around * 1.5f + 1e-4f, $"the loop's seam steps {seam}, the samples around it {around}");
        }
    }

    [Theory]
    [InlineData("tap")]
    [InlineData("pickup")]
    [InlineData("drop")]
    [InlineData("click")]
    [InlineData("whoosh")]
    [InlineData("pop")]
    [InlineData("door_open")]
    [InlineData("door_close")]
    [InlineData("locker")]
    [InlineData("switch")]
    [InlineData("splash")]
    [InlineData("engine")]
    [InlineData("burst")]
    public void TheGameHasItsEffects(string name) => Assert.Equal(name, Load($"sounds/{name}.json").Name);

    /// <summary>
    /// The theory above sets no length for a loop, so the bound on music is kept here.
    /// </summary>
    [Theory]
    [InlineData("deck")]
    [InlineData("cabin")]
    public void EachMusicLoopLastsHalfAMinuteOrSo(string name)
    {
        var clip = Load($"sounds/music/{name}.json");
        Assert.InRange(clip.Length, 20f, 40f);
    }
}
