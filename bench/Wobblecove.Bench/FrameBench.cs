using System.Numerics;
using BenchmarkDotNet.Attributes;
using Wobblecove.Platform;

namespace Wobblecove.Bench;

/// <summary>A frame over 1,000 active objects, each with a trivial per-frame behaviour.</summary>
[MemoryDiagnoser]
public class FrameBench
{
    private Engine _engine = null!;
    private readonly FrameInput _input = new();

    [Params(1000)]
    public int Objects { get; set; }

    internal sealed class Spinner : Behaviour
    {
        public float Speed = 1f;

        protected override void Update()
        {
            var p = Transform.LocalPosition;
            Transform.LocalPosition = p with { X = p.X + Speed * Time.DeltaTime };
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        Log.WriteToStandardError = false;
        _engine = new Engine();
        _engine.BuildScene("Bench", () =>
        {
            for (int i = 0; i < Objects; i++)
            {
                var go = new GameObject($"Obj{i}");
                go.Transform.LocalPosition = new Vector3(i % 50, i / 50, 0);
                go.AddComponent<Spinner>();
            }
        });
        // Warm up so that lists have their capacity and nothing is first-time any more.
        for (int i = 0; i < 10; i++) _engine.Step(_input);
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();

    [Benchmark]
    public void Frame() => _engine.Step(_input);
}
