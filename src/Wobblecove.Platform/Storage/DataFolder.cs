using System.Collections.Concurrent;

namespace Wobblecove.Platform;

/// <summary>
/// The persistent data folder: the folder named by the host (the --data-dir flag), else the one in
/// WOBBLECOVE_DATA_DIR, else Wobblecove in the operating system's local application data folder (on
/// Linux $XDG_DATA_HOME, else ~/.local/share). The running engine keeps the one it was made with.
/// </summary>
public static class DataFolder
{
    public const string EnvironmentVariable = "WOBBLECOVE_DATA_DIR";

    private const string GameFolder = "Wobblecove";

    // The host's choice, for the flow of control it was made in: each test names its own folder.
    private static readonly AsyncLocal<string?> s_override = new();

    public static string Path => Engine.Current?.DataFolderPath ?? Ambient;

    /// <summary>The folder a new engine takes: the host's choice, else the environment's.</summary>
    internal static string Ambient => s_override.Value ?? Resolve(Environment.GetEnvironmentVariable);

    /// <summary>Uses this folder from now on, also in the running engine (null goes back to the environment's).</summary>
    public static void Override(string? folder)
    {
        s_override.Value = folder is null ? null : System.IO.Path.GetFullPath(folder);
        if (Engine.Current is { } engine) engine.DataFolderPath = Ambient;
    }

    /// <summary>
    /// Uses this folder until the returned scope is disposed, and then the one chosen before it again: a run
    /// inside a test leaves the test's own choice as it found it.
    /// </summary>
    public static IDisposable Use(string folder)
    {
        var before = s_override.Value;
        Override(folder);
        return new Restore(before);
    }

    private sealed class Restore(string? before) : IDisposable
    {
        private bool _done;

        public void Dispose()
        {
            if (_done) return;
            _done = true;
            Override(before);
        }
    }

    /// <summary>The folder the environment names; <paramref name="env"/> reads a variable.</summary>
    public static string Resolve(Func<string, string?> env) =>
        Resolve(env, OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()
            ? () => Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify)
            : null);

    /// <summary>
    /// The folder the environment names. <paramref name="systemFolder"/> gives the system's local
    /// application data folder where the system keeps one of its own (Windows, macOS); elsewhere the XDG
    /// rules apply.
    /// </summary>
    internal static string Resolve(Func<string, string?> env, Func<string>? systemFolder)
    {
        var explicitDir = env(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(explicitDir)) return System.IO.Path.GetFullPath(explicitDir);
        if (systemFolder?.Invoke() is { Length: > 0 } system) return System.IO.Path.Combine(system, GameFolder);
        var xdg = env("XDG_DATA_HOME");
        // A relative XDG_DATA_HOME is invalid by the XDG rules and is ignored.
        if (!string.IsNullOrWhiteSpace(xdg) && System.IO.Path.IsPathRooted(xdg)) return System.IO.Path.Combine(xdg, GameFolder);
        var home = env("HOME");
        if (string.IsNullOrWhiteSpace(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return System.IO.Path.Combine(home, ".local", "share", GameFolder);
    }

    // The folders a game found it cannot write when it started, with why; a later check that succeeds forgets one.
    private static readonly ConcurrentDictionary<string, string> s_unwritable = new(StringComparer.Ordinal);

    /// <summary>
    /// Whether the game saves into its data folder: false once <see cref="CheckWritable"/> found that it
    /// cannot. The game then plays on and leaves its files as they are, having said so once.
    /// </summary>
    public static bool CanSave => CanSaveIn(Path);

    /// <summary>Whether files may be saved into <paramref name="folder"/>: false once it was found unwritable.</summary>
    public static bool CanSaveIn(string? folder) =>
        string.IsNullOrEmpty(folder) || !s_unwritable.ContainsKey(System.IO.Path.GetFullPath(folder));

    /// <summary>
    /// Makes the folder if it is missing and tries whether a file can be made in it; null when it can,
    /// else why not (also kept for <see cref="CanSave"/>). Only a trial file of its own is made and
    /// removed again: no file that was there is opened.
    /// </summary>
    public static string? CheckWritable(string folder)
    {
        var full = System.IO.Path.GetFullPath(folder);
        string? trouble = null;
        try
        {
            Directory.CreateDirectory(full);
            var trial = AtomicFile.TemporaryPath(System.IO.Path.Combine(full, "write-check"), Environment.ProcessId);
            using (new FileStream(trial, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            trouble = ex.Message;
        }
        if (trouble is null) s_unwritable.TryRemove(full, out _);
        else s_unwritable[full] = trouble;
        return trouble;
    }

    /// <summary>The path of a file in the data folder, for a plain file name that cannot leave it.</summary>
    public static string FileIn(string fileName) => FileIn(Path, fileName);

    /// <summary>The path of a file in this folder, for a plain file name that cannot leave it.</summary>
    public static string FileIn(string folder, string fileName)
    {
        if (string.IsNullOrEmpty(fileName) || fileName != System.IO.Path.GetFileName(fileName) || fileName is "." or "..")
            throw new ArgumentException($"\"{fileName}\" is not a plain file name", nameof(fileName));
        return System.IO.Path.Combine(folder, fileName);
    }
}
