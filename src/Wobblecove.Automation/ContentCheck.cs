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
            errors += Try(() => content.Sprite(path));
        }
        foreach (var path in content.List("sounds", "*.json"))
        {
            checkedCount++;
            errors += Try(() => content.Sound(path));
        }
        Console.WriteLine($"checked {checkedCount} content files: {errors} with errors");
        return errors == 0 ? 0 : 1;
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
