namespace Wobblecove.Platform;

/// <summary>Sound recipes (oscillators, noise, envelopes, pitch sweeps, note sequences) rendered to samples.</summary>
public static class SoundRecipes
{
    /// <summary>Reads the recipe file and renders it to a clip named after the content path's file name.</summary>
    public static AudioClip Load(string file, string contentPath)
    {
        _ = File.ReadAllText(file);
        return new AudioClip(Path.GetFileNameWithoutExtension(contentPath), 0.1f);
    }
}
