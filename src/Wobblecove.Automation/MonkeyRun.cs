using System.Globalization;
using Wobblecove.Platform;

namespace Wobblecove.Automation;

/// <summary>
/// One `--monkey` run from start to verdict: the monkey's input each frame, the log watched from before
/// the scene loads, the object count once the scene has first opened and settled, and after the last
/// frame the checks of <see cref="PlayChecks"/>, each failure one line on standard error (and in the log
/// file). The exit code is 0 for a clean run and 1 for one with failures.
/// </summary>
internal sealed class MonkeyRun : IDisposable
{
    private readonly LogCapture _log = Log.Capture();
    // The frame each line of the log was written in, by its place in the capture.
    private readonly List<int> _lineFrames = [];
    private ObjectCensus? _baseline;
    private List<string>? _settled;
    private bool _complete;
    private ScreenSize _screen;

    public MonkeyRun(int seed, string scene, int? frames)
    {
        Player = new MonkeyPlayer(seed, scene, frames);
    }

    public MonkeyPlayer Player { get; }

    /// <summary>Called before each step with that step's frame, as the script player is.</summary>
    public void Fill(int frame, FrameInput input, Engine engine)
    {
        NoteLines(frame - 1);
        if (frame == PlayChecks.BaselineFrame + 1) _baseline = ObjectCensus.Take(engine);
        Player.Fill(frame, input, engine);
    }

    /// <summary>Right after the last frame, before the game is told it closes: what settled is checked as the run left it.</summary>
    public void BeforeQuitting(Engine engine)
    {
        NoteLines(Player.LastFilledFrame);
        _screen = new ScreenSize(engine.ScreenWidth, engine.ScreenHeight);
        _complete = Player.Frames is { } n && Player.LastFilledFrame >= n && !engine.QuitRequested;
        if (!_complete) return;
        // A run shorter than the baseline's frames counts at its end.
        _baseline ??= ObjectCensus.Take(engine);
        _settled = PlayChecks.CheckSettled(engine, _baseline);
    }

    /// <summary>Closes the game, checks the restart and the log, reports, and gives the exit code.</summary>
    public int Finish(Engine engine, ContentLibrary content)
    {
        var player = Player;
        string scene = player.HomeScene;
        var failures = new List<string>();
        if (player.Frames is not { } frames)
        {
            Log.Info(PlayChecks.Prefix + "the window ran until it was closed, so the run never settled and nothing is checked (give --frames N)");
            return 0;
        }
        if (!_complete)
        {
            if (!engine.QuitRequested)
            {
                Log.Info(PlayChecks.Prefix + Invariant($"the window was closed at frame {player.LastFilledFrame} of {frames}, before the run settled: nothing is checked"));
                return 0;
            }
            failures.Add(PlayChecks.Prefix + Invariant($"the game quit at frame {player.LastFilledFrame} of {frames} while the monkey played \"{scene}\""));
        }
        else
        {
            failures.AddRange(_settled ?? []);
            failures.AddRange(PlayChecks.CloseAndRestart(engine, content));
        }
        NoteLines(-1);
        var entries = _log.Entries;
        var lines = new List<LoggedLine>(entries.Count);
        for (int i = 0; i < entries.Count; i++) lines.Add(new LoggedLine(entries[i], i < _lineFrames.Count ? _lineFrames[i] : -1));
        failures.AddRange(PlayChecks.ErrorLines(lines));

        foreach (var failure in failures) Log.Info(failure);
        string run = Invariant($"{frames} frames of {scene} with seed {player.Seed}");
        if (failures.Count == 0)
        {
            Log.Info(PlayChecks.Prefix + run + ": clean");
            return 0;
        }
        Log.Info(PlayChecks.Prefix + run + Invariant($": {failures.Count} failure{(failures.Count == 1 ? "" : "s")} (again with --headless --scene {scene} --monkey {player.Seed} --frames {frames} --screen {_screen})"));
        return 1;
    }

    private void NoteLines(int frame)
    {
        int count = _log.Count;
        while (_lineFrames.Count < count) _lineFrames.Add(frame);
    }

    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);

    public void Dispose() => _log.Dispose();
}
