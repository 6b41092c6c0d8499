using Wobblecove.Automation;
using Wobblecove.Platform;

namespace Wobblecove.Desktop;

/// <summary>Runs the game as the flags say: headless through <see cref="GameRun"/>, or in the window.</summary>
internal static class GameHost
{
    public static int Run(LaunchOptions options, InputScript? script)
    {
        var plan = new RunPlan
        {
            DataDir = options.DataDir,
            Scene = options.Scene,
            Frames = options.Frames,
            Script = script,
            DumpPath = options.DumpPath,
            Screen = options.Screen,
            MonkeySeed = options.MonkeySeed,
            CheckContent = options.CheckContent,
        };
        if (options.Headless) return GameRun.Run(plan);
        bool screenshotWritten = true;
        var screen = options.Screen ?? DefaultScreen;
        bool automated = IsAutomated(options);
        // The window opens first of all on this thread while the game is read on a worker, which then
        // begins the first scene's load; a check of the content opens none.
        GameWindow? begun = null;
        bool loaded = false;
        var opening = options.CheckContent ? null : new WindowOpening(
            () => GameWindow.OpenWindow(screen.Width, screen.Height, automated),
            (engine, content, scene) => begun = GameWindow.Begin(engine, content, new WindowRun(screen.Width, screen.Height, null, automated, null, null, null), () => loaded = engine.Scenes.LoadNow(scene)));
        int code;
        try
        {
            code = GameRun.Run(plan, (engine, content, scene, frames, feed, beforeQuitting) =>
            {
                var window = begun;
                begun = null;
                return RunWindow(window, () => loaded, engine, content, scene, frames, options, feed, beforeQuitting, out screenshotWritten);
            }, opening);
        }
        finally
        {
            // A run that ended before its game came to the window (content that cannot be read) closes it.
            begun?.Dispose();
            GameWindow.CloseUnusedWindow();
        }
        if (screenshotWritten) return code;
        // The folder was tried before the run, so this is a full disk or a folder taken away meanwhile.
        Console.Error.WriteLine($"error: --screenshot {options.ScreenshotPath}: the picture could not be written");
        return LaunchOptions.BadUsageExitCode;
    }

    private static readonly ScreenSize DefaultScreen = new(1280, 720);

    /// <summary>A run the flags make automated: it goes as fast as it can rather than at the screen's refresh.</summary>
    private static bool IsAutomated(LaunchOptions options) =>
        options.Frames is not null || options.ScriptPath is not null || options.MonkeySeed is not null || options.ScreenshotPath is not null || options.DumpPath is not null;

    private static bool RunWindow(GameWindow? begun, Func<bool> loadedEarly, Engine engine, ContentLibrary content, string scene, int? frames, LaunchOptions options, Func<int, FrameInput>? feed, Action beforeQuitting, out bool screenshotWritten)
    {
        screenshotWritten = true;
        var screen = options.Screen ?? DefaultScreen;
        bool automated = frames is not null || feed is not null || IsAutomated(options);
        var run = new WindowRun(
            screen.Width,
            screen.Height,
            frames,
            automated,
            feed,
            options.ScreenshotPath,
            null,
            beforeQuitting,
            options.Dev);
        bool loaded = false;
        using var window = begun is null ? GameWindow.Open(engine, content, run, () => loaded = engine.Scenes.LoadNow(scene)) : begun.FinishOpening(run);
        if (begun is not null) loaded = loadedEarly();
        if (!loaded) return false;
        window.Run(run);
        screenshotWritten = window.ScreenshotWritten;
        return true;
    }
}
