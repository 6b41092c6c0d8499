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
            bool ran = options.Headless ? RunHeadless(engine, sceneName, options, player) : RunWindow(engine, content, sceneName, options, player);
            if (!ran)
            {
                Console.Error.WriteLine($"error: the scene \"{sceneName}\" could not be loaded (the log says why)");
                return 1;
            }
            if (options.DumpPath is { } dump)
            {
                if (!options.Headless) SceneDump.WriteFile(engine, dump);
                Log.Info($"scene dump written to {dump}");
            }
            return 0;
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

    private static bool RunHeadless(Engine engine, string scene, LaunchOptions options, ScriptPlayer? player)
    {
        var screen = options.Screen ?? ScreenSize.HeadlessDefault;
        engine.ScreenWidth = screen.Width;
        engine.ScreenHeight = screen.Height;
        if (!engine.Scenes.LoadNow(scene)) return false;
        int frames = options.Frames ?? player?.LastFrame ?? 0;
        var input = new FrameInput();
        for (int frame = 1; frame <= frames && !engine.QuitRequested; frame++)
        {
            player?.Fill(frame, input);
            engine.Step(player is null ? null : input, Engine.FixedFrameTime);
        }
        // The dump shows the run's last frame, before closing the game saves it and puts things down.
        if (options.DumpPath is { } dump) SceneDump.WriteFile(engine, dump);
        engine.NotifyQuitting();
        Log.Info($"ran {frames} frames of \"{engine.Scenes.ActiveScene.Name}\" headless");
        return true;
    }

    private static bool RunWindow(Engine engine, ContentLibrary content, string scene, LaunchOptions options, ScriptPlayer? player)
    {
        var screen = options.Screen ?? new ScreenSize(1280, 720);
        bool automated = options.Frames is not null || player is not null || options.ScreenshotPath is not null || options.DumpPath is not null;
        var input = new FrameInput();
        var run = new WindowRun(
            screen.Width,
            screen.Height,
            options.Frames ?? player?.LastFrame,
            automated,
            player is null ? null : frame =>
            {
                player.Fill(frame, input);
                return input;
            },
            options.ScreenshotPath,
            null);
        bool loaded = false;
        using var window = GameWindow.Open(engine, content, run, () => loaded = engine.Scenes.LoadNow(scene));
        if (!loaded) return false;
        window.Run(run);
        return true;
    }
}
