using Wobblecove.Platform;

namespace Wobblecove.Automation;

/// <summary>Reads every scene, prefab, picture, sound and animation clip of the content folder and reports each that cannot be used.</summary>
internal static class ContentCheck
{
    public static int Run(ContentLibrary content, FileSceneSource scenes)
    {
        int checkedCount = 0, errors = 0;
        foreach (var problem in scenes.CheckAll())
        {
            Console.Error.WriteLine($"error: {problem}");
            errors++;
        }
        checkedCount += content.List("scenes", "*.json").Count + content.List("prefabs", "*.json").Count;
        foreach (var path in content.List("animations", "*.json"))
        {
            checkedCount++;
            errors += Try(() => content.Clip(path));
        }
        foreach (var path in content.List("art", "*.svg"))
        {
            checkedCount++;
            errors += Try(() => CheckPicture(content, path));
        }
        foreach (var path in content.List("sounds", "*.json"))
        {
            checkedCount++;
            errors += Try(() => content.Sound(path));
        }
        Console.WriteLine($"checked {checkedCount} content files: {errors} with errors");
        return errors == 0 ? 0 : 1;
    }

    /// <summary>
    /// A picture loads as a sprite and is within what the window will draw: one nested too deep, holding
    /// too many elements or a <c>&lt;use&gt;</c>, or covering too large an area is found here rather than
    /// by a player (the game would refuse to draw it).
    /// </summary>
    internal static void CheckPicture(ContentLibrary content, string path)
    {
        content.Sprite(path);
        try
        {
            SvgMetadata.ReadTextWithinLimits(content.PictureText(path), path);
        }
        catch (InvalidDataException ex)
        {
            throw new ContentException($"the picture \"{path}\" cannot be drawn: {ex.Message}", ex);
        }
    }

    private static int Try(Action load)
    {
        try
        {
            load();
            return 0;
        }
        catch (ContentException ex)
        {
            Console.Error.WriteLine($"error: {ex.Message}");
            return 1;
        }
    }
}
