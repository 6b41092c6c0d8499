using Wobblecove.Platform;

namespace Wobblecove.Automation;

/// <summary>What one run of the game is asked to do: the executable's flags, read.</summary>
public sealed record RunPlan
{
    /// <summary>The folder for saved games, preferences and the log; null for the usual one.</summary>
    public string? DataDir { get; init; }

    /// <summary>The scene to start in, as given (a name or a build index); null for <see cref="GameScenes.DefaultScene"/>.</summary>
    public string? Scene { get; init; }

    /// <summary>How many frames to run; null runs until the script's last step (headless) or until the window closes.</summary>
    public int? Frames { get; init; }

    /// <summary>Timed input to play into the frames; not with <see cref="MonkeySeed"/>.</summary>
    public InputScript? Script { get; init; }

    /// <summary>Where to write the scene dump after the last frame; null writes none.</summary>
    public string? DumpPath { get; init; }

    /// <summary>The screen in pixels; null for the loop's own choice (headless: <see cref="ScreenSize.HeadlessDefault"/>).</summary>
    public ScreenSize? Screen { get; init; }

    /// <summary>Play a random child from this seed, then check what must always hold.</summary>
    public int? MonkeySeed { get; init; }

    /// <summary>Check every scene's content and end, playing nothing.</summary>
    public bool CheckContent { get; init; }
}

/// <summary>
/// Plays the loaded game's frames: headless (<see cref="GameRun.RunHeadless"/>), or in a window, which
/// the executable brings. <paramref name="frames"/> null runs until the player stops; <paramref name="feed"/>
/// gives each frame's input (the first step is frame 1); <paramref name="beforeQuitting"/> is called after
/// the last frame, before the game is told it closes. False when the scene could not be loaded.
/// </summary>
public delegate bool FrameLoop(Engine engine, ContentLibrary content, string scene, int? frames, Func<int, FrameInput>? feed, Action beforeQuitting);

/// <summary>
/// A window host's start, side by side with the game's: <see cref="Open"/> runs on the calling thread (the
/// window opens there) while a worker reads the content, makes the engine and registers the scenes, then
/// calls <see cref="Begin"/> with the scene to start in, so that the host can begin what needs no window
/// (loading the scene) before the window is open. The frame loop then runs on the calling thread.
/// </summary>
public sealed record WindowOpening(Action Open, Action<Engine, ContentLibrary, string> Begin);

/// <summary>Sets the game up (data folder, log, content, scenes) and runs it: headless, or in the loop it is given.</summary>
public static class GameRun
{
    public const string DefaultScene = GameScenes.DefaultScene;

    /// <summary>The exit code of a run asked for a scene the game does not have (as for a bad flag: the scene was named on the command line).</summary>
    public const int NoSuchSceneExitCode = 2;

    /// <summary>The exit code of a run that played but could not write its scene dump (as for a bad flag: the dump's file was named on the command line).</summary>
    public const int DumpNotWrittenExitCode = 2;

    /// <summary>Runs the plan headless and gives the exit code: 0 for a good run, 1 when it could not run or the monkey's checks failed, 2 when the dump could not be written.</summary>
    public static int Run(RunPlan plan) => Run(plan, (engine, _, scene, frames, feed, beforeQuitting) => RunHeadless(engine, scene, frames ?? 0, plan.Screen, feed, beforeQuitting));

    /// <summary>
    /// Runs the plan in <paramref name="loop"/> and gives the exit code, as <see cref="Run(RunPlan)"/>; with
    /// <paramref name="opening"/>, the game is read while the window opens (a check of the content and a
    /// monkey's run begin nothing early: the monkey watches the scene's load from its very start).
    /// </summary>
    public static int Run(RunPlan plan, FrameLoop loop, WindowOpening? opening = null)
    {
        ArgumentNullException.ThrowIfNull(plan);
        ArgumentNullException.ThrowIfNull(loop);
        // The run's folder holds for the run only: whoever started it keeps its own choice afterwards.
        using var folder = plan.DataDir is { } dir ? DataFolder.Use(dir) : null;
        OpenDataFolder();

        try
        {
            Loaded? loaded;
            if (opening is null) loaded = Load();
            else
            {
                var loading = Task.Run(() =>
                {
                    var read = Load();
                    bool early = read is not null && !plan.CheckContent && plan.MonkeySeed is null;
                    if (early && ResolveScene(read!.Value.Engine, plan.Scene) is { } scene) opening.Begin(read.Value.Engine, read.Value.Content, scene);
                    return read;
                });
                opening.Open();
                loaded = loading.GetAwaiter().GetResult();
            }
            if (loaded is null) return 1;
            var (content, engine, files) = loaded.Value;
            using var _ = engine;
            // Made on a worker or here: from now on this thread runs it.
            engine.MakeCurrent();
            if (plan.CheckContent) return ContentCheck.Run(content, files);

            var sceneName = ResolveScene(engine, plan.Scene);
            if (sceneName is null)
            {
                Console.Error.WriteLine($"error: there is no scene \"{plan.Scene}\"; the scenes are: {string.Join(", ", engine.Scenes.SceneList)}");
                return NoSuchSceneExitCode;
            }
            var player = plan.Script is null ? null : new ScriptPlayer(plan.Script);
            // The monkey watches the log from before the scene loads, so that an error while it opens counts too.
            using var monkey = plan.MonkeySeed is { } seed ? new MonkeyRun(seed, sceneName, plan.Frames) : null;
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
            bool dumpFailed = false;
            void BeforeQuitting()
            {
                if (plan.DumpPath is { } dump) dumpFailed = !WriteDump(engine, dump);
                monkey?.BeforeQuitting(engine);
            }
            int? frames = plan.Frames ?? player?.LastFrame;
            if (!loop(engine, content, sceneName, frames, feed, BeforeQuitting))
            {
                Console.Error.WriteLine($"error: the scene \"{sceneName}\" could not be loaded (the log says why)");
                return 1;
            }
            int result = monkey?.Finish(engine, content) ?? 0;
            return dumpFailed ? DumpNotWrittenExitCode : result;
        }
        finally
        {
            Log.CloseFile();
        }
    }

    /// <summary>Writes the dump; when the disk is full or the folder has gone, says so in one line instead, and gives false.</summary>
    private static bool WriteDump(Engine engine, string path)
    {
        try
        {
            SceneDump.WriteFile(engine, path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"error: --dump {path}: the scene dump could not be written: {ex.Message}");
            Log.Warning($"the scene dump could not be written to {path}: {ex.Message}");
            return false;
        }
        Log.Info($"scene dump written to {path}");
        return true;
    }

    private readonly record struct Loaded(ContentLibrary Content, Engine Engine, FileSceneSource Files);

    /// <summary>The content, an engine and the scenes registered in it; none, after a line on standard error, when the content cannot be read.</summary>
    private static Loaded? Load()
    {
        ContentLibrary content;
        try
        {
            content = new ContentLibrary(ContentLibrary.FindRoot());
        }
        catch (DirectoryNotFoundException ex)
        {
            Console.Error.WriteLine($"error: {ex.Message}");
            return null;
        }
        var engine = new Engine();
        try
        {
            return new Loaded(content, engine, GameScenes.Register(engine, content));
        }
        catch (ContentException ex)
        {
            engine.Dispose();
            Console.Error.WriteLine($"error: {ex.Message}");
            return null;
        }
    }

    /// <summary>
    /// Makes the data folder ready and opens the log in it. A folder that cannot be written (read-only,
    /// a file in its place, a folder named like the log) does not keep the game from playing: it says so
    /// in one line, to standard error and into the log where the log could be opened, saves nothing
    /// this run and touches no file that is there.
    /// </summary>
    private static void OpenDataFolder()
    {
        var folder = DataFolder.Path;
        var cannotWrite = DataFolder.CheckWritable(folder);
        string? logTrouble = null;
        try
        {
            // Even in a read-only folder a log file that is there may take lines.
            Log.OpenFile(DataFolder.FileIn(LogFileName));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            logTrouble = ex.Message;
        }
        if (cannotWrite is not null)
            Log.Warning($"the data folder \"{folder}\" cannot be written ({cannotWrite}): the game plays, but saves nothing this time");
        else if (logTrouble is not null)
            Log.Warning($"the log file \"{DataFolder.FileIn(LogFileName)}\" cannot be written ({logTrouble}): the log goes to standard error only");
    }

    private const string LogFileName = "log.txt";

    private static string? ResolveScene(Engine engine, string? asked)
    {
        var list = engine.Scenes.SceneList;
        if (asked is null) return DefaultScene;
        if (int.TryParse(asked, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int index))
            return index >= 0 && index < list.Count ? list[index] : null;
        return list.Contains(asked) ? asked : null;
    }

    /// <summary>
    /// The headless loop: no window, no drawing, fixed 1/60 s frames. Loads <paramref name="scene"/> on a
    /// screen of <paramref name="screen"/> (else <see cref="ScreenSize.HeadlessDefault"/>) and steps the
    /// engine <paramref name="frames"/> times, or until the game quits; false when the scene could not be loaded.
    /// </summary>
    public static bool RunHeadless(Engine engine, string scene, int frames, ScreenSize? screen, Func<int, FrameInput>? feed, Action beforeQuitting)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(beforeQuitting);
        var size = screen ?? ScreenSize.HeadlessDefault;
        engine.ScreenWidth = size.Width;
        engine.ScreenHeight = size.Height;
        if (!engine.Scenes.LoadNow(scene)) return false;
        // Counted by the frames done, so that a run of int.MaxValue frames ends instead of wrapping round.
        for (int done = 0; done < frames && !engine.QuitRequested; done++)
        {
            engine.Step(feed?.Invoke(done + 1), Engine.FixedFrameTime);
        }
        beforeQuitting();
        engine.NotifyQuitting();
        Log.Info($"ran {frames} frames of \"{engine.Scenes.ActiveScene.Name}\" headless");
        return true;
    }
}
