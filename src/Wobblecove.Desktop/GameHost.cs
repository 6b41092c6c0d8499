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
        int code = GameRun.Run(plan, (engine, content, scene, frames, feed, beforeQuitting) => RunWindow(engine, content, scene, frames, options, feed, beforeQuitting, out screenshotWritten));
        if (screenshotWritten) return code;
        // The folder was tried before the run, so this is a full disk or a folder taken away meanwhile.
        Console.Error.WriteLine($"error: --screenshot {options.ScreenshotPath}: the picture could not be written");
        return LaunchOptions.BadUsageExitCode;
    }

    private static bool RunWindow(Engine engine, ContentLibrary content, string scene, int? frames, LaunchOptions options, Func<int, FrameInput>? feed, Action beforeQuitting, out bool screenshotWritten)
    {
        screenshotWritten = true;
        var screen = options.Screen ?? new ScreenSize(1280, 720);
        bool automated = frames is not null || feed is not null || options.ScreenshotPath is not null || options.DumpPath is not null;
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
        using var window = GameWindow.Open(engine, content, run, () => loaded = engine.Scenes.LoadNow(scene));
        if (!loaded) return false;
        window.Run(run);
        screenshotWritten = window.ScreenshotWritten;
        return true;
    }
}
