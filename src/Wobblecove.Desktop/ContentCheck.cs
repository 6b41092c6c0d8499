/*
 * Loads each listed picture and sound through the content library, one by one, so that a single
 * run prints every unusable file instead of ending at the first. The exit code is 0 with no errors
 * and 1 otherwise.
 */
using Wobblecove.Platform;

namespace Wobblecove.Desktop;

/// <summary>Reads every picture and sound of the content folder and reports each that cannot be used.</summary>
internal static class ContentCheck
{
    public static int Run(ContentLibrary content)
    {
        int checkedCount = 0, errors = 0;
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
        // Only a ContentException counts as a bad file; any other exception ends the check.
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
