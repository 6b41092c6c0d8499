/*
 * Measures tween advancing apart from a full engine step: setup fills one engine and steps it
 * once, and the benchmark then reuses that engine.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Wobblecove.Platform;

namespace Wobblecove.Bench;

/// <summary>A thousand objects drifting on long looping moves: one frame of tween work.</summary>
[MemoryDiagnoser]
public class TweenBench
{
    private Engine _engine = null!;

    [GlobalSetup]
    public void Setup()
    {
        _engine = new Engine();
        _engine.BuildScene("Bench", () =>
        {
            for (int i = 0; i < 1000; i++)
            {
                var go = new GameObject("Cloud " + i);
                go.Transform.Position = new Vector3(i * 0.01f, 0f, 0f);
                // Each object gets its own path: number 500 goes from (5, 0, 0) towards (-6.36, 5,
                // 0).
                go.Transform.TweenMove(new Vector3(-6.36f, i * 0.01f, 0f), 1000f).SetEase(Ease.Linear).SetLoops(-1);
            }
        });
        _engine.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();

    /// <summary>
    /// Nothing resets the tweens between calls, so each call carries on from where the last left
    /// them.
    /// </summary>
    [Benchmark]
    public void AdvanceOneFrame() => _engine.Tweens.Advance(Engine.FixedFrameTime, Engine.FixedFrameTime);
}
