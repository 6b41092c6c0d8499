namespace Wobblecove.Platform;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Text)
{
    public override string ToString() => Level switch
    {
        LogLevel.Warning => "warning: " + Text,
        LogLevel.Error => "error: " + Text,
        _ => Text,
    };
}

/// <summary>
/// The engine's log: plain lines to standard error and, once a file is opened, to that file.
/// Tests capture it with <see cref="Capture"/>.
/// </summary>
public static class Log
{
    private static readonly Lock s_lock = new();
    private static readonly List<LogCapture> s_captures = [];
    private static StreamWriter? s_file;
    private static int s_quietCaptures;

    /// <summary>Whether lines go to standard error (tests turn it off to keep their output quiet).</summary>
    public static bool WriteToStandardError { get; set; } = true;

    public static void Info(string text) => Write(LogLevel.Info, text);
    public static void Warning(string text) => Write(LogLevel.Warning, text);
    public static void Error(string text) => Write(LogLevel.Error, text);

    public static void Write(LogLevel level, string text)
    {
        var entry = new LogEntry(level, text);
        lock (s_lock)
        {
            foreach (var capture in s_captures) capture.Add(entry);
            var line = entry.ToString();
            if (WriteToStandardError && s_quietCaptures == 0) Console.Error.WriteLine(line);
            if (s_file is not null)
            {
                try
                {
                    s_file.WriteLine(line);
                    s_file.Flush();
                }
                catch (IOException)
                {
                    // A full disk must not stop the game; the standard error copy still stands.
                }
            }
        }
    }

    /// <summary>Appends every further line to the file (the folder is made if missing).</summary>
    public static void OpenFile(string path)
    {
        lock (s_lock)
        {
            s_file?.Dispose();
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            s_file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite));
        }
    }

    public static void CloseFile()
    {
        lock (s_lock)
        {
            s_file?.Dispose();
            s_file = null;
        }
    }

    /// <summary>Records every line written until the capture is disposed.</summary>
    /// <param name="quiet">Also keep the lines off standard error meanwhile (a test that expects errors says so).</param>
    public static LogCapture Capture(bool quiet = false)
    {
        var capture = new LogCapture(quiet);
        lock (s_lock)
        {
            s_captures.Add(capture);
            if (quiet) s_quietCaptures++;
        }
        return capture;
    }

    internal static void Release(LogCapture capture)
    {
        lock (s_lock)
        {
            if (s_captures.Remove(capture) && capture.Quiet) s_quietCaptures--;
        }
    }
}

public sealed class LogCapture : IDisposable
{
    private readonly List<LogEntry> _entries = [];

    internal LogCapture(bool quiet) => Quiet = quiet;

    internal bool Quiet { get; }

    public IReadOnlyList<LogEntry> Entries
    {
        get { lock (_entries) return [.. _entries]; }
    }

    public IEnumerable<LogEntry> Errors => Entries.Where(e => e.Level == LogLevel.Error);

    /// <summary>How many lines have been recorded so far; cheap enough to ask every frame.</summary>
    public int Count
    {
        get { lock (_entries) return _entries.Count; }
    }

    public IEnumerable<string> Lines => Entries.Select(e => e.Text);

    internal void Add(LogEntry entry)
    {
        lock (_entries) _entries.Add(entry);
    }

    public void Dispose() => Log.Release(this);
}
