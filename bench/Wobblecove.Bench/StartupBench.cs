using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace Wobblecove.Bench;

/// <summary>
/// From starting the game to its first drawn frame, with the window (run under a display; `xvfb-run -a`
/// on a machine without one), against the yardstick: a bare program that opens a window and draws one
/// texture with the same library. Both are published as a build to hand out is (for this platform, compiled
/// ahead of time), once, before the runs. Each iteration starts, in turn, the bare program, the game on its
/// main menu, and the game in the playroom (a furnished room with its cast), so that the machine's ups and
/// downs fall on all alike; the game runs with a data folder of its own that keeps the pictures it drew, as
/// a child's computer does after the first start. The playroom's very first start, with nothing kept,
/// runs last in each iteration. The figure is each one's median time to the first frame, as the program
/// logs it, beside the bare program's, printed when the run ends.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 15, invocationCount: 1)]
public class StartupBench
{
    private string _published = "";
    private string _data = "";
    private readonly Dictionary<string, List<double>> _firstFrames = [];

    private static readonly string[] s_runs = ["bare window", "MainMenu", "Sandbox", "Sandbox, first start ever"];

    [GlobalSetup]
    public void Setup()
    {
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (root is not null && !File.Exists(Path.Combine(root.FullName, "Wobblecove.slnx"))) root = root.Parent;
        if (root is null) throw new DirectoryNotFoundException("the bench runs from inside the source tree, which it publishes the game from");
        _published = Directory.CreateTempSubdirectory("wobblecove-startup-").FullName;
        Publish(root.FullName, "src/Wobblecove.Desktop", "game");
        Publish(root.FullName, "bench/Wobblecove.BareWindow", "bare");
        _data = Path.Combine(_published, "data");
        foreach (var run in s_runs) _firstFrames[run] = [];
    }

    private void Publish(string root, string project, string into)
    {
        var publish = new ProcessStartInfo("dotnet", ["publish", Path.Combine(root, project), "-c", "Release", "-r", RuntimeInformation.RuntimeIdentifier, "-o", Path.Combine(_published, into)])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using var process = Process.Start(publish)!;
        string output = process.StandardOutput.ReadToEnd() + process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException($"{project} could not be published: {output}");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        double bare = Median(_firstFrames[s_runs[0]]);
        foreach (var run in s_runs)
        {
            var times = _firstFrames[run].Order().ToList();
            if (times.Count == 0) continue;
            Console.WriteLine($"// {run}: first frame drawn after start: median {Median(times):0} ms ({Median(times) / bare:0.00} x the bare window), "
                + $"best {times[0]:0} ms, worst {times[^1]:0} ms over {times.Count} starts");
        }
        Directory.Delete(_published, recursive: true);
    }

    private static double Median(List<double> times)
    {
        var sorted = times.Order().ToList();
        return sorted.Count == 0 ? double.NaN : sorted[sorted.Count / 2];
    }

    [Benchmark]
    public void EachStartInTurn()
    {
        var game = Path.Combine(_published, "game", OperatingSystem.IsWindows() ? "Wobblecove.exe" : "Wobblecove");
        var bare = Path.Combine(_published, "bare", OperatingSystem.IsWindows() ? "Wobblecove.BareWindow.exe" : "Wobblecove.BareWindow");
        var firstEver = Path.Combine(_published, "fresh-" + Guid.NewGuid().ToString("N"));
        _firstFrames[s_runs[0]].Add(FirstFrame(bare, []));
        _firstFrames[s_runs[1]].Add(FirstFrame(game, ["--scene", "MainMenu", "--frames", "1", "--data-dir", _data]));
        _firstFrames[s_runs[2]].Add(FirstFrame(game, ["--scene", "Sandbox", "--frames", "1", "--data-dir", _data]));
        _firstFrames[s_runs[3]].Add(FirstFrame(game, ["--scene", "Sandbox", "--frames", "1", "--data-dir", firstEver]));
        Directory.Delete(firstEver, recursive: true);
    }

    private static double FirstFrame(string program, string[] arguments)
    {
        var start = new ProcessStartInfo(program, arguments)
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        using var process = Process.Start(start)!;
        string errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        const string mark = "first frame drawn ";
        int at = errors.IndexOf(mark, StringComparison.Ordinal);
        if (process.ExitCode != 0 || at < 0) throw new InvalidOperationException($"{Path.GetFileName(program)} did not draw a frame: {errors}");
        return double.Parse(errors[(at + mark.Length)..].Split(' ')[0], CultureInfo.InvariantCulture);
    }
}
