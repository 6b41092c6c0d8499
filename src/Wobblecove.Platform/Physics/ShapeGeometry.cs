using System.Numerics;

namespace Wobblecove.Platform;

/// <summary>One convex piece of a collider: a run of vertices in <see cref="ShapeGeometry"/>.</summary>
internal struct ShapePart
{
    public int Start;
    public int Count;
}

/// <summary>
/// A collider's shape as convex pieces grown by a radius: a circle is one point, an edge is segments, a box
/// is one quadrilateral, a polygon is triangles. Every test then comes down to distances between convex
/// pieces, which keeps the four collider kinds agreeing with each other at the edges.
/// The local pieces are rebuilt only when a shape field changes; the world pieces when the transform moves.
/// </summary>
internal sealed class ShapeGeometry
{
    /// <summary>How close counts as touching: float rounding must not split a shape from a circle laid against it.</summary>
    internal const float Skin = 1e-5f;

    private Vector2[] _local = new Vector2[4];
    private Vector2[] _world = new Vector2[4];
    private ShapePart[] _parts = new ShapePart[1];
    private int _vertexCount;
    private int _partCount;
    private int _partStart;
    private float _localRadius;

    public bool HasLocal { get; private set; }

    /// <summary>The offset the local pieces were built with.</summary>
    public Vector2 BuiltOffset { get; private set; }

    public Bounds2D Bounds { get; private set; }

    /// <summary>The radius every piece is grown by, in world units.</summary>
    public float Radius { get; private set; }

    /// <summary>The world depth of the collider's object.</summary>
    public float Z { get; private set; }

    public int PartCount => _partCount;

    // ---- building the local pieces ----

    public void BeginLocal(Vector2 offset, float radius)
    {
        _vertexCount = 0;
        _partCount = 0;
        _partStart = 0;
        _localRadius = MathF.Abs(radius);
        BuiltOffset = offset;
        HasLocal = true;
    }

    public void Add(Vector2 local)
    {
        if (_vertexCount == _local.Length) Array.Resize(ref _local, _local.Length * 2);
        _local[_vertexCount++] = local + BuiltOffset;
    }

    public void EndPart()
    {
        int count = _vertexCount - _partStart;
        if (count > 0)
        {
            if (_partCount == _parts.Length) Array.Resize(ref _parts, _parts.Length * 2);
            _parts[_partCount++] = new ShapePart { Start = _partStart, Count = count };
        }
        _partStart = _vertexCount;
    }

    /// <summary>Places the pieces in the world: the transform's XY plane, seen along z.</summary>
    public void UpdateWorld(in Matrix4x4 m)
    {
        if (_world.Length < _local.Length) _world = new Vector2[_local.Length];
        for (int i = 0; i < _vertexCount; i++)
        {
            var l = _local[i];
            _world[i] = new Vector2(l.X * m.M11 + l.Y * m.M21 + m.M41, l.X * m.M12 + l.Y * m.M22 + m.M42);
        }
        // A circle stays a circle under an uneven scale: it takes the larger axis.
        float sx = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);
        float sy = MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);
        Radius = _localRadius * MathF.Max(sx, sy);
        Z = m.M43;

        if (_partCount == 0)
        {
            Bounds = Bounds2D.Empty;
        }
        else
        {
            Vector2 min = _world[0], max = _world[0];
            for (int i = 1; i < _vertexCount; i++)
            {
                min = Vector2.Min(min, _world[i]);
                max = Vector2.Max(max, _world[i]);
            }
            Bounds = new Bounds2D(min - new Vector2(Radius), max + new Vector2(Radius));
        }
    }

    private ReadOnlySpan<Vector2> Piece(int part)
    {
        var p = _parts[part];
        return new ReadOnlySpan<Vector2>(_world, p.Start, p.Count);
    }

    // ---- tests ----

    /// <summary>True when the circle touches the shape, lies inside it or holds it. Radius 0 asks about a point.</summary>
    public bool OverlapsCircle(Vector2 center, float radius)
    {
        if (_partCount == 0) return false;
        var b = Bounds;
        float reach = radius + Skin;
        if (center.X + reach < b.Min.X || center.X - reach > b.Max.X || center.Y + reach < b.Min.Y || center.Y - reach > b.Max.Y)
            return false;
        float limit = radius + Radius + Skin;
        for (int i = 0; i < _partCount; i++)
        {
            if (DistanceToPiece(Piece(i), center) <= limit) return true;
        }
        return false;
    }

    /// <summary>True when the two shapes share a point.</summary>
    public bool Overlaps(ShapeGeometry other)
    {
        if (_partCount == 0 || other._partCount == 0) return false;
        if (!Bounds.Expand(Skin).Intersects(other.Bounds)) return false;
        float limit = Radius + other.Radius + Skin;
        for (int i = 0; i < _partCount; i++)
        {
            var a = Piece(i);
            for (int j = 0; j < other._partCount; j++)
            {
                if (DistanceBetween(a, other.Piece(j), limit) <= limit) return true;
            }
        }
        return false;
    }

    /// <summary>Where a ray first meets the shape; a ray that starts inside meets it at once.</summary>
    /// <param name="direction">A unit vector.</param>
    public bool Raycast(Vector2 origin, Vector2 direction, float maxDistance, out float distance, out Vector2 normal)
    {
        distance = float.PositiveInfinity;
        normal = default;
        if (_partCount == 0) return false;
        for (int i = 0; i < _partCount; i++)
        {
            if (RayPiece(Piece(i), Radius, origin, direction, out float t, out var n) && t < distance)
            {
                distance = t;
                normal = n;
                if (t == 0f) break;
            }
        }
        return distance < float.PositiveInfinity && distance <= maxDistance;
    }

    // ---- convex pieces ----

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    private static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        float t = len2 > 0f ? Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
        return Vector2.Distance(p, a + ab * t);
    }

    /// <summary>Inside a convex piece of three or more vertices, whichever way it winds (a mirrored object winds the other way).</summary>
    private static bool InsideConvex(ReadOnlySpan<Vector2> piece, Vector2 p)
    {
        if (piece.Length < 3) return false;
        bool pos = false, neg = false;
        for (int i = 0; i < piece.Length; i++)
        {
            var a = piece[i];
            var b = piece[i + 1 == piece.Length ? 0 : i + 1];
            float c = Cross(b - a, p - a);
            if (c > 0f) pos = true;
            else if (c < 0f) neg = true;
        }
        // Neither sign means the piece has no area (a box of size zero): only the distance decides then.
        return pos != neg;
    }

    /// <summary>The distance from the point to the piece's outline (no rounding radius); 0 when inside.</summary>
    private static float DistanceToPiece(ReadOnlySpan<Vector2> piece, Vector2 p)
    {
        if (piece.Length == 1) return Vector2.Distance(p, piece[0]);
        if (InsideConvex(piece, p)) return 0f;
        return DistanceToOutline(piece, p);
    }

    private static float DistanceToOutline(ReadOnlySpan<Vector2> piece, Vector2 p)
    {
        if (piece.Length == 1) return Vector2.Distance(p, piece[0]);
        if (piece.Length == 2) return SegmentDistance(p, piece[0], piece[1]);
        float best = float.PositiveInfinity;
        for (int i = 0; i < piece.Length; i++)
        {
            float d = SegmentDistance(p, piece[i], piece[i + 1 == piece.Length ? 0 : i + 1]);
            if (d < best) best = d;
        }
        return best;
    }

    private static bool SegmentsCross(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        float d1 = Cross(b - a, c - a), d2 = Cross(b - a, d - a);
        float d3 = Cross(d - c, a - c), d4 = Cross(d - c, b - c);
        return ((d1 > 0f && d2 < 0f) || (d1 < 0f && d2 > 0f)) && ((d3 > 0f && d4 < 0f) || (d3 < 0f && d4 > 0f));
    }

    /// <summary>
    /// The distance between two convex pieces, 0 when they overlap. Two convex outlines that neither cross
    /// nor hold a vertex of each other are apart, and then the closest pair is a vertex against an edge.
    /// </summary>
    private static float DistanceBetween(ReadOnlySpan<Vector2> a, ReadOnlySpan<Vector2> b, float enough)
    {
        for (int i = 0; i < b.Length; i++)
        {
            if (InsideConvex(a, b[i])) return 0f;
        }
        for (int i = 0; i < a.Length; i++)
        {
            if (InsideConvex(b, a[i])) return 0f;
        }
        if (a.Length >= 2 && b.Length >= 2)
        {
            int ea = a.Length == 2 ? 1 : a.Length, eb = b.Length == 2 ? 1 : b.Length;
            for (int i = 0; i < ea; i++)
            {
                var a0 = a[i];
                var a1 = a[i + 1 == a.Length ? 0 : i + 1];
                for (int j = 0; j < eb; j++)
                {
                    if (SegmentsCross(a0, a1, b[j], b[j + 1 == b.Length ? 0 : j + 1])) return 0f;
                }
            }
        }
        float best = float.PositiveInfinity;
        for (int i = 0; i < a.Length && best > enough; i++) best = MathF.Min(best, DistanceToOutline(b, a[i]));
        for (int i = 0; i < b.Length && best > enough; i++) best = MathF.Min(best, DistanceToOutline(a, b[i]));
        return best;
    }

    // ---- rays ----

    private static bool RayPiece(ReadOnlySpan<Vector2> piece, float radius, Vector2 o, Vector2 d, out float t, out Vector2 normal)
    {
        t = float.PositiveInfinity;
        normal = default;
        if (DistanceToPiece(piece, o) <= radius + Skin)
        {
            t = 0f;
            normal = -d;
            return true;
        }
        if (radius > 0f)
        {
            for (int i = 0; i < piece.Length; i++) RayCircle(o, d, piece[i], radius, ref t, ref normal);
        }
        if (piece.Length == 1) return t < float.PositiveInfinity;

        int edges = piece.Length == 2 ? 1 : piece.Length;
        Vector2 centroid = default;
        for (int i = 0; i < piece.Length; i++) centroid += piece[i];
        centroid /= piece.Length;
        for (int i = 0; i < edges; i++)
        {
            var a = piece[i];
            var b = piece[i + 1 == piece.Length ? 0 : i + 1];
            if (radius > 0f)
            {
                var e = b - a;
                float len = e.Length();
                if (len <= 0f) continue;
                var side = new Vector2(-e.Y, e.X) / len * radius;
                if (piece.Length == 2)
                {
                    RaySegment(o, d, a + side, b + side, ref t, ref normal);
                    RaySegment(o, d, a - side, b - side, ref t, ref normal);
                }
                else
                {
                    if (Vector2.Dot(side, (a + b) * 0.5f - centroid) < 0f) side = -side;
                    RaySegment(o, d, a + side, b + side, ref t, ref normal);
                }
            }
            else
            {
                RaySegment(o, d, a, b, ref t, ref normal);
            }
        }
        return t < float.PositiveInfinity;
    }

    private static void RayCircle(Vector2 o, Vector2 d, Vector2 c, float r, ref float best, ref Vector2 normal)
    {
        var m = o - c;
        float b = Vector2.Dot(m, d);
        float cc = m.LengthSquared() - r * r;
        if (cc > 0f && b > 0f) return;
        float disc = b * b - cc;
        if (disc < 0f) return;
        float t = MathF.Max(0f, -b - MathF.Sqrt(disc));
        if (t >= best) return;
        best = t;
        var n = o + d * t - c;
        normal = n.LengthSquared() > 0f ? Vector2.Normalize(n) : -d;
    }

    private static void RaySegment(Vector2 o, Vector2 d, Vector2 a, Vector2 b, ref float best, ref Vector2 normal)
    {
        var e = b - a;
        float denom = Cross(d, e);
        var ao = a - o;
        float t;
        if (MathF.Abs(denom) <= 1e-12f)
        {
            // Parallel: only a ray along the segment's own line meets it, at its nearer end.
            if (MathF.Abs(Cross(ao, d)) > Skin) return;
            float ta = Vector2.Dot(ao, d), tb = Vector2.Dot(b - o, d);
            if (ta < 0f && tb < 0f) return;
            t = ta < 0f ? tb : tb < 0f ? ta : MathF.Min(ta, tb);
            if (t >= best) return;
            best = t;
            normal = -d;
            return;
        }
        t = Cross(ao, e) / denom;
        float s = Cross(ao, d) / denom;
        if (t < 0f || s < -Skin || s > 1f + Skin || t >= best) return;
        best = t;
        var n = new Vector2(-e.Y, e.X);
        float len = n.Length();
        n = len > 0f ? n / len : -d;
        normal = Vector2.Dot(n, d) > 0f ? -n : n;
    }
}
