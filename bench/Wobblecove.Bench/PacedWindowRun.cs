using System.Diagnostics;
using Wobblecove.Desktop;
using Wobblecove.Platform;

namespace Wobblecove.Bench;

/// <summary>
/// A scene played in a real window (under a display) at 60 frames a second, as play on a screen of that
/// refresh, with a fresh data folder, each frame's time taken: what the frame-time benches share.
/// </summary>
internal static class PacedWindowRun
{
    /// <summary>
    /// Opens <paramref name="scene"/> and plays <paramref name="frames"/> frames with the input the script
    /// gives for each; then <paramref name="check"/> looks at the engine. The times of frames 1 to
    /// <paramref name="frames"/> in milliseconds, by frame number.
    /// </summary>
    public static double[] Play(string scene, int frames, Func<Engine, int, FrameInput> script, Action<Engine>? check = null)
    {
        Log.WriteToStandardError = false;
        var data = Directory.CreateTempSubdirectory("wobblecove-paced-").FullName;
        try
        {
            var (engine, content) = ShipRooms.NewEngine(data);
            using var _ = engine;
            var times = new double[frames + 1];
            var clock = Stopwatch.StartNew();
            long last = 0;
            var run = new WindowRun(1280, 720, frames, FixedFrameTime: true,
                ScriptedInput: frame => script(engine, frame),
                ScreenshotPath: null,
                AfterFrame: frame =>
                {
                    long now = clock.ElapsedTicks;
                    times[frame] = (now - last) * 1000.0 / Stopwatch.Frequency;
                    last = now;
                },
                TargetFps: 60);
            using var window = GameWindow.Open(engine, content, run, () => engine.Scenes.LoadNow(scene));
            window.Run(run);
            check?.Invoke(engine);
            return times;
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}
