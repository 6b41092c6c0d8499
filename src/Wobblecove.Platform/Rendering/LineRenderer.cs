using System.Numerics;

namespace Wobblecove.Platform;

/// <summary>
/// A line through points, drawn as a strip of quads whose width runs from <see cref="StartWidth"/> to
/// <see cref="EndWidth"/> and whose colour follows <see cref="ColorGradient"/>, both by the distance
/// travelled along the line. The material's tint multiplies the colours; its texture stretches along.
/// </summary>
public sealed class LineRenderer : Renderer
{
    /// <summary>The points, in world space or (with <see cref="UseWorldSpace"/> off) in the object's own space.</summary>
    public Vector3[] Positions = [];

    public bool UseWorldSpace = true;

    public float StartWidth = 0.1f;

    public float EndWidth = 0.1f;

    /// <summary>Multiplies both widths.</summary>
    public float WidthMultiplier = 1f;

    public Gradient ColorGradient = new();

    public int PositionCount
    {
        get => Positions?.Length ?? 0;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            var p = Positions ?? [];
            if (p.Length == value) return;
            Array.Resize(ref p, value);
            Positions = p;
        }
    }

    /// <summary>The colour at the start of the line; setting it makes the gradient run from it to <see cref="EndColor"/>.</summary>
    public Color StartColor
    {
        get => (ColorGradient ?? new Gradient()).Evaluate(0f);
        set => EnsureGradient().SetEnds(value, EndColor);
    }

    /// <summary>The colour at the end of the line; setting it makes the gradient run from <see cref="StartColor"/> to it.</summary>
    public Color EndColor
    {
        get => (ColorGradient ?? new Gradient()).Evaluate(1f);
        set => EnsureGradient().SetEnds(StartColor, value);
    }

    private Gradient EnsureGradient() => ColorGradient ??= new Gradient();

    /// <summary>Sets one point; an index outside the line writes an error line and changes nothing.</summary>
    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)PositionCount)
        {
            Log.Error($"point {index} of the line on \"{ScenePathOrName()}\" does not exist (it has {PositionCount})");
            return;
        }
        Positions[index] = position;
    }

    /// <summary>One point; an index outside the line writes an error line and gives zero.</summary>
    public Vector3 GetPosition(int index)
    {
        if ((uint)index >= (uint)PositionCount)
        {
            Log.Error($"point {index} of the line on \"{ScenePathOrName()}\" does not exist (it has {PositionCount})");
            return Vector3.Zero;
        }
        return Positions[index];
    }

    public void SetPositions(Vector3[] positions)
    {
        ArgumentNullException.ThrowIfNull(positions);
        Positions = [.. positions];
    }

    private string ScenePathOrName() => HasGameObject ? ScenePath.Of(GameObject) : Name;

    internal override bool HasContent => PositionCount >= 2;

    private Vector3 WorldPoint(int i) => UseWorldSpace ? Positions[i] : Vector3.Transform(Positions[i], Transform.LocalToWorldMatrix);

    /// <summary>The box around the points, widened by half the widest width so that it holds the drawn strip.</summary>
    public override RenderBounds Bounds
    {
        get
        {
            int n = PositionCount;
            if (n == 0) return RenderBounds.EmptyAt(Transform.Position);
            var b = new BoundsBuilder();
            for (int i = 0; i < n; i++) b.Add(WorldPoint(i));
            float w = Math.Max(MathF.Abs(StartWidth), MathF.Abs(EndWidth)) * MathF.Abs(WidthMultiplier);
            return b.ToBounds(Transform.Position).Expand(new Vector3(w, w, 0f));
        }
    }

    /// <summary>The width at a fraction 0..1 of the length.</summary>
    public float WidthAt(float t) => (StartWidth + (EndWidth - StartWidth) * Math.Clamp(t, 0f, 1f)) * WidthMultiplier;

    internal override void AddTo(DrawList list, DrawItem header, in ViewRect view)
    {
        int n = PositionCount;
        if (n < 2) return;
        var bounds = Bounds;
        if (!view.Sees(bounds)) return;

        float total = 0f;
        for (int i = 1; i < n; i++) total += Vector3.Distance(WorldPoint(i - 1), WorldPoint(i));

        int start = list.ReserveVertices(n * 2);
        var pos = list.PositionsFrom(start, n * 2);
        var uvs = list.UvsFrom(start, n * 2);
        var colors = list.ColorsFrom(start, n * 2);
        var gradient = ColorGradient;
        var tint = Tint;
        float travelled = 0f;
        var previous = WorldPoint(0);
        for (int i = 0; i < n; i++)
        {
            var p = WorldPoint(i);
            if (i > 0) travelled += Vector3.Distance(previous, p);
            // Along the length by distance; a line of coincident points falls back to the point count.
            float t = total > 1e-6f ? travelled / total : (float)i / (n - 1);
            var normal = StripNormal(i, n) * (WidthAt(t) / 2f);
            pos[2 * i] = p + normal;
            pos[2 * i + 1] = p - normal;
            uvs[2 * i] = new Vector2(t, 1f);
            uvs[2 * i + 1] = new Vector2(t, 0f);
            var c = (gradient?.Evaluate(t) ?? Color.White) * tint;
            colors[2 * i] = c;
            colors[2 * i + 1] = c;
            previous = p;
        }

        int segments = n - 1;
        int indexStart = list.ReserveIndices(segments * 6);
        var idx = list.IndicesFrom(indexStart, segments * 6);
        for (int s = 0; s < segments; s++)
        {
            int a = start + 2 * s;
            idx[6 * s] = a;
            idx[6 * s + 1] = a + 1;
            idx[6 * s + 2] = a + 3;
            idx[6 * s + 3] = a;
            idx[6 * s + 4] = a + 3;
            idx[6 * s + 5] = a + 2;
        }

        list.Add(header with
        {
            Kind = DrawKind.Line,
            Sprite = SharedMaterial?.Texture,
            World = Matrix4x4.Identity,
            Color = tint,
            Bounds = bounds,
            VertexStart = start,
            VertexCount = n * 2,
            IndexStart = indexStart,
            IndexCount = segments * 6,
        });
    }

    /// <summary>
    /// The unit side direction at point i in the drawing plane: square to the line's direction there (the
    /// mean of the two segments meeting at an inner point), skipping points that sit on their neighbours.
    /// </summary>
    private Vector3 StripNormal(int i, int n)
    {
        var p = WorldPoint(i);
        var dir = Vector2.Zero;
        for (int j = i + 1; j < n; j++)
        {
            var d = Flat(WorldPoint(j) - p);
            if (d.LengthSquared() > 1e-12f) { dir += Vector2.Normalize(d); break; }
        }
        for (int j = i - 1; j >= 0; j--)
        {
            var d = Flat(p - WorldPoint(j));
            if (d.LengthSquared() > 1e-12f) { dir += Vector2.Normalize(d); break; }
        }
        if (dir.LengthSquared() < 1e-12f) dir = Vector2.UnitX;
        dir = Vector2.Normalize(dir);
        return new Vector3(-dir.Y, dir.X, 0f);
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    internal override void OnCloned()
    {
        base.OnCloned();
        // The gradient is the line's own: a copy that changes colour must not recolour the original.
        if (ColorGradient is not null) ColorGradient = ColorGradient.Copy();
    }
}
