using System.Numerics;

namespace Wobblecove.Platform;

/// <summary>Where the broad phase keeps a collider: nowhere, in a run of grid cells, or with the large ones.</summary>
internal struct GridBin
{
    public const byte None = 0, Cells = 1, Large = 2;

    public byte State;
    public int MinX, MinY, MaxX, MaxY;
}

/// <summary>
/// The broad phase: a uniform grid of one-unit cells, each listing the colliders whose bounds reach it.
/// A collider too big for a handful of cells (a floor, a backdrop) goes on a short list every query reads.
/// </summary>
internal sealed class SpatialGrid
{
    internal const float CellSize = 1f;

    /// <summary>Bounds are binned slightly grown, so that a shape touching a cell line is found from both sides.</summary>
    private const float Pad = 1e-3f;

    private const int MaxCellsPerCollider = 64;

    /// <summary>Cell coordinates beyond this are not binned (the collider joins the large ones).</summary>
    private const float CoordinateLimit = 1 << 24;

    /// <summary>
    /// The colliders whose binned bounds reach each cell. The bounds themselves live on the collider
    /// (<see cref="Collider2D.BinnedBounds"/>), so that a collider moving within its cells, the common case
    /// while dragging or tweening, costs no walk through the cells at all.
    /// </summary>
    private readonly Dictionary<long, List<Collider2D>> _cells = [];
    private readonly List<Collider2D> _large = [];
    private int _binnedInCells;
    private int _minX = int.MaxValue, _minY = int.MaxValue, _maxX = int.MinValue, _maxY = int.MinValue;

    private static long Key(int x, int y) => ((long)x << 32) | (uint)y;

    private static bool TryCell(float v, out int cell)
    {
        float f = MathF.Floor(v / CellSize);
        if (!(MathF.Abs(f) < CoordinateLimit))
        {
            cell = 0;
            return false;
        }
        cell = (int)f;
        return true;
    }

    private static bool TryRange(Bounds2D b, out int minX, out int minY, out int maxX, out int maxY)
    {
        minY = maxX = maxY = 0;
        return TryCell(b.Min.X, out minX) & TryCell(b.Min.Y, out minY) & TryCell(b.Max.X, out maxX) & TryCell(b.Max.Y, out maxY);
    }

    public void Update(Collider2D c, Bounds2D bounds)
    {
        if (bounds.IsEmpty)
        {
            Remove(c);
            return;
        }
        if (!TryRange(bounds.Expand(Pad), out int minX, out int minY, out int maxX, out int maxY)
            || (long)(maxX - minX + 1) * (maxY - minY + 1) > MaxCellsPerCollider)
        {
            if (c.Bin.State == GridBin.Large) return;
            Remove(c);
            _large.Add(c);
            c.Bin.State = GridBin.Large;
            return;
        }
        var bin = c.Bin;
        c.BinnedBounds = bounds;
        if (bin.State == GridBin.Cells && bin.MinX == minX && bin.MinY == minY && bin.MaxX == maxX && bin.MaxY == maxY) return;
        Remove(c);
        c.BinnedBounds = bounds;
        c.Bin = new GridBin { State = GridBin.Cells, MinX = minX, MinY = minY, MaxX = maxX, MaxY = maxY };
        for (int x = minX; x <= maxX; x++)
        {
            for (int y = minY; y <= maxY; y++)
            {
                long key = Key(x, y);
                if (!_cells.TryGetValue(key, out var list))
                {
                    list = [];
                    _cells.Add(key, list);
                }
                list.Add(c);
            }
        }
        _binnedInCells++;
        _minX = Math.Min(_minX, minX);
        _minY = Math.Min(_minY, minY);
        _maxX = Math.Max(_maxX, maxX);
        _maxY = Math.Max(_maxY, maxY);
    }

    public void Remove(Collider2D c)
    {
        if (c.Bin.State == GridBin.Large)
        {
            _large.Remove(c);
        }
        else if (c.Bin.State == GridBin.Cells)
        {
            RemoveFromCells(c);
            if (--_binnedInCells == 0)
            {
                // Nothing binned: the walked extent starts over instead of growing for ever.
                _minX = _minY = int.MaxValue;
                _maxX = _maxY = int.MinValue;
            }
        }
        c.Bin = default;
    }

    private void RemoveFromCells(Collider2D c)
    {
        var bin = c.Bin;
        for (int x = bin.MinX; x <= bin.MaxX; x++)
        {
            for (int y = bin.MinY; y <= bin.MaxY; y++)
            {
                if (_cells.TryGetValue(Key(x, y), out var list)) list.Remove(c);
            }
        }
    }

    private static void Take(Collider2D c, int mark, List<Collider2D> into)
    {
        if (c.QueryMark == mark) return;
        c.QueryMark = mark;
        into.Add(c);
    }

    private void TakeLarge(int mark, List<Collider2D> into)
    {
        for (int i = 0; i < _large.Count; i++) Take(_large[i], mark, into);
    }

    private void TakeCell(int x, int y, in Bounds2D area, int mark, List<Collider2D> into)
    {
        if (!_cells.TryGetValue(Key(x, y), out var list)) return;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.BinnedBounds.Intersects(area)) Take(c, mark, into);
        }
    }

    private void TakeCell(int x, int y, Vector2 o, Vector2 inverse, float t1, int mark, List<Collider2D> into)
    {
        if (!_cells.TryGetValue(Key(x, y), out var list)) return;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (RayMeetsBox(o, inverse, t1, c.BinnedBounds.Expand(Pad))) Take(c, mark, into);
        }
    }

    /// <summary>The slab test of a ray against a box, with the ray's way given inverted (an axis it does not move along is infinite).</summary>
    private static bool RayMeetsBox(Vector2 o, Vector2 inverse, float t1, Bounds2D box)
    {
        float tMin = 0f, tMax = t1;
        float ax = (box.Min.X - o.X) * inverse.X, bx = (box.Max.X - o.X) * inverse.X;
        if (float.IsNaN(ax) || float.IsNaN(bx))
        {
            // Moving along neither side of x: inside the slab or not at all.
            if (o.X < box.Min.X || o.X > box.Max.X) return false;
        }
        else
        {
            tMin = MathF.Max(tMin, MathF.Min(ax, bx));
            tMax = MathF.Min(tMax, MathF.Max(ax, bx));
        }
        float ay = (box.Min.Y - o.Y) * inverse.Y, by = (box.Max.Y - o.Y) * inverse.Y;
        if (float.IsNaN(ay) || float.IsNaN(by))
        {
            if (o.Y < box.Min.Y || o.Y > box.Max.Y) return false;
        }
        else
        {
            tMin = MathF.Max(tMin, MathF.Min(ay, by));
            tMax = MathF.Min(tMax, MathF.Max(ay, by));
        }
        return tMin <= tMax;
    }

    /// <summary>
    /// Every collider binned where the area reaches, each once. False when the area spans more than
    /// <paramref name="budget"/> cells: walking them would cost more than testing every collider.
    /// </summary>
    public bool GatherArea(Bounds2D area, int mark, List<Collider2D> into, int budget)
    {
        TakeLarge(mark, into);
        if (_binnedInCells == 0 || area.IsEmpty) return true;
        var padded = area.Expand(Pad);
        if (!TryRange(padded, out int minX, out int minY, out int maxX, out int maxY)) return false;
        minX = Math.Max(minX, _minX);
        minY = Math.Max(minY, _minY);
        maxX = Math.Min(maxX, _maxX);
        maxY = Math.Min(maxY, _maxY);
        if (minX > maxX || minY > maxY) return true;
        if ((long)(maxX - minX + 1) * (maxY - minY + 1) > budget) return false;
        for (int x = minX; x <= maxX; x++)
        {
            for (int y = minY; y <= maxY; y++) TakeCell(x, y, padded, mark, into);
        }
        return true;
    }

    /// <summary>
    /// Every collider binned in the cells a ray crosses, each once; the ray is first cut to the binned
    /// extent, so an endless ray walks only as far as there are colliders. False past <paramref name="budget"/> cells.
    /// </summary>
    /// <param name="d">A unit vector.</param>
    public bool GatherRay(Vector2 o, Vector2 d, float maxDistance, int mark, List<Collider2D> into, int budget)
    {
        TakeLarge(mark, into);
        if (_binnedInCells == 0) return true;
        // The binned extent, one cell wider on every side so that the cut ends fall inside it.
        float loX = (_minX - 1) * CellSize, hiX = (_maxX + 2) * CellSize;
        float loY = (_minY - 1) * CellSize, hiY = (_maxY + 2) * CellSize;
        float t0 = 0f, t1 = maxDistance;
        if (!Slab(o.X, d.X, loX, hiX, ref t0, ref t1) || !Slab(o.Y, d.Y, loY, hiY, ref t0, ref t1)) return true;

        var start = o + d * t0;
        var end = o + d * t1;
        if (!TryCell(start.X, out int cx) || !TryCell(start.Y, out int cy)
            || !TryCell(end.X, out int ex) || !TryCell(end.Y, out int ey)) return false;
        long steps = (long)Math.Abs(ex - cx) + Math.Abs(ey - cy) + 2;
        if (steps > budget) return false;

        int stepX = d.X > 0f ? 1 : d.X < 0f ? -1 : 0;
        int stepY = d.Y > 0f ? 1 : d.Y < 0f ? -1 : 0;
        float tMaxX = stepX == 0 ? float.PositiveInfinity : ((stepX > 0 ? cx + 1 : cx) * CellSize - o.X) / d.X;
        float tMaxY = stepY == 0 ? float.PositiveInfinity : ((stepY > 0 ? cy + 1 : cy) * CellSize - o.Y) / d.Y;
        float tDeltaX = stepX == 0 ? float.PositiveInfinity : CellSize / MathF.Abs(d.X);
        float tDeltaY = stepY == 0 ? float.PositiveInfinity : CellSize / MathF.Abs(d.Y);
        var inverse = new Vector2(1f / d.X, 1f / d.Y);
        for (long i = 0; i < steps; i++)
        {
            TakeCell(cx, cy, o, inverse, t1, mark, into);
            if (tMaxX < tMaxY)
            {
                if (tMaxX > t1) break;
                cx += stepX;
                tMaxX += tDeltaX;
            }
            else
            {
                if (tMaxY > t1) break;
                cy += stepY;
                tMaxY += tDeltaY;
            }
        }
        return true;
    }

    /// <summary>Cuts [t0, t1] to where the ray is between lo and hi on one axis; false when nothing is left.</summary>
    private static bool Slab(float o, float d, float lo, float hi, ref float t0, ref float t1)
    {
        if (d == 0f) return o >= lo && o <= hi;
        float ta = (lo - o) / d, tb = (hi - o) / d;
        if (ta > tb) (ta, tb) = (tb, ta);
        t0 = MathF.Max(t0, ta);
        t1 = MathF.Min(t1, tb);
        return t0 <= t1;
    }
}
