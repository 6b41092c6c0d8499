using Wobblecove.Platform;

namespace Wobblecove.Desktop;

/// <summary>Sets the game up (data folder, log, content, scenes) and runs it headless or in the window.</summary>
internal static class GameHost
{
    public const string DefaultScene = GameScenes.DefaultScene;

    public static int Run(LaunchOptions options, InputScript? script)
    {
        if (options.DataDir is { } dir) DataFolder.Override(dir);
        try
        {
            Directory.CreateDirectory(DataFolder.Path);
            Log.OpenFile(DataFolder.FileIn("log.txt"));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"error: the data folder \"{DataFolder.Path}\" cannot be used: {ex.Message}");
            return 1;
        }

        try
        {
            ContentLibrary content;
            try
            {
                content = new ContentLibrary(ContentLibrary.FindRoot());
            }
            catch (DirectoryNotFoundException ex)
            {
                Console.Error.WriteLine($"error: {ex.Message}");
                return 1;
            }
            using var engine = new Engine();
            FileSceneSource files;
            try
            {
                files = GameScenes.Register(engine, content);
            }
            catch (ContentException ex)
            {
                Console.Error.WriteLine($"error: {ex.Message}");
                return 1;
            }
            if (options.CheckContent) return ContentCheck.Run(content, files);

            var sceneName = ResolveScene(engine, options.Scene);
            if (sceneName is null)
            {
                Console.Error.WriteLine($"error: there is no scene \"{options.Scene}\"; the scenes are: {string.Join(", ", engine.Scenes.SceneList)}");
                return LaunchOptions.BadUsageExitCode;
            }
            var player = script is null ? null : new ScriptPlayer(script);
            // The monkey watches the log from before the scene loads, so that an error while it opens counts too.
            using var monkey = options.MonkeySeed is { } seed ? new MonkeyRun(seed, sceneName, options.Frames) : null;
            var input = new FrameInput();
            Func<int, FrameInput>? feed = null;
            if (player is not null)
            {
                feed = frame =>
                {
                    player.Fill(frame, input);
                    return input;
                };
            }
            else if (monkey is not null)
            {
                feed = frame =>
                {
                    monkey.Fill(frame, input, engine);
                    return input;
                };
            }
            // Closing the game saves the play scene, which puts down a held thing and closes the character
            // bar: the dump and the monkey's checks see the run's last frame, not what closing did.
            void BeforeQuitting()
            {
                if (options.DumpPath is { } dump)
                {
                    SceneDump.WriteFile(engine, dump);
                    Log.Info($"scene dump written to {dump}");
                }
                monkey?.BeforeQuitting(engine);
            }
            int? frames = options.Frames ?? player?.LastFrame;
            bool ran = options.Headless
                ? RunHeadless(engine, sceneName, frames ?? 0, options, feed, BeforeQuitting)
                : RunWindow(engine, content, sceneName, frames, options, feed, BeforeQuitting);
            if (!ran)
            {
                Console.Error.WriteLine($"error: the scene \"{sceneName}\" could not be loaded (the log says why)");
                return 1;
            }
            return monkey?.Finish(engine, content) ?? 0;
        }
        finally
        {
            Log.CloseFile();
        }
    }

    private static string? ResolveScene(Engine engine, string? asked)
    {
        var list = engine.Scenes.SceneList;
        if (asked is null) return DefaultScene;
        if (int.TryParse(asked, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int index))
            return index >= 0 && index < list.Count ? list[index] : null;
        return list.Contains(asked) ? asked : null;
    }

    private static bool RunHeadless(Engine engine, string scene, int frames, LaunchOptions options, Func<int, FrameInput>? feed, Action beforeQuitting)
    {
        var screen = options.Screen ?? ScreenSize.HeadlessDefault;
        engine.ScreenWidth = screen.Width;
        engine.ScreenHeight = screen.Height;
        if (!engine.Scenes.LoadNow(scene)) return false;
        for (int frame = 1; frame <= frames && !engine.QuitRequested; frame++)
        {
            engine.Step(feed?.Invoke(frame), Engine.FixedFrameTime);
        }
        beforeQuitting();
        engine.NotifyQuitting();
        Log.Info($"ran {frames} frames of \"{engine.Scenes.ActiveScene.Name}\" headless");
        return true;
    }

    private static bool RunWindow(Engine engine, ContentLibrary content, string scene, int? frames, LaunchOptions options, Func<int, FrameInput>? feed, Action beforeQuitting)
    {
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
        return true;
    }
}
