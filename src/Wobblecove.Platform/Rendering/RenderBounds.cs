using System.Numerics;

namespace Wobblecove.Platform;

/// <summary>
/// An axis-aligned box in world space around what a renderer draws. Empty bounds (a renderer with
/// nothing to draw) keep a centre but have no size and contain no point.
/// </summary>
public readonly record struct RenderBounds
{
    public RenderBounds(Vector3 min, Vector3 max)
    {
        Min = Vector3.Min(min, max);
        Max = Vector3.Max(min, max);
        IsEmpty = false;
    }

    private RenderBounds(Vector3 center)
    {
        Min = center;
        Max = center;
        IsEmpty = true;
    }

    /// <summary>Bounds with no size at this point: what a renderer with nothing to draw reports.</summary>
    public static RenderBounds EmptyAt(Vector3 center) => new(center);

    public static RenderBounds FromCenterSize(Vector3 center, Vector3 size)
    {
        var half = Vector3.Abs(size) / 2f;
        return new RenderBounds(center - half, center + half);
    }

    public Vector3 Min { get; }

    public Vector3 Max { get; }

    public bool IsEmpty { get; }

    public Vector3 Center => (Min + Max) / 2f;

    public Vector3 Size => Max - Min;

    public Vector3 Extents => Size / 2f;

    public float Width => Max.X - Min.X;

    public float Height => Max.Y - Min.Y;

    /// <summary>Whether the point lies inside or on the box, on all three axes.</summary>
    public bool Contains(Vector3 point)
        => !IsEmpty
           && point.X >= Min.X && point.X <= Max.X
           && point.Y >= Min.Y && point.Y <= Max.Y
           && point.Z >= Min.Z && point.Z <= Max.Z;

    /// <summary>Whether the box meets the rectangle in x and y (depth does not hide anything in 2D).</summary>
    public bool Overlaps2D(Vector2 min, Vector2 max)
        => !IsEmpty && Min.X <= max.X && Max.X >= min.X && Min.Y <= max.Y && Max.Y >= min.Y;

    public RenderBounds Encapsulate(Vector3 point)
        => IsEmpty ? new RenderBounds(point, point) : new RenderBounds(Vector3.Min(Min, point), Vector3.Max(Max, point));

    public RenderBounds Expand(Vector3 amount)
        => IsEmpty ? this : new RenderBounds(Min - amount / 2f, Max + amount / 2f);

    public override string ToString() => IsEmpty ? $"empty at {Center}" : $"{Min} .. {Max}";
}

/// <summary>Gathers points into a box without building a bounds value per point.</summary>
internal struct BoundsBuilder
{
    private Vector3 _min;
    private Vector3 _max;
    private bool _any;

    public void Add(Vector3 p)
    {
        if (!_any)
        {
            _min = p;
            _max = p;
            _any = true;
            return;
        }
        _min = Vector3.Min(_min, p);
        _max = Vector3.Max(_max, p);
    }

    public readonly RenderBounds ToBounds(Vector3 emptyCenter) => _any ? new RenderBounds(_min, _max) : RenderBounds.EmptyAt(emptyCenter);
}
