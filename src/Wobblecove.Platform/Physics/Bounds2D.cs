using System.Numerics;

namespace Wobblecove.Platform;

/// <summary>
/// An axis-aligned rectangle in world units. The default value is empty: it has no size, sits nowhere and
/// contains no point, which is what a switched-off collider reports (a tap test against it always fails).
/// </summary>
public readonly struct Bounds2D : IEquatable<Bounds2D>
{
    private readonly bool _set;

    /// <summary>Bounds from two corners; the corners may come in either order.</summary>
    public Bounds2D(Vector2 a, Vector2 b)
    {
        Min = Vector2.Min(a, b);
        Max = Vector2.Max(a, b);
        _set = true;
    }

    public static Bounds2D Empty => default;

    public static Bounds2D FromCenterSize(Vector2 center, Vector2 size)
    {
        var half = Vector2.Abs(size) * 0.5f;
        return new Bounds2D(center - half, center + half);
    }

    public bool IsEmpty => !_set;

    public Vector2 Min { get; }

    public Vector2 Max { get; }

    public Vector2 Center => _set ? (Min + Max) * 0.5f : Vector2.Zero;

    public Vector2 Size => _set ? Max - Min : Vector2.Zero;

    /// <summary>Half the size.</summary>
    public Vector2 Extents => Size * 0.5f;

    /// <summary>True when the point lies inside or on the edge; an empty rectangle contains nothing.</summary>
    public bool Contains(Vector2 point) =>
        _set && point.X >= Min.X && point.X <= Max.X && point.Y >= Min.Y && point.Y <= Max.Y;

    /// <summary>As <see cref="Contains(Vector2)"/> for a world point; its depth plays no part.</summary>
    public bool Contains(Vector3 point) => Contains(new Vector2(point.X, point.Y));

    /// <summary>True when the two rectangles share a point (touching edges count); never for an empty one.</summary>
    public bool Intersects(Bounds2D other) =>
        _set && other._set
        && Min.X <= other.Max.X && other.Min.X <= Max.X
        && Min.Y <= other.Max.Y && other.Min.Y <= Max.Y;

    /// <summary>The smallest rectangle holding both; an empty one adds nothing.</summary>
    public Bounds2D Encapsulate(Bounds2D other)
    {
        if (!other._set) return this;
        if (!_set) return other;
        return new Bounds2D(Vector2.Min(Min, other.Min), Vector2.Max(Max, other.Max));
    }

    /// <summary>Grown by <paramref name="amount"/> on every side; an empty rectangle stays empty.</summary>
    public Bounds2D Expand(float amount) =>
        _set ? new Bounds2D(Min - new Vector2(amount), Max + new Vector2(amount)) : this;

    public bool Equals(Bounds2D other) => _set == other._set && (!_set || (Min == other.Min && Max == other.Max));

    public override bool Equals(object? obj) => obj is Bounds2D other && Equals(other);

    public override int GetHashCode() => _set ? HashCode.Combine(Min, Max) : 0;

    public static bool operator ==(Bounds2D left, Bounds2D right) => left.Equals(right);

    public static bool operator !=(Bounds2D left, Bounds2D right) => !left.Equals(right);

    public override string ToString() => _set ? $"Center {Center}, Size {Size}" : "Empty";
}
