using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace Wobblecove.Bench;

/// <summary>
/// From starting the game to its first drawn frame, with the window (run under a display; `xvfb-run -a`
/// on a machine without one). Each run starts the built game afresh with one frame to draw and takes the
/// time the game itself logs for its first frame; the benchmark's own time is start to exit. The main
/// menu is where the game opens; the playroom, a furnished room with its cast, is set beside it, and so
/// is the yardstick: a bare program that opens a window and draws one texture with the same library.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 8, invocationCount: 1)]
public class StartupBench
{
    private string _game = "";
    private string _data = "";
    private readonly List<double> _firstFrames = [];

    /// <summary>The bare program in place of a scene.</summary>
    public const string BareWindow = "bare window";

    [Params("MainMenu", "Sandbox", BareWindow)]
    public string Scene { get; set; } = "MainMenu";

    [GlobalSetup]
    public void Setup()
    {
        _game = Path.Combine(AppContext.BaseDirectory, "Wobblecove.dll");
        if (!File.Exists(_game)) throw new FileNotFoundException("the game is not built next to the bench", _game);
        _data = Directory.CreateTempSubdirectory("wobblecove-startup-").FullName;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (_firstFrames.Count > 0)
        {
            _firstFrames.Sort();
            Console.WriteLine($"// {Scene}: first frame drawn after start, as the game logs it: median {_firstFrames[_firstFrames.Count / 2]:0} ms, "
                + $"best {_firstFrames[0]:0} ms, worst {_firstFrames[^1]:0} ms over {_firstFrames.Count} starts");
        }
        Directory.Delete(_data, recursive: true);
    }

    [Benchmark]
    public void StartToFirstFrame()
    {
        string[] run = Scene == BareWindow
            ? [Path.Combine(AppContext.BaseDirectory, "Wobblecove.BareWindow.dll")]
            : [_game, "--scene", Scene, "--frames", "1", "--data-dir", _data];
        var start = new ProcessStartInfo("dotnet", run)
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        using var game = Process.Start(start)!;
        string errors = game.StandardError.ReadToEnd();
        game.WaitForExit();
        const string mark = "first frame drawn ";
        int at = errors.IndexOf(mark, StringComparison.Ordinal);
        if (game.ExitCode != 0 || at < 0) throw new InvalidOperationException($"the game did not draw a frame: {errors}");
        var ms = errors[(at + mark.Length)..].Split(' ')[0];
        _firstFrames.Add(double.Parse(ms, System.Globalization.CultureInfo.InvariantCulture));
    }
}
