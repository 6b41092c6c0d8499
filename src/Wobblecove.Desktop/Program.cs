/*
 * Turns the command line into one run and an exit code. The steps go from cheap checks to lasting
 * effects, and the first that fails prints its error and ends the program: flags are parsed, a
 * headless run must have an end, the script is read, the output folders are made, and only then
 * does GameHost take over.
 */
using Wobblecove.Automation;

namespace Wobblecove.Desktop;

/// <summary>The game's executable: the window, or a headless run, as the flags say.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var parsed = LaunchOptions.Parse(args);
        if (!parsed.IsSuccess)
        {
            Console.Error.WriteLine($"error: {parsed.Error}");
            Console.Error.WriteLine(LaunchOptions.Usage);
            return parsed.ExitCode;
        }
        var options = parsed.Options!;
        if (options.Help)
        {
            Console.WriteLine(LaunchOptions.Usage);
            return 0;
        }
        // A monkey seed alone does not pass here, as it sets no end to the run.
        if (options.Headless && options.Frames is null && options.ScriptPath is null)
        {
            Console.Error.WriteLine("error: a headless run needs --frames N or --script FILE to know when to stop");
            return LaunchOptions.BadUsageExitCode;
        }

        InputScript? script = null;
        if (options.ScriptPath is { } path)
        {
            // These three exception types mean an unusable script; any other passes through
            // uncaught.
            try
            {
                script = InputScript.Load(path);
            }
            catch (Exception ex) when (ex is FormatException or IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"error: {ex.Message}");
                return LaunchOptions.BadUsageExitCode;
            }
        }
        // Last before the run, so that a bad script leaves no empty results folder behind.
        if (options.PrepareOutputFolders() is { } unwritable)
        {
            Console.Error.WriteLine($"error: {unwritable}");
            return LaunchOptions.BadUsageExitCode;
        }
        return GameHost.Run(options, script);
    }
}
