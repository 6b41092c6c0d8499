using System.Numerics;

namespace Wobblecove.Platform;

/// <summary>
/// A viewport over a larger <see cref="Content"/> element that the pointer drags along the allowed axes.
/// The content never leaves a gap at an edge: it moves only as far as it reaches past the viewport, and
/// not at all along an axis where it is no larger than the viewport. What lies below the scroll view is
/// clipped to its rectangle, for drawing and for presses.
/// </summary>
public sealed class ScrollView : UiElement
{
    /// <summary>The element that moves; normally a child of the scroll view.</summary>
    public UiElement? Content;

    public bool Horizontal = true;

    public bool Vertical = true;

    /// <summary>
    /// The pointer is dragging the content: set once a press on the view has moved past the event
    /// system's threshold, cleared when that press ends. A pager watches it fall to know when to snap.
    /// </summary>
    public bool IsDragging { get; internal set; }

    /// <summary>
    /// Where the view is along the content: x 0 shows the left end and 1 the right end, y 0 the bottom
    /// and 1 the top. Along an axis where the content does not reach past the viewport it reads 0.
    /// Setting it moves the content on both axes, whatever <see cref="Horizontal"/> and <see cref="Vertical"/> say.
    /// </summary>
    public Vector2 NormalizedPosition
    {
        get
        {
            if (!TryGetLayout(out var layout)) return Vector2.Zero;
            return new Vector2(
                Normalized(layout.ViewMin.X, layout.ContentMin.X, layout.Extent.X),
                Normalized(layout.ViewMin.Y, layout.ContentMin.Y, layout.Extent.Y));
        }
        set
        {
            if (!TryGetLayout(out var layout)) return;
            var n = new Vector2(Clamp01(value.X), Clamp01(value.Y));
            var min = layout.ContentMin;
            if (layout.Extent.X > 0f) min.X = layout.ViewMin.X - n.X * layout.Extent.X;
            if (layout.Extent.Y > 0f) min.Y = layout.ViewMin.Y - n.Y * layout.Extent.Y;
            MoveContent(layout, min - layout.ContentMin);
        }
    }

    /// <summary>The content's pivot position in canvas units, for a drag to start from.</summary>
    internal bool TryGetContentPosition(out Vector2 position)
    {
        position = default;
        if (!TryGetLayout(out var layout)) return false;
        position = layout.ContentPosition;
        return true;
    }

    /// <summary>
    /// Moves the content so that its pivot would be at <paramref name="start"/> + <paramref name="delta"/>
    /// (canvas units), along the allowed axes only, held inside the reach of the content.
    /// </summary>
    internal void DragContent(Vector2 start, Vector2 delta)
    {
        if (!TryGetLayout(out var layout)) return;
        var offset = layout.ContentMin - layout.ContentPosition;
        var min = layout.ContentMin;
        if (Horizontal && layout.Extent.X > 0f)
            min.X = Math.Clamp(start.X + delta.X + offset.X, layout.ViewMin.X - layout.Extent.X, layout.ViewMin.X);
        if (Vertical && layout.Extent.Y > 0f)
            min.Y = Math.Clamp(start.Y + delta.Y + offset.Y, layout.ViewMin.Y - layout.Extent.Y, layout.ViewMin.Y);
        MoveContent(layout, min - layout.ContentMin);
    }

    internal override void OnCloned()
    {
        base.OnCloned();
        IsDragging = false;
    }

    private void MoveContent(in Layout layout, Vector2 delta)
    {
        if (delta == Vector2.Zero) return;
        var t = Content!.Transform;
        var p = layout.Space.ToCanvas(t.Position);
        t.Position = layout.Space.ToWorld(new Vector3(p.X + delta.X, p.Y + delta.Y, p.Z));
    }

    private bool TryGetLayout(out Layout layout)
    {
        layout = default;
        var content = Content;
        if (!content.IsAlive() || !HasGameObject) return false;
        var canvas = Canvas;
        if (canvas is null) return false;
        var space = new CanvasSpace(canvas);
        space.Rect(this, out var viewMin, out var viewSize);
        space.Rect(content, out var contentMin, out var contentSize);
        var p = space.ToCanvas(content.Transform.Position);
        layout = new Layout(space, viewMin, contentMin, new Vector2(p.X, p.Y), contentSize - viewSize);
        return true;
    }

    private static float Normalized(float viewMin, float contentMin, float extent)
        => extent > 0f ? Clamp01((viewMin - contentMin) / extent) : 0f;

    private static float Clamp01(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);

    /// <summary>
    /// Viewport and content in canvas units; <see cref="Extent"/> is how far the content reaches past the
    /// viewport along each axis (zero or less: it cannot scroll that way).
    /// </summary>
    private readonly record struct Layout(CanvasSpace Space, Vector2 ViewMin, Vector2 ContentMin, Vector2 ContentPosition, Vector2 Extent);
}
