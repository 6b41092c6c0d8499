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
/// Tests capture it with <see cref="Capture"/>. The file and the captures belong to the flow of control
/// that opened them (the host's, or each test's, and whatever work it starts), so two games or tests
/// running side by side in one process never write into each other's file or capture.
/// </summary>
public static class Log
{
    /// <summary>Where one flow's lines go; replaced whole on every change, so a line never sees half of one.</summary>
    private sealed record Sinks(LogCapture[] Captures, LogFile? File)
    {
        public static readonly Sinks None = new([], null);
    }

    private sealed class LogFile(StreamWriter writer)
    {
        private readonly Lock _lock = new();
        private bool _closed;

        public void WriteLine(string line)
        {
            lock (_lock)
            {
                if (_closed) return;
                try
                {
                    writer.WriteLine(line);
                    writer.Flush();
                }
                catch (IOException)
                {
                    // A full disk must not stop the game; the standard error copy still stands.
                }
            }
        }

        public void Close()
        {
            lock (_lock)
            {
                _closed = true;
                writer.Dispose();
            }
        }
    }

    private static readonly AsyncLocal<Sinks?> s_sinks = new();

    private static Sinks Current
    {
        get => s_sinks.Value ?? Sinks.None;
        set => s_sinks.Value = value;
    }

    /// <summary>Whether lines go to standard error (tests turn it off to keep their output quiet).</summary>
    public static bool WriteToStandardError { get; set; } = true;

    public static void Info(string text) => Write(LogLevel.Info, text);
    public static void Warning(string text) => Write(LogLevel.Warning, text);
    public static void Error(string text) => Write(LogLevel.Error, text);

    public static void Write(LogLevel level, string text)
    {
        var entry = new LogEntry(level, text);
        var sinks = Current;
        bool quiet = false;
        foreach (var capture in sinks.Captures)
        {
            capture.Add(entry);
            quiet |= capture.Quiet;
        }
        var line = entry.ToString();
        if (WriteToStandardError && !quiet) Console.Error.WriteLine(line);
        sinks.File?.WriteLine(line);
    }

    /// <summary>Appends every further line to the file (the folder is made if missing).</summary>
    public static void OpenFile(string path)
    {
        var sinks = Current;
        sinks.File?.Close();
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var file = new LogFile(new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)));
        Current = sinks with { File = file };
    }

    public static void CloseFile()
    {
        var sinks = Current;
        sinks.File?.Close();
        Current = sinks with { File = null };
    }

    /// <summary>Records every line written until the capture is disposed.</summary>
    /// <param name="quiet">Also keep the lines off standard error meanwhile (a test that expects errors says so).</param>
    public static LogCapture Capture(bool quiet = false)
    {
        var capture = new LogCapture(quiet);
        var sinks = Current;
        Current = sinks with { Captures = [.. sinks.Captures, capture] };
        return capture;
    }

    internal static void Release(LogCapture capture)
    {
        var sinks = Current;
        if (Array.IndexOf(sinks.Captures, capture) >= 0) Current = sinks with { Captures = [.. sinks.Captures.Where(c => c != capture)] };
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
        lock (_entries)
        {
            // A capture given up in a flow that did not make it is still closed for good.
            if (!_closed) _entries.Add(entry);
        }
    }

    private bool _closed;

    public void Dispose()
    {
        lock (_entries) _closed = true;
        Log.Release(this);
    }
}
