using System.Numerics;

namespace Wobblecove.Platform;

public enum SpriteDrawMode
{
    /// <summary>The picture at its own size.</summary>
    Simple,

    /// <summary>The picture stretched to <see cref="SpriteRenderer.Size"/>, its borders kept at their own size.</summary>
    Sliced,
}

/// <summary>Draws a sprite at its object's transform, in a colour, optionally mirrored or sliced.</summary>
public sealed class SpriteRenderer : Renderer, ISpriteTarget, ILocalShapeSource
{
    public bool FlipX;
    public bool FlipY;
    public SpriteDrawMode DrawMode = SpriteDrawMode.Simple;

    private Vector2 _size;
    private bool _sizeSet;

    public Sprite? Sprite { get; set; }

    public Color Color { get; set; } = Color.White;

    /// <summary>
    /// The drawn size in the object's own units. In sliced mode it is the size given (the picture's own
    /// size until one is given); in simple mode it is always the picture's size, and a size given waits
    /// for sliced mode.
    /// </summary>
    public Vector2 Size
    {
        get
        {
            if (Sprite is null) return DrawMode == SpriteDrawMode.Sliced && _sizeSet ? _size : Vector2.Zero;
            return DrawMode == SpriteDrawMode.Sliced && _sizeSet ? _size : Sprite.Size;
        }
        set
        {
            _size = value;
            _sizeSet = true;
        }
    }

    internal override bool HasContent => Sprite is not null;

    public override RenderBounds Bounds
    {
        get
        {
            if (Sprite is null) return RenderBounds.EmptyAt(Transform.Position);
            return QuadBounds(QuadMatrix());
        }
    }

    /// <summary>The rectangle the picture covers in the object's local space, around the pivot, mirrored by the flips.</summary>
    public bool TryGetLocalRect(out Vector2 center, out Vector2 size)
    {
        if (Sprite is null)
        {
            center = default;
            size = default;
            return false;
        }
        size = Vector2.Abs(Size);
        center = (new Vector2(0.5f, 0.5f) - Sprite.Pivot) * size;
        if (FlipX) center.X = -center.X;
        if (FlipY) center.Y = -center.Y;
        return true;
    }

    /// <summary>The unit quad [-0.5, 0.5]² to world: size, pivot and flip, then the object's transform.</summary>
    internal Matrix4x4 QuadMatrix()
    {
        TryGetLocalRect(out var center, out var size);
        float sx = FlipX ? -size.X : size.X;
        float sy = FlipY ? -size.Y : size.Y;
        return Matrix4x4.CreateScale(sx, sy, 1f) * Matrix4x4.CreateTranslation(center.X, center.Y, 0f) * Transform.LocalToWorldMatrix;
    }

    internal static RenderBounds QuadBounds(in Matrix4x4 m)
    {
        var b = new BoundsBuilder();
        b.Add(Vector3.Transform(new Vector3(-0.5f, -0.5f, 0f), m));
        b.Add(Vector3.Transform(new Vector3(0.5f, -0.5f, 0f), m));
        b.Add(Vector3.Transform(new Vector3(0.5f, 0.5f, 0f), m));
        b.Add(Vector3.Transform(new Vector3(-0.5f, 0.5f, 0f), m));
        return b.ToBounds(m.Translation);
    }

    internal override void AddTo(DrawList list, DrawItem header, in ViewRect view)
    {
        var sprite = Sprite;
        if (sprite is null) return;
        var world = QuadMatrix();
        var bounds = QuadBounds(world);
        if (!view.Sees(bounds)) return;
        bool sliced = DrawMode == SpriteDrawMode.Sliced;
        list.Add(header with
        {
            Kind = sliced ? DrawKind.SlicedSprite : DrawKind.Sprite,
            Sprite = sprite,
            World = world,
            Color = Color * Tint,
            Size = Size,
            Border = sliced ? sprite.Border / sprite.PixelsPerUnit : Vector4.Zero,
            Bounds = bounds,
        });
    }
}
