using System.Numerics;
using BenchmarkDotNet.Attributes;
using Wobblecove.Platform;

namespace Wobblecove.Bench;

/// <summary>
/// Whole frames. <see cref="Frame"/>: 1,000 active objects, each with a trivial per-frame behaviour.
/// <see cref="BusyFrame"/>: the same objects drawn, with colliders under a held pointer, a tenth of them
/// tweening and another tenth animated, plus the draw list a window would ask for.
/// </summary>
[MemoryDiagnoser]
public class FrameBench
{
    private const int Objects = 1000;

    private Engine _plain = null!;
    private Engine _busy = null!;
    private readonly FrameInput _input = new();
    private readonly PointerTracker _pointer = new();
    private readonly DrawList _draw = new();
    private int _frame;

    /// <summary>Sways about where it started, as a toy bobbing on the deck.</summary>
    internal sealed class Swayer : Behaviour
    {
        public float Reach = 0.5f;
        private float _startX;

        protected override void Start() => _startX = Transform.LocalPosition.X;

        protected override void Update()
        {
            var p = Transform.LocalPosition;
            Transform.LocalPosition = p with { X = _startX + Reach * MathF.Sin(Time.Elapsed * 2f) };
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        Log.WriteToStandardError = false;
        _plain = new Engine();
        _plain.BuildScene("Plain", () =>
        {
            for (int i = 0; i < Objects; i++)
            {
                var go = new GameObject($"Obj{i}");
                go.Transform.LocalPosition = new Vector3(i % 50, i / 50, 0);
                go.AddComponent<Swayer>();
            }
        });
        Warm(_plain);

        _busy = new Engine();
        var sprite = new Sprite("art/toy.svg", new Vector2(80, 80));
        var wiggle = new AnimationClip("Wiggle", 1f, loop: true)
            .KeyLocalEuler("", 0f, Vector3.Zero)
            .KeyLocalEuler("", 0.5f, new Vector3(0, 0, 10))
            .KeyLocalEuler("", 1f, Vector3.Zero);
        _busy.BuildScene("Busy", () =>
        {
            Camera.CreateMain();
            for (int i = 0; i < Objects; i++)
            {
                var go = new GameObject($"Obj{i}");
                go.Transform.LocalPosition = new Vector3(i % 50 * 0.4f - 10f, i / 50 * 0.4f - 4f, 0);
                go.AddComponent<SpriteRenderer>(r => { r.Sprite = sprite; r.SortingOrder = i % 7; });
                go.AddComponent<BoxCollider2D>();
                go.AddComponent<Swayer>();
                if (i % 10 == 0) go.Transform.TweenMoveY(5f, 1000f).SetLoops(-1);
                if (i % 10 == 5) go.AddComponent<Animator>(a => a.Controller = new AnimatorController("Toy", wiggle));
            }
        });
        Warm(_busy);
    }

    private void Warm(Engine engine)
    {
        // Lists reach their capacity and nothing runs for the first time any more.
        for (int i = 0; i < 30; i++) StepBusy(engine);
    }

    private void StepBusy(Engine engine)
    {
        _pointer.Fill(_input, new Vector2(900 + (_frame++ & 15), 500), held: true);
        engine.Step(_input);
        engine.Rendering.BuildDrawList(Camera.Main, _draw);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _plain.Dispose();
        _busy.Dispose();
    }

    [Benchmark]
    public void Frame() => _plain.Step(_input);

    [Benchmark]
    public void BusyFrame() => StepBusy(_busy);
}
