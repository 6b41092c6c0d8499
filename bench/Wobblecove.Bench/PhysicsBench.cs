using System.Numerics;
using BenchmarkDotNet.Attributes;
using Wobblecove.Platform;

namespace Wobblecove.Bench;

/// <summary>
/// Queries in a full scene: 2,000 boxes and circles over a 60 x 10 unit area. A query first re-bins the
/// colliders that moved since the last one, so the figure after a move includes that.
/// </summary>
[MemoryDiagnoser]
public class PhysicsBench
{
    private const int Colliders = 2000;
    private const int Points = 1024;

    private Engine _engine = null!;
    private readonly List<Collider2D> _found = [];
    private readonly List<RaycastHit2D> _hits = [];
    private readonly Vector2[] _points = new Vector2[Points];
    private readonly List<Transform> _movers = [];
    private int _next;

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(7);
        float R(float lo, float hi) => lo + (float)random.NextDouble() * (hi - lo);
        _engine = new Engine();
        _engine.BuildScene("Bench", () =>
        {
            for (int i = 0; i < Colliders; i++)
            {
                var go = new GameObject("C" + i);
                go.Transform.Position = new Vector3(R(-30f, 30f), R(-5f, 5f), 0f);
                if (i % 2 == 0) go.AddComponent<BoxCollider2D>(b => b.Size = new Vector2(R(0.2f, 1f), R(0.2f, 1f)));
                else go.AddComponent<CircleCollider2D>(c => c.Radius = R(0.1f, 0.5f));
                if (i % 10 == 0) _movers.Add(go.Transform);
            }
        });
        for (int i = 0; i < Points; i++) _points[i] = new Vector2(R(-30f, 30f), R(-5f, 5f));
        _engine.Physics.OverlapCircleAll(Vector2.Zero, 0.1f, _found);
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();

    private Vector2 NextPoint() => _points[_next++ & (Points - 1)];

    [Benchmark]
    public int OverlapCircleRadius01() => _engine.Physics.OverlapCircleAll(NextPoint(), 0.1f, _found);

    [Benchmark]
    public int OverlapCircleRadius05() => _engine.Physics.OverlapCircleAll(NextPoint(), 0.5f, _found);

    /// <summary>As a drag moves a collider before asking what lies under it.</summary>
    [Benchmark]
    public int OverlapCircleAfterAMove()
    {
        var p = NextPoint();
        _movers[_next % _movers.Count].Position = new Vector3(p, 0f);
        return _engine.Physics.OverlapCircleAll(p, 0.1f, _found);
    }

    /// <summary>Straight down from above the scene, of unlimited length, as a dropped object looks for ground.</summary>
    [Benchmark]
    public int RaycastAllDown() => _engine.Physics.RaycastAll(new Vector2(NextPoint().X, 6f), -Vector2.UnitY, _hits);
}
