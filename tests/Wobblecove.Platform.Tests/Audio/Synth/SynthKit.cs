namespace Wobblecove.Platform.Tests.Audio.Synth;

/// <summary>Renders recipe text and measures what comes out.</summary>
internal static class SynthKit
{
    public const string Source = "sounds/test.json";
    public const int Rate = SoundRecipes.DefaultSampleRate;

    public static float[] Render(string json) => SoundRecipes.FromJson(json, Source).Samples!;

    /// <summary>A recipe of one layer, given as the inside of its object.</summary>
    public static string OneLayer(string layer, string top = "") => $$"""{ {{top}} "layers": [ { {{layer}} } ] }""";

    public static int ZeroCrossings(ReadOnlySpan<float> s)
    {
        int n = 0;
        for (int i = 1; i < s.Length; i++)
        {
            if ((s[i - 1] < 0) != (s[i] < 0)) n++;
        }
        return n;
    }

    public static float Peak(ReadOnlySpan<float> s)
    {
        float p = 0;
        foreach (float x in s) p = Math.Max(p, Math.Abs(x));
        return p;
    }

    /// <summary>The peak over the few milliseconds around a time.</summary>
    public static float LevelAt(float[] s, double seconds, double window = 0.002)
    {
        int mid = (int)(seconds * Rate), half = (int)(window * Rate / 2);
        int from = Math.Clamp(mid - half, 0, s.Length), to = Math.Clamp(mid + half, 0, s.Length);
        return Peak(s.AsSpan(from, to - from));
    }

    public static float LargestStep(ReadOnlySpan<float> s)
    {
        float d = 0;
        for (int i = 1; i < s.Length; i++) d = Math.Max(d, Math.Abs(s[i] - s[i - 1]));
        return d;
    }

    /// <summary>The folder of the repository's content, found from the test's build folder.</summary>
    public static string ContentRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Wobblecove.slnx"))) return Path.Combine(dir.FullName, "content");
        }
        throw new DirectoryNotFoundException("no Wobblecove.slnx above " + AppContext.BaseDirectory);
    }
}
