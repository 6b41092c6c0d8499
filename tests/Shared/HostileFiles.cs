using System.Diagnostics;
using Xunit;

namespace Wobblecove.Testing;

/// <summary>Things that can stand where the game's own files belong, made by the test that reads them. One file, linked into
/// every test project that reads the game's own files.</summary>
internal static class HostileFiles
{
    public const string Directory = "a directory";
    public const string Fifo = "a FIFO";
    public const string LinkToZero = "a link to /dev/zero";
    public const string LinkToDirectory = "a link to a directory";
    public const string Oversized = "a file one byte too long";

    public static TheoryData<string> Kinds() => [Directory, Fifo, LinkToZero, LinkToDirectory, Oversized];

    /// <summary>Makes <paramref name="kind"/> at <paramref name="path"/>; false when this machine cannot make it.</summary>
    public static bool Make(string kind, string path, int limit)
    {
        switch (kind)
        {
            case Directory:
                System.IO.Directory.CreateDirectory(path);
                return true;
            case Fifo:
                return MakeFifo(path);
            case LinkToZero:
                if (!File.Exists("/dev/zero")) return false;
                File.CreateSymbolicLink(path, "/dev/zero");
                return true;
            case LinkToDirectory:
                var target = path + ".target";
                System.IO.Directory.CreateDirectory(target);
                File.CreateSymbolicLink(path, target);
                return true;
            case Oversized:
                File.WriteAllBytes(path, new byte[limit + 1]);
                return true;
            default:
                throw new ArgumentOutOfRangeException(nameof(kind), kind, null);
        }
    }

    private static bool MakeFifo(string path)
    {
        if (OperatingSystem.IsWindows()) return false;
        try
        {
            using var mkfifo = Process.Start(new ProcessStartInfo("mkfifo", [path]) { UseShellExecute = false })!;
            mkfifo.WaitForExit();
            return mkfifo.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;   // no mkfifo on this machine
        }
    }

    /// <summary>
    /// Runs <paramref name="read"/> off the test's thread: a read that hangs on a FIFO fails the test instead
    /// of hanging the run. The wait is far beyond any read, so it only ever tells a hang.
    /// </summary>
    public static void WithoutHanging(Action read)
    {
        var task = Task.Run(read);
        Assert.True(task.Wait(TimeSpan.FromSeconds(30)), "the read hung");
        task.GetAwaiter().GetResult();
    }

    /// <summary>Whether a file can be made in <paramref name="folder"/>: the superuser writes into a read-only folder all the same.</summary>
    public static bool CanWriteInto(string folder)
    {
        var trial = Path.Combine(folder, "trial");
        try
        {
            File.WriteAllText(trial, "");
            File.Delete(trial);
            return true;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }
}
