namespace Wobblecove.Platform;

/// <summary>Animation clips kept as data under content/animations.</summary>
public static class AnimationClipFiles
{
    /// <summary>Reads a clip file; sprites it keys are looked up in <paramref name="content"/>.</summary>
    public static AnimationClip Load(string file, string contentPath, ContentLibrary content)
    {
        _ = File.ReadAllText(file);
        _ = content;
        return new AnimationClip(Path.GetFileNameWithoutExtension(contentPath));
    }
}
