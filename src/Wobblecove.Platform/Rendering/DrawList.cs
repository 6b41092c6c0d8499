using System.Numerics;

namespace Wobblecove.Platform;

public enum DrawKind
{
    /// <summary>A picture: <see cref="DrawItem.World"/> maps the unit quad [-0.5, 0.5]² onto it.</summary>
    Sprite,

    /// <summary>A picture drawn in nine parts: its borders keep their size, the middle stretches to <see cref="DrawItem.Size"/>.</summary>
    SlicedSprite,

    /// <summary>A bone-deformed triangle mesh in the shared vertex buffers, positions in world space.</summary>
    Mesh,

    /// <summary>A line as a strip of quads in the shared vertex buffers, two vertices per point.</summary>
    Line,

    /// <summary>A particle system's particles, one quad each, in the shared vertex buffers.</summary>
    Particles,
}

/// <summary>
/// One thing for the host to draw, in drawing order. Sprites carry a full world matrix; meshes, lines and
/// particles carry a range of the list's shared vertex and index buffers (indices are absolute, three per
/// triangle) whose vertex colours are final.
/// </summary>
public readonly record struct DrawItem
{
    public DrawKind Kind { get; init; }

    /// <summary>The renderer or particle system this item comes from.</summary>
    public Behaviour Source { get; init; }

    /// <summary>The renderer this item comes from; none for a particle system.</summary>
    public Renderer? Renderer => Source as Renderer;

    public string SortingLayerName { get; init; }

    /// <summary>The place of the sorting layer in the drawing order (an unknown name draws as "Default", 0).</summary>
    public int SortingLayer { get; init; }

    public int SortingOrder { get; init; }

    /// <summary>The picture; none for a flat coloured quad, line or particle.</summary>
    public Sprite? Sprite { get; init; }

    /// <summary>
    /// For sprites: the unit quad [-0.5, 0.5]² to world, with the picture's size, pivot and flip applied
    /// (a flip shows as a negative scale, so the picture mirrors). Identity for buffer items.
    /// </summary>
    public Matrix4x4 World { get; init; }

    /// <summary>Renderer colour times material tint.</summary>
    public Color Color { get; init; }

    /// <summary>The drawn rectangle in the object's own units (sliced size, or the picture's size).</summary>
    public Vector2 Size { get; init; }

    /// <summary>For sliced sprites: left, bottom, right and top borders in the object's own units.</summary>
    public Vector4 Border { get; init; }

    public RenderBounds Bounds { get; init; }

    public int VertexStart { get; init; }
    public int VertexCount { get; init; }
    public int IndexStart { get; init; }
    public int IndexCount { get; init; }
}

/// <summary>
/// The ordered list of what to draw this frame, and the vertex buffers that meshes, lines and particles
/// share. Built again each frame into the same arrays: a steady scene makes no garbage.
/// </summary>
public sealed class DrawList
{
    private DrawItem[] _items = new DrawItem[64];
    private int _itemCount;
    private Vector3[] _positions = new Vector3[256];
    private Vector2[] _uvs = new Vector2[256];
    private Color[] _colors = new Color[256];
    private int _vertexCount;
    private int[] _indices = new int[384];
    private int _indexCount;

    public int Count => _itemCount;

    public ref readonly DrawItem this[int index]
    {
        get
        {
            ArgumentOutOfRangeException.ThrowIfNegative(index);
            ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, _itemCount);
            return ref _items[index];
        }
    }

    public ReadOnlySpan<DrawItem> Items => _items.AsSpan(0, _itemCount);

    public ReadOnlySpan<Vector3> Positions => _positions.AsSpan(0, _vertexCount);

    public ReadOnlySpan<Vector2> Uvs => _uvs.AsSpan(0, _vertexCount);

    public ReadOnlySpan<Color> Colors => _colors.AsSpan(0, _vertexCount);

    public ReadOnlySpan<int> Indices => _indices.AsSpan(0, _indexCount);

    public int VertexCount => _vertexCount;

    public int IndexCount => _indexCount;

    public void Clear()
    {
        Array.Clear(_items, 0, _itemCount);
        _itemCount = 0;
        _vertexCount = 0;
        _indexCount = 0;
    }

    internal void Add(in DrawItem item)
    {
        if (_itemCount == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[_itemCount++] = item;
    }

    /// <summary>Makes room for <paramref name="count"/> vertices and returns where they start.</summary>
    internal int ReserveVertices(int count)
    {
        int start = _vertexCount;
        int needed = start + count;
        if (needed > _positions.Length)
        {
            int size = Math.Max(needed, _positions.Length * 2);
            Array.Resize(ref _positions, size);
            Array.Resize(ref _uvs, size);
            Array.Resize(ref _colors, size);
        }
        _vertexCount = needed;
        return start;
    }

    internal int ReserveIndices(int count)
    {
        int start = _indexCount;
        int needed = start + count;
        if (needed > _indices.Length) Array.Resize(ref _indices, Math.Max(needed, _indices.Length * 2));
        _indexCount = needed;
        return start;
    }

    internal Span<Vector3> PositionsFrom(int start, int count) => _positions.AsSpan(start, count);

    internal Span<Vector2> UvsFrom(int start, int count) => _uvs.AsSpan(start, count);

    internal Span<Color> ColorsFrom(int start, int count) => _colors.AsSpan(start, count);

    internal Span<int> IndicesFrom(int start, int count) => _indices.AsSpan(start, count);

    /// <summary>Adds quads made of four vertices each (bottom-left, bottom-right, top-right, top-left) as two triangles.</summary>
    internal void AddQuadIndices(int firstVertex, int quads)
    {
        int start = ReserveIndices(quads * 6);
        var idx = _indices.AsSpan(start, quads * 6);
        for (int q = 0; q < quads; q++)
        {
            int v = firstVertex + q * 4;
            int i = q * 6;
            idx[i] = v;
            idx[i + 1] = v + 1;
            idx[i + 2] = v + 2;
            idx[i + 3] = v;
            idx[i + 4] = v + 2;
            idx[i + 5] = v + 3;
        }
    }
}
