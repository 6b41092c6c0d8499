using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Wobblecove.Platform;

/// <summary>
/// Whole-file writes that a crash cannot tear: the bytes go to a temporary file in the same folder,
/// are flushed to disk, the temporary file is renamed over the old one, and the folder itself is then
/// flushed so that the rename outlives a power cut. At any moment the path holds either the old file
/// or the new one, whole.
/// </summary>
/// <remarks>
/// A temporary file is named after the process writing it (<c>.NAME.PID.RANDOM.tmp</c>), so that two
/// games on one data folder each clean up only what is left of their own writes: a leftover is removed
/// when the process that made it is gone (or is this one, and the write has ended), or when it is older
/// than <see cref="LeftoverAge"/>, which no write in progress ever is. No lock is taken: a second game
/// on the folder plays on, and a restart after a crash is never kept out by what the crash left.
/// </remarks>
public static class AtomicFile
{
    /// <summary>A temporary file this old is a leftover whoever made it: a write takes a moment, not an hour.</summary>
    public static readonly TimeSpan LeftoverAge = TimeSpan.FromHours(1);

    // The temporary files this process is writing right now (two engines in one process may share a folder).
    private static readonly ConcurrentDictionary<string, byte> s_writing = new(StringComparer.Ordinal);

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        var data = bytes.ToArray();
        Write(path, stream => stream.Write(data));
    }

    /// <summary>Writes what <paramref name="write"/> puts into the stream as the file's new content.</summary>
    public static void Write(string path, Action<Stream> write, Func<Stream, Stream>? wrap = null)
    {
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(folder);
        var temp = TemporaryPath(full, Environment.ProcessId);
        s_writing[temp] = 0;
        try
        {
            using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                // The wrapper lets a test break the write part-way, as a crash would.
                var target = wrap?.Invoke(file) ?? file;
                write(target);
                target.Flush();
                file.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
            FlushFolder(folder);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
        finally
        {
            s_writing.TryRemove(temp, out _);
        }
    }

    /// <summary>The name a write by process <paramref name="processId"/> gives its temporary file next to <paramref name="fullPath"/>.</summary>
    internal static string TemporaryPath(string fullPath, int processId) =>
        Path.Combine(Path.GetDirectoryName(fullPath)!,
            $".{Path.GetFileName(fullPath)}.{processId.ToString(CultureInfo.InvariantCulture)}.{Guid.NewGuid():N}.tmp");

    /// <summary>
    /// Removes what writes cut short by a crash left next to <paramref name="path"/>; a write still going
    /// on in another game is left alone.
    /// </summary>
    public static void CleanLeftovers(string path) => CleanLeftovers(path, IsRunning);

    /// <summary>As <see cref="CleanLeftovers(string)"/>; <paramref name="isRunning"/> says whether a process id belongs to a running process.</summary>
    internal static void CleanLeftovers(string path, Func<int, bool> isRunning)
    {
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full)!;
        if (!Directory.Exists(folder)) return;
        var prefix = $".{Path.GetFileName(full)}.";
        IEnumerable<string> leftovers;
        try
        {
            leftovers = [.. Directory.EnumerateFiles(folder, prefix + "*.tmp")];
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return;
        }
        foreach (var leftover in leftovers)
        {
            if (IsAbandoned(leftover, prefix, isRunning)) TryDelete(leftover);
        }
    }

    private static bool IsAbandoned(string leftover, string prefix, Func<int, bool> isRunning)
    {
        if (s_writing.ContainsKey(leftover)) return false;
        if (IsOld(leftover)) return true;
        // ".NAME." then the owner's process id, a dot, the random part and ".tmp".
        var rest = Path.GetFileName(leftover.AsSpan())[prefix.Length..];
        int dot = rest.IndexOf('.');
        if (dot <= 0 || !int.TryParse(rest[..dot], NumberStyles.None, CultureInfo.InvariantCulture, out int owner)) return false;
        // This process's own writes that are not going on any more were cut short; another's are its business while it runs.
        return owner == Environment.ProcessId || !isRunning(owner);
    }

    private static bool IsOld(string file)
    {
        try
        {
            return DateTime.UtcNow - File.GetLastWriteTimeUtc(file) > LeftoverAge;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static bool IsRunning(int processId)
    {
        try
        {
            using var process = Process.GetProcessById(processId);
            return !process.HasExited;
        }
        catch (ArgumentException)
        {
            return false;
        }
        catch (Exception ex) when (ex is InvalidOperationException or System.ComponentModel.Win32Exception or NotSupportedException)
        {
            // Not knowing counts as running: the leftover waits for its age instead.
            return true;
        }
    }

    /// <summary>
    /// Flushes the folder's entries to disk, so that a rename into it survives a power cut. Windows has
    /// no such call for a folder (its renames are journalled), and a system that refuses is let be: the
    /// file itself is already on disk. True when the folder was flushed.
    /// </summary>
    internal static bool FlushFolder(string folder)
    {
        if (OperatingSystem.IsWindows()) return false;
        try
        {
            // The path as the C library takes it: UTF-8, ended by a zero.
            var name = new byte[System.Text.Encoding.UTF8.GetByteCount(folder) + 1];
            System.Text.Encoding.UTF8.GetBytes(folder, name);
            int fd = Posix.Open(name, Posix.ReadOnly);
            if (fd < 0) return false;
            bool flushed = Posix.FSync(fd) == 0;
            return Posix.Close(fd) == 0 && flushed;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    private static class Posix
    {
        public const int ReadOnly = 0;

        [DllImport("libc", EntryPoint = "open", SetLastError = true)]
        [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
        public static extern int Open(byte[] path, int flags);

        [DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
        [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
        public static extern int FSync(int fd);

        [DllImport("libc", EntryPoint = "close", SetLastError = true)]
        [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
        public static extern int Close(int fd);
    }
}
