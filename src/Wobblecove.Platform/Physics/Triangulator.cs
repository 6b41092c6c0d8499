using System.Numerics;

namespace Wobblecove.Platform;

/// <summary>Cuts a simple outline, convex or not, into triangles by clipping ears; either winding works.</summary>
internal static class Triangulator
{
    /// <summary>Indices into <paramref name="points"/>, three per triangle. An outline with no area gives none.</summary>
    public static List<int> Triangulate(ReadOnlySpan<Vector2> points)
    {
        var result = new List<int>();
        var ring = new List<int>(points.Length);
        for (int i = 0; i < points.Length; i++)
        {
            if (ring.Count == 0 || points[i] != points[ring[^1]]) ring.Add(i);
        }
        while (ring.Count > 1 && points[ring[0]] == points[ring[^1]]) ring.RemoveAt(ring.Count - 1);
        if (ring.Count < 3) return result;

        float area = 0f;
        for (int i = 0; i < ring.Count; i++)
        {
            var a = points[ring[i]];
            var b = points[ring[(i + 1) % ring.Count]];
            area += a.X * b.Y - b.X * a.Y;
        }
        if (area == 0f || !float.IsFinite(area)) return result;
        if (area < 0f) ring.Reverse();

        while (ring.Count > 3)
        {
            int n = ring.Count;
            bool clipped = false;
            for (int k = 0; k < n && !clipped; k++)
            {
                int ip = ring[(k + n - 1) % n], ic = ring[k], inx = ring[(k + 1) % n];
                Vector2 a = points[ip], b = points[ic], c = points[inx];
                float turn = Cross(b - a, c - b);
                if (MathF.Abs(turn) <= 1e-6f * (b - a).Length() * (c - b).Length())
                {
                    // A point on a straight run (or a spike with no area) adds nothing to the shape.
                    ring.RemoveAt(k);
                    clipped = true;
                }
                else if (turn > 0f && IsEar(points, ring, ip, ic, inx))
                {
                    result.Add(ip);
                    result.Add(ic);
                    result.Add(inx);
                    ring.RemoveAt(k);
                    clipped = true;
                }
            }
            if (!clipped)
            {
                // The outline crosses itself and has no ear left: a fan keeps every point inside something.
                for (int k = 1; k + 1 < ring.Count; k++)
                {
                    result.Add(ring[0]);
                    result.Add(ring[k]);
                    result.Add(ring[k + 1]);
                }
                return result;
            }
        }
        if (ring.Count == 3 && Cross(points[ring[1]] - points[ring[0]], points[ring[2]] - points[ring[1]]) != 0f)
        {
            result.Add(ring[0]);
            result.Add(ring[1]);
            result.Add(ring[2]);
        }
        return result;
    }

    private static bool IsEar(ReadOnlySpan<Vector2> points, List<int> ring, int ip, int ic, int inx)
    {
        Vector2 a = points[ip], b = points[ic], c = points[inx];
        foreach (int im in ring)
        {
            if (im == ip || im == ic || im == inx) continue;
            var p = points[im];
            if (p == a || p == b || p == c) continue;
            if (Cross(b - a, p - a) >= 0f && Cross(c - b, p - b) >= 0f && Cross(a - c, p - c) >= 0f) return false;
        }
        return true;
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;
}
