using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Wobblecove.Desktop;
using Wobblecove.Game.Flow;
using Wobblecove.Platform;

namespace Wobblecove.Bench;

/// <summary>
/// Through a door into a room not seen before, in a real window (under a display): the main hall opens
/// and settles, its door to the bar is opened and a second later its button pressed, as a child taps
/// them, the curtain closes,
/// the bar loads (its pictures never drawn before: the data folder is new) and the curtain opens on it. The
/// frames keep to 60 a second, as play does on a screen of that refresh. The figure is the longest frame
/// from the press until the bar has stood a few seconds, against the median frame of the same run, printed
/// when the run ends.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 0, iterationCount: 3, invocationCount: 1)]
public class DoorWalkBench
{
    private const string From = "1.MainScene";
    private const string To = "3.BarScene";
    private const int Settle = 240;
    private const int After = 360;
    private const int OpenedBefore = 60;

    private readonly List<string> _lines = [];

    [Benchmark]
    public void WalkIntoTheBar()
    {
        var input = new FrameInput();
        int arrived = -1;
        DoorScripts? door = null;
        var times = PacedWindowRun.Play(From, Settle + After, (engine, frame) =>
        {
            input.Clear();
            if (frame == Settle - OpenedBefore) door = OpenTheDoor(engine);
            if (frame == Settle) door!.nextButton!.OnClick.Invoke();
            if (arrived < 0 && engine.Scenes.ActiveScene.Name == To) arrived = frame;
            return input;
        }, engine =>
        {
            if (arrived < 0) throw new InvalidOperationException($"the door did not lead to {To}: the run ended in {engine.Scenes.ActiveScene.Name}");
        });
        Report(times, arrived);
    }

    private static DoorScripts OpenTheDoor(Wobblecove.Platform.Engine engine)
    {
        var door = engine.Scenes.ActiveScene.RootObjects.SelectMany(r => r.GetComponentsInChildren<DoorScripts>(includeInactive: true)).Single(d => d.nextSceneName == To);
        door.openTheDoor();
        return door;
    }

    private void Report(double[] times, int arrived)
    {
        // The first frames open the window and find the hall's art still arriving: they are left out.
        var steady = times[(Settle / 2)..].Order().ToArray();
        double median = steady[steady.Length / 2];
        var walk = times[Settle..];
        int worst = Array.IndexOf(walk, walk.Max()) + Settle;
        var slowest = walk.Select((t, i) => (t, frame: i + Settle)).OrderByDescending(x => x.t).Take(5).Select(x => $"{x.t:0.0} ms (frame {x.frame})");
        _lines.Add($"// median frame {median:0.00} ms; longest from the press on: {times[worst]:0.0} ms = {times[worst] / median:0.00} x the median, "
            + $"at frame {worst} (the press at {Settle}, the bar standing from {arrived}); slowest: {string.Join(", ", slowest)}");
        // The frame-time trace of the moments that matter: the press and the curtain closing, and the bar
        // opening with its first seconds (its floor lights up in turn, its cast is kept ready).
        _lines.Add($"//   trace from frame {Settle - 2}: {Trace(times, Settle - 2, Settle + 30)}");
        _lines.Add($"//   trace from frame {arrived - 2}: {Trace(times, arrived - 2, arrived + 60)}");
    }

    private static string Trace(double[] times, int from, int to) =>
        string.Join(' ', times[from..Math.Min(to, times.Length)].Select(t => t.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture)));

    [GlobalCleanup]
    public void Print()
    {
        foreach (var line in _lines) Console.WriteLine(line);
    }
}
