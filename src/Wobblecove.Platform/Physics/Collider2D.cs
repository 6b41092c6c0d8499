using System.Numerics;

namespace Wobblecove.Platform;

/// <summary>
/// A 2D collider: a shape in its object's XY plane that follows the object's transform (position, turn,
/// scale), found by the physics queries, pressed by the pointer and reporting trigger contacts.
/// A collider that is switched off, or whose object is inactive, has empty bounds and is found by nothing.
/// </summary>
public abstract class Collider2D : Behaviour
{
    /// <summary>A trigger reports contacts to the behaviours of both objects; queries find triggers too.</summary>
    public bool IsTrigger;

    /// <summary>Where the shape sits in the object's local space.</summary>
    public Vector2 Offset;

    [NotCloned] private ShapeGeometry? _shape;
    [NotCloned] private Transform? _transform;

    // What the world shape was last built from: checked on every query, so kept in the collider itself.
    private bool _built;
    private int _builtVersion;
    private Vector2 _builtOffset;

    // ---- the physics world's bookkeeping; a clone starts it anew ----

    /// <summary>Place in creation order, given at the first enable; 0 until then.</summary>
    internal int Serial;

    /// <summary>Stamped at every enable: the last enabled wins a press, and a contact from before a disable is over.</summary>
    internal int EnableStamp;

    internal bool Registered;
    internal bool InWorldList;

    /// <summary>Waiting in the world's list of moved colliders.</summary>
    internal bool QueuedAsMoved;
    internal int QueryMark;

    /// <summary>The trigger step that last found this collider's object listening.</summary>
    internal int ListenStep;

    /// <summary>Bumped at every rebuild of the world shape.</summary>
    internal int ShapeSerial;

    /// <summary>The <see cref="ShapeSerial"/> the broad phase last binned, or -1.</summary>
    internal int BinnedSerial = -1;

    internal GridBin Bin;

    /// <summary>The bounds the broad phase last binned this collider with.</summary>
    internal Bounds2D BinnedBounds;

    /// <summary>The world-space axis-aligned box around the shape; empty while switched off or inactive.</summary>
    public Bounds2D Bounds => IsLive ? Shape.Bounds : Bounds2D.Empty;

    /// <summary>True when the world point lies inside the shape or on its outline.</summary>
    public bool OverlapPoint(Vector2 world) => IsLive && Shape.OverlapsCircle(world, 0f);

    internal bool IsLive => !IsDestroyed && IsActiveAndEnabled;

    /// <summary>True once a world shape was built and its transform has not changed since.</summary>
    internal bool HasNotMoved => _built && _transform!.Version == _builtVersion;

    /// <summary>True when a shape field (the offset among them) differs from what the world shape was built from.</summary>
    internal bool ShapeFieldsChanged => Offset != _builtOffset || ShapeChanged();

    /// <summary>True while neither the transform nor a shape field changed since the world shape was built.</summary>
    internal bool IsCurrent => HasNotMoved && !ShapeFieldsChanged;

    /// <summary>The shape, brought up to date with the transform and the shape fields.</summary>
    internal ShapeGeometry Shape
    {
        get
        {
            if (!IsCurrent) Rebuild();
            return _shape!;
        }
    }

    /// <summary>The shape as the world's last look-over left it: for the queries right after that look-over.</summary>
    internal ShapeGeometry SyncedShape => _shape!;

    private void Rebuild()
    {
        var s = _shape ??= new ShapeGeometry();
        var t = _transform ??= Transform;
        if (!s.HasLocal || Offset != s.BuiltOffset || ShapeChanged()) BuildShape(s);
        int version = t.Version;
        s.UpdateWorld(t.LocalToWorldMatrix);
        _built = true;
        _builtVersion = version;
        _builtOffset = Offset;
        ShapeSerial++;
    }

    /// <summary>True when a shape field differs from what the local pieces were built from.</summary>
    private protected abstract bool ShapeChanged();

    /// <summary>Builds the local pieces (<see cref="ShapeGeometry.BeginLocal"/> first) and notes the fields used.</summary>
    private protected abstract void BuildShape(ShapeGeometry shape);

    /// <summary>Drops what a clone shares with its original.</summary>
    private protected virtual void ForgetShape() { }

    internal override void EngineEnable() => GameObject.Engine.Physics.Register(this);

    internal override void EngineDisable() => GameObject.Engine.Physics.Unregister(this);

    internal override void EngineDestroy() => GameObject.Engine.Physics.Unregister(this);

    internal override void OnCloned()
    {
        base.OnCloned();
        _shape = null;
        _transform = null;
        _built = false;
        ShapeSerial = 0;
        Serial = 0;
        EnableStamp = 0;
        Registered = false;
        InWorldList = false;
        QueuedAsMoved = false;
        QueryMark = 0;
        ListenStep = 0;
        BinnedSerial = -1;
        Bin = default;
        BinnedBounds = default;
        ForgetShape();
    }
}

/// <summary>A rectangle. Added with no size of its own, it takes the rectangle its object shows (its picture).</summary>
public sealed class BoxCollider2D : Collider2D
{
    /// <summary>Width and height in local units; zero until set or taken from the object's picture.</summary>
    public Vector2 Size;

    private Vector2 _builtSize;

    protected override void Awake()
    {
        if (Size != Vector2.Zero) return;
        // The first part of the object that covers a rectangle (its picture) gives the size; failing that, one unit.
        var components = GameObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is ILocalShapeSource source && !components[i].IsDestroyed
                && source.TryGetLocalRect(out var center, out var size) && size != Vector2.Zero)
            {
                Size = Vector2.Abs(size);
                Offset = center;
                return;
            }
        }
        Size = Vector2.One;
    }

    private protected override bool ShapeChanged() => Size != _builtSize;

    private protected override void BuildShape(ShapeGeometry shape)
    {
        _builtSize = Size;
        var h = Vector2.Abs(Size) * 0.5f;
        shape.BeginLocal(Offset, 0f);
        shape.Add(new Vector2(-h.X, -h.Y));
        shape.Add(new Vector2(h.X, -h.Y));
        shape.Add(new Vector2(h.X, h.Y));
        shape.Add(new Vector2(-h.X, h.Y));
        shape.EndPart();
    }
}

/// <summary>A circle; under an uneven scale it stays round and takes the larger axis.</summary>
public sealed class CircleCollider2D : Collider2D
{
    public float Radius = 0.5f;

    private float _builtRadius = float.NaN;

    private protected override bool ShapeChanged() => !Radius.Equals(_builtRadius);

    private protected override void BuildShape(ShapeGeometry shape)
    {
        _builtRadius = Radius;
        shape.BeginLocal(Offset, float.IsFinite(Radius) ? Radius : 0f);
        shape.Add(Vector2.Zero);
        shape.EndPart();
    }
}

/// <summary>A closed outline of local points, convex or not (a notch stays empty): it is cut into triangles.</summary>
public sealed class PolygonCollider2D : Collider2D
{
    public Vector2[] Points = [new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f)];

    [NotCloned] private Vector2[]? _builtFrom;
    [NotCloned] private Vector2[]? _builtCopy;

    private protected override bool ShapeChanged() => PointsWatch.Changed(Points, _builtFrom, _builtCopy);

    private protected override void BuildShape(ShapeGeometry shape)
    {
        PointsWatch.Note(Points, ref _builtFrom, ref _builtCopy);
        shape.BeginLocal(Offset, 0f);
        var points = Points ?? [];
        if (points.Length < 3)
        {
            // Too few points for an area: what there is still counts as a point or a line.
            foreach (var p in points) shape.Add(p);
            shape.EndPart();
            return;
        }
        var triangles = Triangulator.Triangulate(points);
        if (triangles.Count == 0)
        {
            // An outline with no area (every point on one line) still counts as its line.
            for (int i = 0; i + 1 < points.Length; i++)
            {
                shape.Add(points[i]);
                shape.Add(points[i + 1]);
                shape.EndPart();
            }
            return;
        }
        for (int i = 0; i + 2 < triangles.Count; i += 3)
        {
            shape.Add(points[triangles[i]]);
            shape.Add(points[triangles[i + 1]]);
            shape.Add(points[triangles[i + 2]]);
            shape.EndPart();
        }
    }

    private protected override void ForgetShape()
    {
        _builtFrom = null;
        _builtCopy = null;
    }
}

/// <summary>An open line through local points, optionally thickened by <see cref="EdgeRadius"/>. It has no inside.</summary>
public sealed class EdgeCollider2D : Collider2D
{
    public Vector2[] Points = [new(-0.5f, 0f), new(0.5f, 0f)];

    /// <summary>How far around the line counts as touching it.</summary>
    public float EdgeRadius;

    [NotCloned] private Vector2[]? _builtFrom;
    [NotCloned] private Vector2[]? _builtCopy;
    private float _builtRadius = float.NaN;

    private protected override bool ShapeChanged() =>
        !EdgeRadius.Equals(_builtRadius) || PointsWatch.Changed(Points, _builtFrom, _builtCopy);

    private protected override void BuildShape(ShapeGeometry shape)
    {
        PointsWatch.Note(Points, ref _builtFrom, ref _builtCopy);
        _builtRadius = EdgeRadius;
        shape.BeginLocal(Offset, float.IsFinite(EdgeRadius) ? EdgeRadius : 0f);
        var points = Points ?? [];
        if (points.Length == 1)
        {
            shape.Add(points[0]);
            shape.EndPart();
            return;
        }
        for (int i = 0; i + 1 < points.Length; i++)
        {
            shape.Add(points[i]);
            shape.Add(points[i + 1]);
            shape.EndPart();
        }
    }

    private protected override void ForgetShape()
    {
        _builtFrom = null;
        _builtCopy = null;
    }
}

/// <summary>Sees a change of a points array, whether it was replaced or edited in place.</summary>
internal static class PointsWatch
{
    public static bool Changed(Vector2[]? points, Vector2[]? builtFrom, Vector2[]? builtCopy)
    {
        if (!ReferenceEquals(points, builtFrom)) return true;
        if (points is null) return false;
        return builtCopy is null || !points.AsSpan().SequenceEqual(builtCopy);
    }

    public static void Note(Vector2[]? points, ref Vector2[]? builtFrom, ref Vector2[]? builtCopy)
    {
        builtFrom = points;
        if (points is null)
        {
            builtCopy = null;
            return;
        }
        if (builtCopy is null || builtCopy.Length != points.Length) builtCopy = new Vector2[points.Length];
        points.CopyTo(builtCopy, 0);
    }
}
