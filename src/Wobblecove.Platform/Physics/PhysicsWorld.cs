using System.Numerics;
using System.Runtime.InteropServices;

namespace Wobblecove.Platform;

/// <summary>
/// The colliders of the running scene and the broad phase that finds them. What is asked of them lives in
/// three parts: <see cref="PhysicsQueries"/> (circle, point and ray queries), <see cref="TriggerContacts"/>
/// (trigger contacts once per physics step) and <see cref="PointerCallbacks"/> (press, drag and release on
/// the collider under the pointer).
/// </summary>
/// <remarks>
/// Colliders move all the time (tweens, drags, parents). A transform that carries colliders tells the world
/// when it (or one above it) changes, and every query and step first re-bins the colliders so told: a query
/// never misses a collider that has just moved, and costs nothing for the thousands that did not. Shape
/// fields (size, radius, offset, points) are looked over at the first query or step of each frame.
/// </remarks>
public sealed class PhysicsWorld
{
    private readonly Engine _engine;
    private readonly SpatialGrid _grid = new();

    /// <summary>The enabled colliders in creation order; switched-off ones linger until the next look-over.</summary>
    private readonly List<Collider2D> _colliders = [];
    private int _lingering;
    private int _nextSerial;
    private int _nextEnableStamp;
    private int _mark;
    private int _shapesReadInFrame = -1;

    /// <summary>Colliders whose transform changed since they were last binned.</summary>
    private readonly List<Collider2D> _moved = [];

    /// <summary>What the broad phase found for the query or step under way; its user clears it when done.</summary>
    private readonly List<Collider2D> _candidates = [];

    internal PhysicsWorld(Engine engine)
    {
        _engine = engine;
        var teller = new StepTeller();
        Queries = new PhysicsQueries(this);
        Triggers = new TriggerContacts(this, teller);
        Pointer = new PointerCallbacks(engine, Queries, teller);
    }

    internal PhysicsQueries Queries { get; }
    internal TriggerContacts Triggers { get; }
    internal PointerCallbacks Pointer { get; }

    /// <summary>How many colliders are enabled and active.</summary>
    public int ColliderCount
    {
        get
        {
            Compact();
            return _colliders.Count;
        }
    }

    // ---- what is asked of the colliders, for behaviours and the engine ----

    /// <inheritdoc cref="PhysicsQueries.OverlapCircleAll(Vector2, float, int)"/>
    public Collider2D[] OverlapCircleAll(Vector2 point, float radius, int layerMask = LayerMask.DefaultRaycastLayers)
        => Queries.OverlapCircleAll(point, radius, layerMask);

    /// <inheritdoc cref="PhysicsQueries.OverlapCircleAll(Vector2, float, List{Collider2D}, int)"/>
    public int OverlapCircleAll(Vector2 point, float radius, List<Collider2D> results, int layerMask = LayerMask.DefaultRaycastLayers)
        => Queries.OverlapCircleAll(point, radius, results, layerMask);

    /// <inheritdoc cref="PhysicsQueries.OverlapPoint(Vector2, int)"/>
    public Collider2D? OverlapPoint(Vector2 point, int layerMask = LayerMask.DefaultRaycastLayers)
        => Queries.OverlapPoint(point, layerMask);

    /// <inheritdoc cref="PhysicsQueries.RaycastAll(Vector2, Vector2, float, int)"/>
    public RaycastHit2D[] RaycastAll(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = LayerMask.DefaultRaycastLayers)
        => Queries.RaycastAll(origin, direction, distance, layerMask);

    /// <inheritdoc cref="PhysicsQueries.RaycastAll(Vector2, Vector2, List{RaycastHit2D}, float, int)"/>
    public int RaycastAll(Vector2 origin, Vector2 direction, List<RaycastHit2D> results, float distance = float.PositiveInfinity, int layerMask = LayerMask.DefaultRaycastLayers)
        => Queries.RaycastAll(origin, direction, results, distance, layerMask);

    /// <inheritdoc cref="PointerCallbacks.PressedObject"/>
    public GameObject? PressedObject => Pointer.PressedObject;

    // ---- registration ----

    internal void Register(Collider2D c)
    {
        if (c.Registered) return;
        if (c.Serial == 0) c.Serial = ++_nextSerial;
        c.EnableStamp = ++_nextEnableStamp;
        c.Registered = true;
        c.BinnedSerial = -1;
        c.Transform.ColliderCount++;
        QueueMoved(c);
        if (c.InWorldList)
        {
            _lingering--;
            return;
        }
        c.InWorldList = true;
        if (_colliders.Count == 0 || _colliders[^1].Serial < c.Serial)
        {
            _colliders.Add(c);
            return;
        }
        // Enabled again: back to its place in creation order.
        int lo = 0, hi = _colliders.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (_colliders[mid].Serial < c.Serial) lo = mid + 1;
            else hi = mid;
        }
        _colliders.Insert(lo, c);
    }

    internal void Unregister(Collider2D c)
    {
        if (!c.Registered) return;
        c.Registered = false;
        c.BinnedSerial = -1;
        c.Transform.ColliderCount--;
        _grid.Remove(c);
        _lingering++;
    }

    private void Compact()
    {
        if (_lingering == 0) return;
        int kept = 0;
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c.Registered) _colliders[kept++] = c;
            else c.InWorldList = false;
        }
        _colliders.RemoveRange(kept, _colliders.Count - kept);
        _lingering = 0;
    }

    /// <summary>A transform with colliders on its object changed (itself or one above it).</summary>
    internal void OnTransformChanged(GameObject obj)
    {
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Collider2D { Registered: true } c) QueueMoved(c);
        }
    }

    private void QueueMoved(Collider2D c)
    {
        if (c.QueuedAsMoved) return;
        c.QueuedAsMoved = true;
        _moved.Add(c);
    }

    // ---- the broad phase ----

    /// <summary>
    /// Brings the broad phase up to date: every collider whose transform changed since it was binned is
    /// binned again, at every query and step. The shape fields are read once a frame (at its first query
    /// or step), because reading them on every query would cost more than the query itself; they change
    /// far less often than transforms (a collider is usually swapped for a fresh one, which is binned at once).
    /// </summary>
    internal void Sync()
    {
        Compact();
        var moved = CollectionsMarshal.AsSpan(_moved);
        for (int i = 0; i < moved.Length; i++)
        {
            var c = moved[i];
            c.QueuedAsMoved = false;
            if (c.Registered) Rebin(c);
        }
        _moved.Clear();

        int frame = _engine.Clock.FrameCount;
        if (frame == _shapesReadInFrame) return;
        _shapesReadInFrame = frame;
        var colliders = CollectionsMarshal.AsSpan(_colliders);
        for (int i = 0; i < colliders.Length; i++)
        {
            var c = colliders[i];
            if (c.ShapeSerial != c.BinnedSerial || c.ShapeFieldsChanged) Rebin(c);
        }
    }

    private void Rebin(Collider2D c)
    {
        var shape = c.Shape;
        _grid.Update(c, shape.Bounds);
        c.BinnedSerial = c.ShapeSerial;
    }

    /// <summary>
    /// The enabled colliders in creation order, as of the last <see cref="Sync"/>. Only for a pass that
    /// tells no one while it runs: a callback may enable or destroy colliders.
    /// </summary>
    internal ReadOnlySpan<Collider2D> Colliders => CollectionsMarshal.AsSpan(_colliders);

    /// <summary>Walking more cells than this costs more than testing every collider.</summary>
    private int CellBudget => _colliders.Count + 16;

    /// <summary>The colliders whose bins meet the area (or every collider, when that is cheaper), in no set order.</summary>
    /// <returns>The world's candidate list: the caller clears it when done.</returns>
    internal List<Collider2D> GatherArea(Bounds2D area)
    {
        _candidates.Clear();
        if (!_grid.GatherArea(area, ++_mark, _candidates, CellBudget)) GatherAll();
        return _candidates;
    }

    /// <summary>The colliders whose bins the ray passes (or every collider, when that is cheaper), in no set order.</summary>
    /// <returns>The world's candidate list: the caller clears it when done.</returns>
    internal List<Collider2D> GatherRay(Vector2 origin, Vector2 direction, float distance)
    {
        _candidates.Clear();
        if (!_grid.GatherRay(origin, direction, distance, ++_mark, _candidates, CellBudget)) GatherAll();
        return _candidates;
    }

    /// <summary>Every enabled collider, in creation order.</summary>
    /// <returns>The world's candidate list: the caller clears it when done.</returns>
    internal List<Collider2D> GatherAll()
    {
        _candidates.Clear();
        _candidates.AddRange(_colliders);
        return _candidates;
    }

    internal static bool InMask(Collider2D c, int layerMask) => (layerMask & (1 << (c.GameObject.Layer & 31))) != 0;

    internal static void SortBySerial(List<Collider2D> list)
    {
        // Results are short and come out of the grid nearly sorted: insertion sort, without allocating.
        for (int i = 1; i < list.Count; i++)
        {
            var item = list[i];
            int j = i - 1;
            while (j >= 0 && list[j].Serial > item.Serial)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = item;
        }
    }
}
