using Wobblecove.Platform;

namespace Wobblecove.Desktop;

/// <summary>How the game is to run this time.</summary>
internal sealed record HostOptions
{
    public bool Headless { get; init; }
    public string? Scene { get; init; }
    public int? Frames { get; init; }
    public string? ScreenshotPath { get; init; }
    public string? DumpPath { get; init; }
    public string? DataDir { get; init; }
    public (int Width, int Height)? Screen { get; init; }
    public Func<int, Camera?, int, FrameInput?>? Script { get; init; }
    public int ScriptLastFrame { get; init; }

    /// <summary>Frames are fixed at 1/60 s in any automated run, so that it repeats exactly.</summary>
    public bool Automated => Headless || Frames is not null || Script is not null || ScreenshotPath is not null || DumpPath is not null;
}

/// <summary>Sets the game up (data folder, log, content, scenes) and runs it headless or in the window.</summary>
internal static class GameHost
{
    public const string DefaultScene = DemoScene.Name;

    public static int Run(HostOptions options)
    {
        if (options.DataDir is { } dir) DataFolder.Override(dir);
        try
        {
            Directory.CreateDirectory(DataFolder.Path);
            Log.OpenFile(DataFolder.FileIn("log.txt"));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"the data folder \"{DataFolder.Path}\" cannot be used: {ex.Message}");
            return 1;
        }

        ContentLibrary content;
        try
        {
            content = new ContentLibrary(ContentLibrary.FindRoot());
        }
        catch (DirectoryNotFoundException ex)
        {
            Console.Error.WriteLine(ex.Message);
            return 1;
        }

        using var engine = new Engine();
        if (options.Screen is { } screen)
        {
            engine.ScreenWidth = screen.Width;
            engine.ScreenHeight = screen.Height;
        }
        GameScenes.Register(engine, content);
        var sceneName = ResolveScene(engine, options.Scene);
        if (sceneName is null)
        {
            Console.Error.WriteLine($"there is no scene \"{options.Scene}\"; the scenes are: {string.Join(", ", engine.Scenes.SceneList)}");
            return 2;
        }

        try
        {
            if (options.Headless) RunHeadless(engine, sceneName, options);
            else RunWindow(engine, content, sceneName, options);
        }
        finally
        {
            Log.CloseFile();
        }
        return 0;
    }

    private static string? ResolveScene(Engine engine, string? asked)
    {
        var list = engine.Scenes.SceneList;
        if (asked is null) return DefaultScene;
        if (int.TryParse(asked, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int index))
            return index >= 0 && index < list.Count ? list[index] : null;
        return list.Contains(asked) ? asked : null;
    }

    private static void RunHeadless(Engine engine, string scene, HostOptions options)
    {
        engine.Scenes.LoadNow(scene);
        int frames = options.Frames ?? Math.Max(1, options.ScriptLastFrame);
        for (int frame = 1; frame <= frames && !engine.QuitRequested; frame++)
        {
            engine.Step(options.Script?.Invoke(frame, Camera.Main, engine.ScreenHeight), Engine.FixedFrameTime);
        }
        engine.NotifyQuitting();
        WriteDump(engine, options);
        Log.Info($"ran {frames} frames of \"{engine.Scenes.ActiveScene.Name}\" headless");
    }

    private static void RunWindow(Engine engine, ContentLibrary content, string scene, HostOptions options)
    {
        var (w, h) = options.Screen ?? (1280, 720);
        var run = new WindowRun(
            w, h,
            options.Frames,
            options.Automated,
            options.Script is { } script ? frame => script(frame, Camera.Main, engine.ScreenHeight) : null,
            options.ScreenshotPath,
            null);
        using var window = GameWindow.Open(engine, content, run, () => engine.Scenes.LoadNow(scene));
        window.Run(run);
        WriteDump(engine, options);
    }

    private static void WriteDump(Engine engine, HostOptions options)
    {
        if (options.DumpPath is not { } path) return;
        File.WriteAllText(path, SceneDump.ToJsonString(engine));
        Log.Info($"scene dump written to {path}");
    }
}
