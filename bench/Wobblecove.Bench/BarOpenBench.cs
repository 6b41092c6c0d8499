using System.Diagnostics;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Wobblecove.Desktop;
using Wobblecove.Game.Characters;
using Wobblecove.Platform;

namespace Wobblecove.Bench;

/// <summary>
/// The character bar opened and closed in the playroom, in a real window (under a display): the bar's
/// button is tapped as a child would, the bar opens, closes, and six seconds later opens and closes
/// again. The frames keep to 60 a second, as play does on a screen of that refresh. Every frame's time is
/// taken; the figure is the longest frame while the bar moves against the median frame of the whole run,
/// printed when the run ends. A frame far longer than the median is art
/// rasterized on the main thread in the middle of the slide.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 0, iterationCount: 3, invocationCount: 1)]
public class BarOpenBench
{
    private const int Settle = 120;
    private const int Moving = 90;

    // When the button is tapped: open, close, six seconds of play, open, close.
    private static readonly (int Frame, string What)[] s_taps =
        [(Settle, "first open"), (Settle + 150, "first close"), (Settle + 150 + 150 + 360, "open again"), (Settle + 150 + 150 + 360 + 150, "close again")];

    private static readonly int s_frames = s_taps[^1].Frame + 150;

    private readonly List<string> _lines = [];

    [Benchmark]
    public void OpenAndCloseTheBarTwice()
    {
        var input = new FrameInput();
        var pointer = new PointerTracker();
        var times = PacedWindowRun.Play("Sandbox", s_frames, (_, frame) =>
        {
            // A tap: held for two frames over the button's middle, then let go.
            int since = Array.FindLastIndex(s_taps, t => t.Frame <= frame) is int i and >= 0 ? frame - s_taps[i].Frame : -1;
            pointer.Fill(input, ButtonMiddle(), since is 0 or 1);
            return input;
        }, _ =>
        {
            if (CharacterBarController.instance?.isCharacterPanelOpen == true) throw new InvalidOperationException("the bar was left open: a tap missed its button");
        });
        Report(times);
    }

    private static Vector2 ButtonMiddle()
    {
        var button = CharacterBarController.instance?.characterPanelTransform?.GetComponent<Wobblecove.Platform.Button>();
        if (button is null) return Vector2.Zero;
        var r = button.ScreenRect;
        return new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f);
    }

    private void Report(double[] times)
    {
        // The first frames open the window and find the scene's art still arriving: they are left out.
        var steady = times[Settle..].Order().ToArray();
        double median = steady[steady.Length / 2];
        var parts = new List<string>();
        foreach (var (frame, what) in s_taps)
        {
            var span = times[frame..Math.Min(times.Length, frame + Moving)];
            int slow = span.Count(t => t > 4 * median);
            parts.Add($"{what} {span.Max():0.0} ms = {span.Max() / median:0.00} x the median ({slow} frames over 4x median)");
        }
        // For scale: the longest frame of the same run while the bar stands still.
        double still = times.Select((t, frame) => (t, frame)).Where(x => x.frame >= Settle && !s_taps.Any(tap => x.frame >= tap.Frame && x.frame < tap.Frame + Moving)).Max(x => x.t);
        _lines.Add($"// median frame {median:0.00} ms, longest while the bar stands still {still:0.0} ms; longest frame while the bar moves: {string.Join(", ", parts)}");
    }

    [GlobalCleanup]
    public void Print()
    {
        foreach (var line in _lines) Console.WriteLine(line);
    }
}
