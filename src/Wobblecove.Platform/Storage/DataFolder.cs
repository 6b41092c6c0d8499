namespace Wobblecove.Platform;

/// <summary>
/// The persistent data folder: the folder named in WOBBLECOVE_DATA_DIR, else Wobblecove under
/// $XDG_DATA_HOME, else ~/.local/share/Wobblecove. The host may name another (the --data-dir flag).
/// </summary>
public static class DataFolder
{
    public const string EnvironmentVariable = "WOBBLECOVE_DATA_DIR";

    private static string? s_override;

    public static string Path => s_override ?? Resolve(Environment.GetEnvironmentVariable);

    /// <summary>Uses this folder from now on (null goes back to the environment's).</summary>
    public static void Override(string? folder) => s_override = folder is null ? null : System.IO.Path.GetFullPath(folder);

    /// <summary>The folder the environment names; <paramref name="env"/> reads a variable.</summary>
    public static string Resolve(Func<string, string?> env)
    {
        var explicitDir = env(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(explicitDir)) return System.IO.Path.GetFullPath(explicitDir);
        var xdg = env("XDG_DATA_HOME");
        // A relative XDG_DATA_HOME is invalid by the XDG rules and is ignored.
        if (!string.IsNullOrWhiteSpace(xdg) && System.IO.Path.IsPathRooted(xdg)) return System.IO.Path.Combine(xdg, "Wobblecove");
        var home = env("HOME");
        if (string.IsNullOrWhiteSpace(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return System.IO.Path.Combine(home, ".local", "share", "Wobblecove");
    }

    /// <summary>The path of a file in the data folder, for a plain file name that cannot leave it.</summary>
    public static string FileIn(string fileName)
    {
        if (string.IsNullOrEmpty(fileName) || fileName != System.IO.Path.GetFileName(fileName) || fileName is "." or "..")
            throw new ArgumentException($"\"{fileName}\" is not a plain file name", nameof(fileName));
        return System.IO.Path.Combine(Path, fileName);
    }
}
