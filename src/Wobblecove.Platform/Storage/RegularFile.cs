using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Wobblecove.Platform;

/// <summary>A file the game would not read: one error line, and the game goes on.</summary>
public class RefusedFileException(string message) : IOException(message);

/// <summary>The path names a directory, a FIFO, a device or a socket (or a link to one) rather than a file.</summary>
public sealed class NotARegularFileException(string path, string kind)
    : RefusedFileException($"\"{path}\" is {kind}, not a regular file")
{
    public string Kind { get; } = kind;
}

/// <summary>The file is longer than the reader takes.</summary>
public sealed class FileTooLongException(string path, long length, int limit)
    : RefusedFileException($"\"{path}\" is {length} bytes long, more than the {limit} it can be")
{
    public long Length { get; } = length;
    public int Limit { get; } = limit;
}

/// <summary>
/// Reads the game's own files from the data folder, and only ones that are regular files of bounded size.
/// A FIFO would hang the open, a device such as /dev/zero would fill memory, and neither has a length to
/// trust, so the kind of the file is looked at before it is opened; the open itself cannot block either,
/// and what was opened is looked at again, in case the path changed in between. Reading stops one byte
/// past the limit, whatever the file claims its length is.
/// </summary>
public static class RegularFile
{
    /// <summary>The whole of the file at <paramref name="path"/>, at most <paramref name="maxBytes"/> long.</summary>
    /// <exception cref="NotARegularFileException">Something other than a regular file is there.</exception>
    /// <exception cref="FileTooLongException">The file holds more than <paramref name="maxBytes"/> bytes.</exception>
    /// <exception cref="FileNotFoundException">Nothing is there.</exception>
    /// <exception cref="IOException">The file could not be read.</exception>
    /// <exception cref="UnauthorizedAccessException">The file may not be read.</exception>
    public static byte[] ReadAllBytes(string path, int maxBytes)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);
        if (path.Contains('\0', StringComparison.Ordinal)) throw new ArgumentException("A path holds no zero character.", nameof(path));
        using var file = Open(path, maxBytes);
        return ReadBounded(path, file, maxBytes);
    }

    private static FileStream Open(string path, int maxBytes)
    {
        SafeFileHandle? handle = null;
        if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS())
        {
            try
            {
                handle = OpenUnix(path, maxBytes);
            }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
            {
                // A runtime without the native calls: the checks that need no native call still hold.
            }
        }
        handle ??= OpenManaged(path);
        FileStream file;
        try
        {
            file = new FileStream(handle, FileAccess.Read, bufferSize: 0);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
        // Pipes and most devices cannot seek; a regular file always can.
        if (!file.CanSeek)
        {
            file.Dispose();
            throw new NotARegularFileException(path, "a pipe or a device");
        }
        return file;
    }

    private static SafeFileHandle OpenUnix(string path, int maxBytes)
    {
        // Follows links, so a link to /dev/zero is taken for the device it names.
        if (Native.Stat(Native.PathBytes(path), out var status) != 0) throw Failure(path, Marshal.GetLastPInvokeError());
        Check(path, status, maxBytes);
        int flags = OperatingSystem.IsMacOS()
            ? 0x0004 | 0x20000 | 0x1000000   // O_RDONLY | O_NONBLOCK | O_NOCTTY | O_CLOEXEC
            : 0x0800 | 0x0100 | 0x80000;     // the same, as Linux numbers them
        int fd = Native.Open(Native.PathBytes(path), flags);
        if (fd < 0) throw Failure(path, Marshal.GetLastPInvokeError());
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        try
        {
            if (Native.FStat(handle, out status) != 0) throw Failure(path, Marshal.GetLastPInvokeError());
            Check(path, status, maxBytes);
            return handle;
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    private static void Check(string path, Native.FileStatus status, int maxBytes)
    {
        var kind = (status.Mode & Native.KindMask) switch
        {
            Native.RegularKind => null,
            Native.DirectoryKind => "a directory",
            Native.FifoKind => "a FIFO",
            Native.CharDeviceKind => "a character device",
            Native.BlockDeviceKind => "a block device",
            Native.SocketKind => "a socket",
            _ => "of an unknown kind",
        };
        if (kind is not null) throw new NotARegularFileException(path, kind);
        if (status.Size > maxBytes) throw new FileTooLongException(path, status.Size, maxBytes);
    }

    private static SafeFileHandle OpenManaged(string path)
    {
        var attributes = File.GetAttributes(path);
        if ((attributes & FileAttributes.Directory) != 0) throw new NotARegularFileException(path, "a directory");
        if ((attributes & FileAttributes.Device) != 0) throw new NotARegularFileException(path, "a device");
        return File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
    }

    private static byte[] ReadBounded(string path, FileStream file, int maxBytes)
    {
        long claimed = file.Length;
        if (claimed > maxBytes) throw new FileTooLongException(path, claimed, maxBytes);
        // One byte past the limit tells a file that grew since it was looked at.
        var buffer = new byte[Math.Min((long)maxBytes + 1, Math.Max(claimed + 1, 4096))];
        int total = 0;
        while (true)
        {
            if (total == buffer.Length)
            {
                if (total > maxBytes) throw new FileTooLongException(path, total, maxBytes);
                Array.Resize(ref buffer, (int)Math.Min((long)maxBytes + 1, (long)buffer.Length * 2));
            }
            int n = file.Read(buffer.AsSpan(total));
            if (n == 0) break;
            total += n;
        }
        if (total > maxBytes) throw new FileTooLongException(path, total, maxBytes);
        return total == buffer.Length ? buffer : buffer[..total];
    }

    private static Exception Failure(string path, int errno) => errno switch
    {
        2 or 20 => new FileNotFoundException($"\"{path}\" does not exist", path),   // ENOENT, ENOTDIR
        1 or 13 => new UnauthorizedAccessException($"\"{path}\" may not be read"),  // EPERM, EACCES
        _ => new IOException($"\"{path}\" could not be opened: {Marshal.GetPInvokeErrorMessage(errno)}"),
    };

    private static class Native
    {
        /// <summary>The path as the native calls take it: UTF-8, ended by a zero byte.</summary>
        public static byte[] PathBytes(string path) => [.. System.Text.Encoding.UTF8.GetBytes(path), 0];

        public const int KindMask = 0xF000;
        public const int FifoKind = 0x1000;
        public const int CharDeviceKind = 0x2000;
        public const int DirectoryKind = 0x4000;
        public const int BlockDeviceKind = 0x6000;
        public const int RegularKind = 0x8000;
        public const int SocketKind = 0xC000;

        /// <summary>
        /// The runtime's own portable file status: the same layout on every Unix it runs on. Only the leading
        /// fields are named; the size leaves room for the rest, whatever the runtime adds at the end.
        /// </summary>
        [StructLayout(LayoutKind.Explicit, Size = 256)]
        public struct FileStatus
        {
            [FieldOffset(4)] public int Mode;
            [FieldOffset(16)] public long Size;
        }

        [DllImport("libSystem.Native", EntryPoint = "SystemNative_Stat", SetLastError = true)]
        public static extern int Stat(byte[] path, out FileStatus status);

        [DllImport("libSystem.Native", EntryPoint = "SystemNative_FStat", SetLastError = true)]
        public static extern int FStat(SafeFileHandle handle, out FileStatus status);

        [DllImport("libc", EntryPoint = "open", SetLastError = true)]
        public static extern int Open(byte[] path, int flags);
    }
}
