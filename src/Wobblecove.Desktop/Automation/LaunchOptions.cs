using System.Globalization;
using Wobblecove.Automation;

namespace Wobblecove.Desktop;

/// <summary>What the command line asked for: either the options, or why they could not be read.</summary>
public sealed class LaunchResult
{
    private LaunchResult(LaunchOptions? options, string? error)
    {
        Options = options;
        Error = error;
    }

    public LaunchOptions? Options { get; }

    /// <summary>A sentence for the person who typed the command, or null when the flags were good.</summary>
    public string? Error { get; }

    public bool IsSuccess => Error is null;

    /// <summary>0 for good flags, <see cref="LaunchOptions.BadUsageExitCode"/> for bad ones.</summary>
    public int ExitCode => Error is null ? 0 : LaunchOptions.BadUsageExitCode;

    internal static LaunchResult Success(LaunchOptions options) => new(options, null);

    internal static LaunchResult Failure(string error) => new(null, error);
}

/// <summary>
/// The automation flags that make a run repeatable and observable, headless or in the window.
/// Output files (screenshot, dump) may sit in a folder that does not exist yet, so that a run can write into
/// a fresh results folder: <see cref="PrepareOutputFolders"/> makes it before the run. A folder that cannot
/// be made or written is refused then, not after the whole run.
/// </summary>
public sealed record LaunchOptions
{
    /// <summary>The exit code of a run whose flags or files were bad.</summary>
    public const int BadUsageExitCode = 2;

    /// <summary>No window: platform and game only.</summary>
    public bool Headless { get; init; }

    /// <summary>The scene to start in, as given (a name or a build index); null for the first scene.</summary>
    public string? Scene { get; init; }

    /// <summary>Set when <see cref="Scene"/> is a build index (only digits).</summary>
    public int? SceneIndex { get; init; }

    /// <summary>How many frames to run; null runs until the window closes. 0 loads the scene and runs no frame.</summary>
    public int? Frames { get; init; }

    public string? ScriptPath { get; init; }

    /// <summary>A PNG of the last frame drawn: after <see cref="Frames"/> frames, or when the window closes.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>The scene graph as JSON, written at the same moment as the screenshot.</summary>
    public string? DumpPath { get; init; }

    public string? DataDir { get; init; }

    /// <summary>The screen in pixels; null lets the window choose. Headless runs get <see cref="ScreenSize.HeadlessDefault"/> unless given one.</summary>
    public ScreenSize? Screen { get; init; }

    /// <summary>Check every scene's content and exit.</summary>
    public bool CheckContent { get; init; }

    /// <summary>Play a random child from this seed instead of a script, then check what must always hold.</summary>
    public int? MonkeySeed { get; init; }

    /// <summary>The developer's run: F5 in the window reloads the scene (a child's F5 does nothing).</summary>
    public bool Dev { get; init; }

    /// <summary>Print <see cref="Usage"/> and exit 0.</summary>
    public bool Help { get; init; }

    public static string Usage { get; } = string.Join('\n',
        "usage: Wobblecove [flags]",
        "",
        "  --headless          run without a window (platform and game only)",
        "  --scene NAME|INDEX  start in this scene (a name, or a build index from 0)",
        "  --frames N          run N frames, then exit (0 loads the scene and runs none);",
        "                      without it the game runs until the window closes",
        "  --script FILE       play timed presses, moves, releases and keys from FILE",
        "                      (a plain file of at most 4 MiB)",
        "  --monkey SEED       play a random child from SEED (a whole number from 0): taps,",
        "                      drags, holds, pans and the back key; when the run ends,",
        "                      check that everything settled, stayed in the room, leaked",
        "                      nothing, logged no error and comes back after a restart",
        "                      (exit 1 and one \"monkey:\" line per failure); not with --script",
        "  --screenshot FILE   save the last frame drawn as a PNG (needs the window)",
        "  --dump FILE         write the scene graph as JSON at the end of the run",
        "  --data-dir DIR      keep saved games and preferences in DIR",
        "  --screen WxH        screen size in pixels, 64 to 16384 each (headless: 1920x1080)",
        "  --check-content     check every scene's content, then exit",
        "  --dev               developer run: F5 in the window saves and reloads the scene",
        "  --help              print this and exit",
        "",
        "Flags may also be written --flag=VALUE. Bad flags exit with code 2, and so does",
        "a --screenshot or --dump that cannot be written: its folder is made and tried",
        "before the run, and a write that still fails at the end says so.",
        "");

    private enum Flag { Headless, Scene, Frames, Script, Screenshot, Dump, DataDir, Screen, CheckContent, Monkey, Dev }

    private static readonly Dictionary<string, (Flag Flag, bool TakesValue)> s_flags = new(StringComparer.Ordinal)
    {
        ["--headless"] = (Flag.Headless, false),
        ["--scene"] = (Flag.Scene, true),
        ["--frames"] = (Flag.Frames, true),
        ["--script"] = (Flag.Script, true),
        ["--screenshot"] = (Flag.Screenshot, true),
        ["--dump"] = (Flag.Dump, true),
        ["--data-dir"] = (Flag.DataDir, true),
        ["--screen"] = (Flag.Screen, true),
        ["--check-content"] = (Flag.CheckContent, false),
        ["--monkey"] = (Flag.Monkey, true),
        ["--dev"] = (Flag.Dev, false),
    };

    /// <summary>
    /// Reads the flags. <c>--help</c> anywhere wins over everything else, so that a person stuck on a bad
    /// command line can always get the usage.
    /// </summary>
    public static LaunchResult Parse(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        foreach (var arg in args)
        {
            if (arg is "--help" or "-h" or "-?") return LaunchResult.Success(new LaunchOptions { Help = true });
        }

        var options = new LaunchOptions();
        var seen = new HashSet<Flag>();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i] ?? "";
            string name = arg;
            string? value = null;
            int eq = arg.IndexOf('=', StringComparison.Ordinal);
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                value = arg[(eq + 1)..];
            }
            if (!s_flags.TryGetValue(name, out var entry))
            {
                return LaunchResult.Failure(arg.StartsWith('-')
                    ? $"unknown flag \"{name}\""
                    : $"unexpected argument \"{arg}\" (values follow their flag, as in --frames 60)");
            }
            if (!seen.Add(entry.Flag)) return LaunchResult.Failure($"{name} is given twice");

            if (!entry.TakesValue)
            {
                if (value is not null) return LaunchResult.Failure($"{name} takes no value");
            }
            else if (value is null)
            {
                // A following flag is not a value: "--dump --headless" forgot the file.
                if (i + 1 >= args.Count || args[i + 1] is null || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    return LaunchResult.Failure($"{name} needs {ValueName(entry.Flag)}");
                value = args[++i];
            }
            if (entry.TakesValue && value!.Length == 0) return LaunchResult.Failure($"{name} needs {ValueName(entry.Flag)}");

            string? error = null;
            options = entry.Flag switch
            {
                Flag.Headless => options with { Headless = true },
                Flag.CheckContent => options with { CheckContent = true },
                Flag.Dev => options with { Dev = true },
                Flag.Monkey => WithMonkey(options, value!, ref error),
                Flag.Scene => WithScene(options, value!, ref error),
                Flag.Frames => WithFrames(options, value!, ref error),
                Flag.Screen => WithScreen(options, value!, ref error),
                Flag.Script => options with { ScriptPath = value },
                Flag.Screenshot => options with { ScreenshotPath = value },
                Flag.Dump => options with { DumpPath = value },
                Flag.DataDir => options with { DataDir = value },
                _ => options,
            };
            if (error is not null) return LaunchResult.Failure(error);
        }

        string? problem = CheckCombination(options) ?? CheckFiles(options);
        if (problem is not null) return LaunchResult.Failure(problem);
        if (options.Headless && options.Screen is null) options = options with { Screen = ScreenSize.HeadlessDefault };
        return LaunchResult.Success(options);
    }

    /// <summary>
    /// Makes the folders of the screenshot and the dump, and tries each by writing and deleting a small file
    /// in it, so that a run that could not keep its result does not start. Null when both can be written,
    /// else one line naming the flag and the path.
    /// </summary>
    public string? PrepareOutputFolders()
    {
        if (ScreenshotPath is { } screenshot && PrepareOutputFolder("--screenshot", screenshot) is { } s) return s;
        if (DumpPath is { } dump && PrepareOutputFolder("--dump", dump) is { } d) return d;
        return null;
    }

    private static string? PrepareOutputFolder(string flag, string given)
    {
        string folder = "";
        try
        {
            folder = Path.GetDirectoryName(Path.GetFullPath(given)) ?? "";
            Directory.CreateDirectory(folder);
            var probe = Path.Combine(folder, $".wobblecove-probe-{Environment.ProcessId}-{Guid.NewGuid():N}.tmp");
            try
            {
                using var file = new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None);
                file.WriteByte(0);
            }
            finally
            {
                File.Delete(probe);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"{flag} {given}: the folder \"{folder}\" cannot be made or written: {ex.Message}";
        }
        return null;
    }

    private static string ValueName(Flag flag) => flag switch
    {
        Flag.Scene => "a scene name or index",
        Flag.Frames => "a number of frames",
        Flag.Screen => "a size such as 1920x1080",
        Flag.DataDir => "a folder",
        Flag.Monkey => "a seed (a whole number from 0)",
        _ => "a file",
    };

    private static LaunchOptions WithScene(LaunchOptions options, string value, ref string? error)
    {
        if (value[0] == '-' && value.Length > 1 && IsDigits(value.AsSpan(1)))
        {
            error = $"--scene {value}: a build index cannot be negative";
            return options;
        }
        if (!IsDigits(value)) return options with { Scene = value };
        if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int index))
        {
            error = $"--scene {value}: that build index is too large";
            return options;
        }
        return options with { Scene = value, SceneIndex = index };
    }

    private static LaunchOptions WithFrames(LaunchOptions options, string value, ref string? error)
    {
        if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int frames))
        {
            error = $"--frames needs a whole number, not \"{value}\"";
            return options;
        }
        if (frames < 0)
        {
            error = $"--frames {value}: the number of frames cannot be negative (0 loads the scene and runs none)";
            return options;
        }
        return options with { Frames = frames };
    }

    private static LaunchOptions WithMonkey(LaunchOptions options, string value, ref string? error)
    {
        // No sign: -5 and 5 would seed the same run, and two seeds that play alike only confuse a search.
        if (IsDigits(value) && int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int seed)) return options with { MonkeySeed = seed };
        error = $"--monkey needs a seed, a whole number from 0 to {int.MaxValue}, not \"{value}\"";
        return options;
    }

    /// <summary>Flags that are good alone but not together.</summary>
    private static string? CheckCombination(LaunchOptions o)
    {
        if (o.MonkeySeed is null) return null;
        if (o.ScriptPath is not null) return "--monkey and --script cannot be used together: a run has one player";
        if (o.Headless && o.Frames is null) return "a headless --monkey run needs --frames N to know when to stop";
        return null;
    }

    private static LaunchOptions WithScreen(LaunchOptions options, string value, ref string? error)
    {
        if (ScreenSize.TryParse(value, out var size)) return options with { Screen = size };
        error = $"--screen needs WIDTHxHEIGHT with both from {ScreenSize.MinimumSide} to {ScreenSize.MaximumSide}, such as 1920x1080, not \"{value}\"";
        return options;
    }

    private static bool IsDigits(ReadOnlySpan<char> s)
    {
        if (s.IsEmpty) return false;
        foreach (char c in s)
        {
            if (c is < '0' or > '9') return false;
        }
        return true;
    }

    /// <summary>Files are checked before the run, so that a long run does not end by failing to write its result.</summary>
    private static string? CheckFiles(LaunchOptions o)
    {
        if (o.Headless && o.ScreenshotPath is not null)
            return "--screenshot needs the window: a --headless run draws nothing to take a picture of";

        string? script = null, screenshot = null, dump = null;
        try
        {
            if (o.ScriptPath is not null) script = Path.GetFullPath(o.ScriptPath);
            if (o.ScreenshotPath is not null) screenshot = Path.GetFullPath(o.ScreenshotPath);
            if (o.DumpPath is not null) dump = Path.GetFullPath(o.DumpPath);
            if (o.DataDir is not null) Path.GetFullPath(o.DataDir);
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return $"a file name on the command line cannot be used: {ex.Message}";
        }

        if (script is not null)
        {
            if (Directory.Exists(script)) return $"--script {o.ScriptPath}: that is a folder, not a script file";
            if (!File.Exists(script)) return $"--script {o.ScriptPath}: no such file";
        }
        if (screenshot is not null)
        {
            if (!string.Equals(Path.GetExtension(screenshot), ".png", StringComparison.OrdinalIgnoreCase))
                return $"--screenshot {o.ScreenshotPath}: the picture is saved as PNG, so the file name must end in .png";
            if (CheckOutputFile("--screenshot", o.ScreenshotPath!, screenshot) is { } e) return e;
        }
        if (dump is not null && CheckOutputFile("--dump", o.DumpPath!, dump) is { } d) return d;

        // Writing a result over the script, or the dump over the picture, would lose one of them.
        var comparison = OperatingSystem.IsLinux() ? StringComparison.Ordinal : StringComparison.OrdinalIgnoreCase;
        if (script is not null && (string.Equals(script, screenshot, comparison) || string.Equals(script, dump, comparison)))
            return $"--script {o.ScriptPath}: a result of the run would be written over the script";
        if (screenshot is not null && string.Equals(screenshot, dump, comparison))
            return "--screenshot and --dump name the same file";

        if (o.DataDir is not null)
        {
            var dir = Path.GetFullPath(o.DataDir);
            if (File.Exists(dir)) return $"--data-dir {o.DataDir}: that is a file, not a folder";
            if (BlockingFile(dir) is { } blocker) return $"--data-dir {o.DataDir}: the folder cannot be made, \"{blocker}\" is a file";
        }
        return null;
    }

    private static string? CheckOutputFile(string flag, string given, string full)
    {
        if (Directory.Exists(full)) return $"{flag} {given}: that is a folder; give a file name";
        var folder = Path.GetDirectoryName(full);
        if (folder is not null && BlockingFile(folder) is { } blocker)
            return $"{flag} {given}: its folder cannot be made, \"{blocker}\" is a file";
        return null;
    }

    /// <summary>The existing file that stands where a folder on the way to <paramref name="folder"/> would have to be, if any.</summary>
    private static string? BlockingFile(string folder)
    {
        for (var f = folder; !string.IsNullOrEmpty(f); f = Path.GetDirectoryName(f))
        {
            if (Directory.Exists(f)) return null;
            if (File.Exists(f)) return f;
        }
        return null;
    }
}
