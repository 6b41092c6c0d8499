using System.Numerics;

namespace Wobblecove.Platform;

/// <summary>
/// A picture: a content path (an SVG file under content/art), its size in pixels, its pivot and the
/// borders that sliced drawing keeps unstretched. 100 pixels are one world unit.
/// </summary>
public sealed class Sprite
{
    public const float DefaultPixelsPerUnit = 100f;

    public Sprite(string path, Vector2 sizePixels, Vector2? pivot = null, Vector4 border = default, float pixelsPerUnit = DefaultPixelsPerUnit)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(pixelsPerUnit);
        Path = path;
        SizePixels = sizePixels;
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        Border = border;
        PixelsPerUnit = pixelsPerUnit;
    }

    /// <summary>The content path, which the host turns into a texture.</summary>
    public string Path { get; }

    /// <summary>The name shown in logs and dumps: the file name without its extension (and without a template's arguments).</summary>
    public string Name => System.IO.Path.GetFileNameWithoutExtension(SvgTemplate.FileOf(Path));

    public Vector2 SizePixels { get; }

    /// <summary>Where the object's origin sits in the picture, (0, 0) bottom-left to (1, 1) top-right.</summary>
    public Vector2 Pivot { get; }

    /// <summary>Left, bottom, right and top borders in pixels, for sliced drawing.</summary>
    public Vector4 Border { get; }

    public float PixelsPerUnit { get; }

    /// <summary>The size in world units.</summary>
    public Vector2 Size => SizePixels / PixelsPerUnit;

    /// <summary>The picture's centre relative to the pivot, in world units.</summary>
    public Vector2 LocalCenter => (new Vector2(0.5f, 0.5f) - Pivot) * Size;

    public override string ToString() => Path;
}

/// <summary>A component that shows a picture in a colour (a sprite renderer, a UI image); animation clips key both.</summary>
public interface ISpriteTarget
{
    Sprite? Sprite { get; set; }

    Color Color { get; set; }
}

/// <summary>
/// A component that covers a rectangle of its object's local space (a sprite renderer covers its picture):
/// a box collider added next to it without a size of its own takes that rectangle.
/// </summary>
public interface ILocalShapeSource
{
    bool TryGetLocalRect(out Vector2 center, out Vector2 size);
}
