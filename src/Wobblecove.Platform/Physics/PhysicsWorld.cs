using System.Numerics;
using System.Runtime.InteropServices;

namespace Wobblecove.Platform;

/// <summary>
/// The colliders of the running scene: circle, point and ray queries, trigger contacts once per physics
/// step, and the press, drag and release callbacks on the collider under the pointer.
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

    private readonly List<Collider2D> _candidates = [];
    private readonly List<Collider2D> _overlapScratch = [];
    private readonly List<RaycastHit2D> _rayScratch = [];

    // ---- trigger contacts ----
    private readonly Dictionary<long, Contact> _contacts = [];
    private readonly List<Contact> _contactOrder = [];
    private readonly Stack<Contact> _contactPool = new();
    private readonly List<TriggerEvent> _events = [];
    private readonly List<TriggerEvent> _exits = [];
    private int _step;

    // ---- the pointer ----
    private GameObject? _pressed;

    /// <summary>Behaviours being told something, as a stack: a callback may start another telling.</summary>
    private readonly List<Behaviour> _receivers = [];

    internal PhysicsWorld(Engine engine) => _engine = engine;

    /// <summary>How many colliders are enabled and active.</summary>
    public int ColliderCount
    {
        get
        {
            Compact();
            return _colliders.Count;
        }
    }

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

    /// <summary>
    /// Brings the broad phase up to date: every collider whose transform changed since it was binned is
    /// binned again, at every query and step. The shape fields are read once a frame (at its first query
    /// or step), because reading them on every query would cost more than the query itself; they change
    /// far less often than transforms (a collider is usually swapped for a fresh one, which is binned at once).
    /// </summary>
    private void Sync()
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

    /// <summary>Walking more cells than this costs more than testing every collider.</summary>
    private int CellBudget => _colliders.Count + 16;

    private void GatherArea(Bounds2D area)
    {
        _candidates.Clear();
        if (!_grid.GatherArea(area, ++_mark, _candidates, CellBudget)) TakeAll();
    }

    private void TakeAll()
    {
        _candidates.Clear();
        _candidates.AddRange(_colliders);
    }

    private static bool InMask(Collider2D c, int layerMask) => (layerMask & (1 << (c.GameObject.Layer & 31))) != 0;

    // ---- queries ----

    /// <summary>Every enabled, active collider touching the circle, triggers too, in the order the colliders were made.</summary>
    public Collider2D[] OverlapCircleAll(Vector2 point, float radius, int layerMask = LayerMask.DefaultRaycastLayers)
    {
        OverlapCircleAll(point, radius, _overlapScratch, layerMask);
        var found = _overlapScratch.ToArray();
        _overlapScratch.Clear();
        return found;
    }

    /// <summary>As <see cref="OverlapCircleAll(Vector2, float, int)"/>, into a list the caller keeps (cleared first).</summary>
    /// <returns>How many colliders were found.</returns>
    public int OverlapCircleAll(Vector2 point, float radius, List<Collider2D> results, int layerMask = LayerMask.DefaultRaycastLayers)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        if (!float.IsFinite(point.X) || !float.IsFinite(point.Y) || float.IsNaN(radius)) return 0;
        radius = MathF.Max(0f, radius);
        Sync();
        GatherArea(new Bounds2D(point - new Vector2(radius), point + new Vector2(radius)));
        for (int i = 0; i < _candidates.Count; i++)
        {
            var c = _candidates[i];
            if (c.SyncedShape.OverlapsCircle(point, radius) && InMask(c, layerMask) && c.IsLive) results.Add(c);
        }
        _candidates.Clear();
        SortBySerial(results);
        return results.Count;
    }

    /// <summary>The first collider, in creation order, whose shape holds the point; null when none does.</summary>
    public Collider2D? OverlapPoint(Vector2 point, int layerMask = LayerMask.DefaultRaycastLayers)
    {
        if (!float.IsFinite(point.X) || !float.IsFinite(point.Y)) return null;
        Sync();
        GatherArea(new Bounds2D(point, point));
        Collider2D? first = null;
        for (int i = 0; i < _candidates.Count; i++)
        {
            var c = _candidates[i];
            if ((first is null || c.Serial < first.Serial) && c.SyncedShape.OverlapsCircle(point, 0f) && InMask(c, layerMask) && c.IsLive) first = c;
        }
        _candidates.Clear();
        return first;
    }

    /// <summary>
    /// Every collider the ray meets within <paramref name="distance"/>, nearest first (ties in creation
    /// order), triggers too. A ray that starts inside a collider meets it at distance 0.
    /// </summary>
    public RaycastHit2D[] RaycastAll(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = LayerMask.DefaultRaycastLayers)
    {
        RaycastAll(origin, direction, _rayScratch, distance, layerMask);
        var hits = _rayScratch.ToArray();
        _rayScratch.Clear();
        return hits;
    }

    /// <summary>As <see cref="RaycastAll(Vector2, Vector2, float, int)"/>, into a list the caller keeps (cleared first).</summary>
    /// <returns>How many hits were found.</returns>
    public int RaycastAll(Vector2 origin, Vector2 direction, List<RaycastHit2D> results, float distance = float.PositiveInfinity, int layerMask = LayerMask.DefaultRaycastLayers)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        float length = direction.Length();
        // A ray needs a way to go: no direction, or a length below zero, meets nothing.
        if (!(length > 0f) || !float.IsFinite(length) || !(distance >= 0f) || !float.IsFinite(origin.X) || !float.IsFinite(origin.Y)) return 0;
        var d = direction / length;
        Sync();
        _candidates.Clear();
        if (!_grid.GatherRay(origin, d, distance, ++_mark, _candidates, CellBudget)) TakeAll();
        for (int i = 0; i < _candidates.Count; i++)
        {
            var c = _candidates[i];
            if (c.SyncedShape.Raycast(origin, d, distance, out float t, out var normal) && InMask(c, layerMask) && c.IsLive)
                results.Add(new RaycastHit2D(c, origin + d * t, normal, t));
        }
        _candidates.Clear();
        SortByDistance(results);
        return results.Count;
    }

    /// <summary>
    /// The collider a press at this world point lands on: nearest the camera (smallest z, not behind the
    /// camera), ties to the one enabled last, which was made later and is usually drawn on top.
    /// </summary>
    internal Collider2D? PickAt(Vector2 point, float cameraZ)
    {
        Sync();
        GatherArea(new Bounds2D(point, point));
        Collider2D? best = null;
        float bestZ = 0f;
        for (int i = 0; i < _candidates.Count; i++)
        {
            var c = _candidates[i];
            var shape = c.SyncedShape;
            float z = shape.Z;
            if (z < cameraZ || !shape.OverlapsCircle(point, 0f) || !InMask(c, LayerMask.DefaultRaycastLayers) || !c.IsLive) continue;
            if (best is null || z < bestZ || (z == bestZ && c.EnableStamp > best.EnableStamp))
            {
                best = c;
                bestZ = z;
            }
        }
        _candidates.Clear();
        return best;
    }

    private static void SortBySerial(List<Collider2D> list)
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

    private static void SortByDistance(List<RaycastHit2D> list)
    {
        if (list.Count > 32)
        {
            list.Sort(static (a, b) => Compare(a, b));
            return;
        }
        for (int i = 1; i < list.Count; i++)
        {
            var item = list[i];
            int j = i - 1;
            while (j >= 0 && Compare(list[j], item) > 0)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = item;
        }
    }

    private static int Compare(in RaycastHit2D a, in RaycastHit2D b)
    {
        int byDistance = a.Distance.CompareTo(b.Distance);
        return byDistance != 0 ? byDistance : a.Collider!.Serial.CompareTo(b.Collider!.Serial);
    }

    // ---- triggers ----

    private sealed class Contact
    {
        public Collider2D A = null!;
        public Collider2D B = null!;
        public int StampA;
        public int StampB;
        public int Step;
    }

    private enum TriggerKind : byte { Enter, Stay, Exit }

    private readonly record struct TriggerEvent(TriggerKind Kind, Collider2D A, Collider2D B);

    /// <summary>
    /// One fixed step: finds the pairs of enabled, active colliders that touch where one at least is a
    /// trigger, then tells both objects: enter on the first step of contact, stay on every later step,
    /// exit once they part or one of them is switched off, deactivated or destroyed. Everything is found
    /// before anything is told, so a callback that moves, disables or destroys objects changes nothing
    /// in this step's list (it shows in the next step).
    /// </summary>
    internal void FixedStep()
    {
        Sync();
        int step = ++_step;
        _events.Clear();
        _exits.Clear();

        for (int i = 0; i < _colliders.Count; i++)
        {
            var a = _colliders[i];
            if (!a.IsTrigger || !a.IsLive) continue;
            var shape = a.SyncedShape;
            if (shape.PartCount == 0) continue;
            if (a.Bin.State == GridBin.Large) TakeAll();
            else GatherArea(shape.Bounds);
            SortBySerial(_candidates);
            var aObject = a.GameObject;
            for (int j = 0; j < _candidates.Count; j++)
            {
                var b = _candidates[j];
                if (b == a || !b.IsLive) continue;
                // Two triggers meet once: when the earlier one looks.
                if (b.IsTrigger && b.Serial < a.Serial) continue;
                // The parts of one object do not touch each other.
                if (b.GameObject == aObject) continue;
                if (shape.Overlaps(b.SyncedShape)) Touch(a, b, step);
            }
        }
        _candidates.Clear();

        int kept = 0;
        for (int i = 0; i < _contactOrder.Count; i++)
        {
            var contact = _contactOrder[i];
            if (contact.Step == step)
            {
                _contactOrder[kept++] = contact;
                continue;
            }
            _exits.Add(new TriggerEvent(TriggerKind.Exit, contact.A, contact.B));
            _contacts.Remove(PairKey(contact.A, contact.B));
            contact.A = contact.B = null!;
            _contactPool.Push(contact);
        }
        _contactOrder.RemoveRange(kept, _contactOrder.Count - kept);

        // Partings first, so that a pair switched off and on again between two steps exits before it enters.
        for (int i = 0; i < _exits.Count; i++) Tell(_exits[i]);
        for (int i = 0; i < _events.Count; i++) Tell(_events[i]);
        _exits.Clear();
        _events.Clear();
    }

    private static long PairKey(Collider2D a, Collider2D b) => ((long)a.Serial << 32) | (uint)b.Serial;

    private void Touch(Collider2D x, Collider2D y, int step)
    {
        var (a, b) = x.Serial < y.Serial ? (x, y) : (y, x);
        long key = PairKey(a, b);
        if (_contacts.TryGetValue(key, out var contact))
        {
            if (contact.StampA == a.EnableStamp && contact.StampB == b.EnableStamp)
            {
                contact.Step = step;
                _events.Add(new TriggerEvent(TriggerKind.Stay, a, b));
                return;
            }
            // One of them was switched off and on again since the last step: that contact ended.
            _exits.Add(new TriggerEvent(TriggerKind.Exit, a, b));
        }
        else
        {
            contact = _contactPool.Count > 0 ? _contactPool.Pop() : new Contact();
            contact.A = a;
            contact.B = b;
            _contacts.Add(key, contact);
            _contactOrder.Add(contact);
        }
        contact.StampA = a.EnableStamp;
        contact.StampB = b.EnableStamp;
        contact.Step = step;
        _events.Add(new TriggerEvent(TriggerKind.Enter, a, b));
    }

    private void Tell(in TriggerEvent e)
    {
        var step = e.Kind switch
        {
            TriggerKind.Enter => BehaviourStep.OnTriggerEnter2D,
            TriggerKind.Stay => BehaviourStep.OnTriggerStay2D,
            _ => BehaviourStep.OnTriggerExit2D,
        };
        Tell(e.A.GameObject, step, e.B);
        Tell(e.B.GameObject, step, e.A);
    }

    /// <summary>Runs a step on every active and enabled behaviour of the object, as they are when each one's turn comes.</summary>
    private void Tell(GameObject obj, BehaviourStep step, Collider2D? other)
    {
        if (obj.IsDestroyed || !obj.ActiveInHierarchy) return;
        int start = _receivers.Count;
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Behaviour b) _receivers.Add(b);
        }
        for (int i = start; i < _receivers.Count; i++)
        {
            var b = _receivers[i];
            if (!b.IsDestroyed && b.IsActiveAndEnabled) b.Run(step, other);
        }
        _receivers.RemoveRange(start, _receivers.Count - start);
    }

    // ---- the pointer ----

    /// <summary>The object whose collider the pointer pressed, while that press lasts.</summary>
    public GameObject? PressedObject => _pressed is { IsDestroyed: false, ActiveInHierarchy: true } ? _pressed : null;

    /// <summary>
    /// Press, drag and release on the collider under the pointer. The press goes to the object hit when the
    /// button went down; from the next frame on it drags every frame while held, moved or not; the release
    /// goes to that same object wherever the pointer is. An object destroyed or deactivated mid-press
    /// simply loses the press.
    /// </summary>
    internal void DispatchPointer()
    {
        var input = _engine.Input;
        if (_pressed is not null && (_pressed.IsDestroyed || !_pressed.ActiveInHierarchy)) _pressed = null;

        if (input.PointerWentDown)
        {
            // A release that never came ends the earlier press before the new one.
            if (_pressed is not null) Release();
            var camera = Camera.Main;
            if (camera is not null)
            {
                var world = camera.ScreenToWorldPoint(new Vector3(input.PointerPosition, 0f));
                var hit = PickAt(new Vector2(world.X, world.Y), camera.Transform.Position.Z);
                if (hit is not null)
                {
                    _pressed = hit.GameObject;
                    Tell(_pressed, BehaviourStep.OnMouseDown, null);
                    // Down and up within one frame: a whole tap.
                    if (input.PointerWentUp && !input.PointerHeld) Release();
                }
            }
            return;
        }
        if (_pressed is null) return;
        if (input.PointerWentUp || !input.PointerHeld) Release();
        else Tell(_pressed, BehaviourStep.OnMouseDrag, null);
    }

    private void Release()
    {
        var pressed = _pressed;
        _pressed = null;
        if (pressed is not null && !pressed.IsDestroyed && pressed.ActiveInHierarchy) Tell(pressed, BehaviourStep.OnMouseUp, null);
    }
}
