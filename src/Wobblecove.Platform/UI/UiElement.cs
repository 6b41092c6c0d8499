using System.Numerics;

namespace Wobblecove.Platform;

/// <summary>
/// A part of the UI on an object below a canvas. The element covers a rectangle of <see cref="Size"/>
/// canvas units around its transform's position relative to the canvas object; <see cref="Pivot"/> says
/// which point of the rectangle sits at that position ((0, 0) bottom-left, (1, 1) top-right). Local
/// positions and scales of the transforms in between add up, so a panel moves its buttons with it.
/// </summary>
public abstract class UiElement : Behaviour
{
    public Vector2 Size = new(100f, 100f);

    public Vector2 Pivot = new(0.5f, 0.5f);

    /// <summary>Whether a press can land on this element (and so block what lies under it).</summary>
    public bool RaycastTarget = true;

    /// <summary>The nearest canvas at or above this object, or null when the element is under none.</summary>
    public Canvas? Canvas => FindCanvas(Transform);

    /// <summary>The rectangle in canvas units; false when the element is under no canvas.</summary>
    public bool TryGetCanvasRect(out Vector2 min, out Vector2 size)
    {
        var canvas = Canvas;
        if (canvas is null)
        {
            min = size = Vector2.Zero;
            return false;
        }
        var space = new CanvasSpace(canvas);
        space.Rect(this, out min, out size);
        return true;
    }

    /// <summary>The rectangle on the screen in pixels from the bottom-left corner; empty under no canvas.</summary>
    public PixelRect ScreenRect
    {
        get
        {
            var canvas = Canvas;
            return canvas is null ? default : new CanvasSpace(canvas).ScreenRect(this);
        }
    }

    /// <summary>Whether the screen point lies in <see cref="ScreenRect"/> (geometry only: activity is not asked).</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint) => ScreenRect.Contains(screenPoint);

    internal static Canvas? FindCanvas(Transform? t)
    {
        for (; t is not null; t = t.Parent)
        {
            var components = t.GameObject.Components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is Canvas c && !c.IsDestroyed) return c;
            }
        }
        return null;
    }
}

/// <summary>
/// One canvas's frame of reference, worked out once and reused for every element below it: the
/// inverse of the canvas transform is the one costly part.
/// </summary>
internal readonly struct CanvasSpace
{
    private readonly Matrix4x4 _worldToCanvas;
    private readonly Vector3 _canvasScale;
    private readonly Vector2 _screenCentre;

    public CanvasSpace(Canvas canvas)
    {
        Canvas = canvas;
        _worldToCanvas = canvas.Transform.WorldToLocalMatrix;
        _canvasScale = Abs(canvas.Transform.LossyScale);
        Scale = canvas.ScaleFactor;
        _screenCentre = canvas.CanvasToScreen(Vector2.Zero);
    }

    public Canvas Canvas { get; }

    /// <summary>Pixels per canvas unit.</summary>
    public float Scale { get; }

    /// <summary>A world point in canvas units (z kept as the canvas's own depth).</summary>
    public Vector3 ToCanvas(Vector3 world) => Vector3.Transform(world, _worldToCanvas);

    public Vector3 ToWorld(Vector3 canvasPoint) => Canvas.Transform.TransformPoint(canvasPoint);

    /// <summary>The element's scale relative to the canvas: a button grown by a tween is bigger on screen.</summary>
    public Vector2 RelativeScale(Transform t)
    {
        var s = Abs(t.LossyScale);
        return new Vector2(Divide(s.X, _canvasScale.X), Divide(s.Y, _canvasScale.Y));
    }

    public void Rect(UiElement element, out Vector2 min, out Vector2 size)
    {
        var t = element.Transform;
        var p = ToCanvas(t.Position);
        size = element.Size * RelativeScale(t);
        min = new Vector2(p.X, p.Y) - element.Pivot * size;
    }

    public PixelRect ScreenRect(UiElement element)
    {
        Rect(element, out var min, out var size);
        return ToScreen(min, size);
    }

    public PixelRect ToScreen(Vector2 min, Vector2 size)
    {
        var screenMin = _screenCentre + min * Scale;
        return new PixelRect(screenMin.X, screenMin.Y, size.X * Scale, size.Y * Scale);
    }

    private static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));

    private static float Divide(float a, float b) => b == 0f ? a : a / b;
}
