using System.Numerics;

namespace Wobblecove.Platform;

/// <summary>
/// The UI canvases, their event system and the GUI overlay pass. Each frame, before physics and the
/// behaviours, it follows the press: a press on an interactable button selects it and a release on the
/// same button clicks it; a press anywhere else clears the selection; a press on a scroll view that
/// moves far enough scrolls it instead. Hosts fill a <see cref="UiDrawList"/> from it to draw.
/// </summary>
public sealed class UiSystem
{
    private readonly Engine _engine;
    private readonly List<Canvas> _canvases = [];
    private readonly List<Canvas> _sorted = [];
    private readonly List<Button> _buttons = [];
    private readonly List<ScreenOverlay> _overlays = [];
    private readonly List<EventSystem> _eventSystems = [];
    private int _tintStamp;

    // The press being followed, from the frame it went down to the frame it came up.
    private bool _pressing;
    private Vector2 _pressPosition;
    private Button? _pressedButton;
    private ScrollView? _pressedScroll;
    private Vector2 _contentStart;
    private bool _dragging;

    internal UiSystem(Engine engine) => _engine = engine;

    /// <summary>The first enabled event system that is still enabled, or null.</summary>
    public EventSystem? CurrentEventSystem => _eventSystems.Count > 0 ? _eventSystems[0] : null;

    // ---- registration (enabled components only) ----

    internal void Register(Canvas c) => AddOnce(_canvases, c);
    internal void Unregister(Canvas c) => _canvases.Remove(c);
    internal void Register(Button b) => AddOnce(_buttons, b);
    internal void Unregister(Button b)
    {
        _buttons.Remove(b);
        if (_pressedButton == b) _pressedButton = null;
    }
    internal void Register(ScreenOverlay o) => AddOnce(_overlays, o);
    internal void Unregister(ScreenOverlay o) => _overlays.Remove(o);
    internal void Register(EventSystem e) => AddOnce(_eventSystems, e);
    internal void Unregister(EventSystem e) => _eventSystems.Remove(e);

    private static void AddOnce<T>(List<T> list, T item) where T : class
    {
        if (!list.Contains(item)) list.Add(item);
    }

    // ---- the press ----

    internal void ProcessPress()
    {
        var input = _engine.Input;
        bool down, up, canceled = false;
        Vector2 position;
        if (input.PointerWentDown || input.PointerHeld || input.PointerWentUp)
        {
            down = input.PointerWentDown;
            up = input.PointerWentUp;
            position = input.PointerPosition;
        }
        else if (input.TouchCount > 0)
        {
            // A host that reports only touches: the first touch is the pointer.
            var touch = input.GetTouch(0);
            down = touch.Phase == TouchPhase.Began;
            up = touch.Phase is TouchPhase.Ended or TouchPhase.Canceled;
            canceled = touch.Phase == TouchPhase.Canceled;
            position = touch.Position;
        }
        else
        {
            return;
        }

        var events = CurrentEventSystem;
        if (events is null)
        {
            EndPress();
            return;
        }
        if (down) BeginPress(events, position);
        if (!_pressing) return;
        FollowDrag(events, position);
        if (up)
        {
            var button = _pressedButton;
            EndPress();
            if (!canceled && button.IsAlive() && button.IsActiveAndEnabled && button.Interactable
                && FindButton(Raycast(position)) == button)
            {
                button.Click();
            }
        }
    }

    private void BeginPress(EventSystem events, Vector2 position)
    {
        EndPress();
        var hit = Raycast(position);
        var button = FindButton(hit);
        if (button is not null && button.Interactable)
        {
            events.SetSelectedGameObject(button.GameObject);
            button.IsPressed = true;
            _pressedButton = button;
        }
        else
        {
            events.SetSelectedGameObject(null);
        }
        _pressedScroll = FindScrollView(hit);
        if (_pressedScroll is not null && !_pressedScroll.TryGetContentPosition(out _contentStart)) _pressedScroll = null;
        _pressing = true;
        _pressPosition = position;
        _dragging = false;
    }

    private void FollowDrag(EventSystem events, Vector2 position)
    {
        var scroll = _pressedScroll;
        if (scroll is null) return;
        if (!scroll.IsAlive() || !scroll.IsActiveAndEnabled)
        {
            scroll.IsDragging = false;
            _pressedScroll = null;
            return;
        }
        var moved = position - _pressPosition;
        if (!_dragging)
        {
            // Only movement along an axis that scrolls counts: a finger that wobbles up and down on a
            // sideways strip still taps the button under it.
            float along = Math.Max(scroll.Horizontal ? MathF.Abs(moved.X) : 0f, scroll.Vertical ? MathF.Abs(moved.Y) : 0f);
            if (along <= events.DragThreshold) return;
            _dragging = true;
            scroll.IsDragging = true;
            if (_pressedButton.IsAlive()) _pressedButton.IsPressed = false;
            _pressedButton = null;
        }
        var canvas = scroll.Canvas;
        if (canvas is null) return;
        scroll.DragContent(_contentStart, moved / canvas.ScaleFactor);
    }

    private void EndPress()
    {
        if (_pressedButton.IsAlive()) _pressedButton.IsPressed = false;
        _pressedButton = null;
        if (_pressedScroll is not null) _pressedScroll.IsDragging = false;
        _pressedScroll = null;
        _pressing = false;
        _dragging = false;
    }

    /// <summary>The nearest enabled button at or above the element.</summary>
    private static Button? FindButton(UiElement? hit)
    {
        for (var t = hit?.Transform; t is not null; t = t.Parent)
        {
            var components = t.GameObject.Components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is Button b && !b.IsDestroyed && b.IsActiveAndEnabled) return b;
            }
        }
        return null;
    }

    private static ScrollView? FindScrollView(UiElement? hit)
    {
        for (var t = hit?.Transform; t is not null; t = t.Parent)
        {
            var components = t.GameObject.Components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is ScrollView s && !s.IsDestroyed && s.IsActiveAndEnabled) return s;
            }
        }
        return null;
    }

    /// <summary>Where the pointer is: the pointer button's position, or the first touch on a touch-only host.</summary>
    internal Vector2 CurrentPointerPosition()
    {
        var input = _engine.Input;
        if (!input.PointerHeld && !input.PointerWentUp && !input.PointerWentDown && input.TouchCount > 0) return input.GetTouch(0).Position;
        return input.PointerPosition;
    }

    // ---- walking the canvases ----

    /// <summary>
    /// The topmost element that takes presses at the screen point: the one drawn last (higher canvas
    /// sorting order, then later in hierarchy order), or null.
    /// </summary>
    public UiElement? Raycast(Vector2 screenPoint)
    {
        var walk = new Walk { Point = screenPoint };
        SortCanvases();
        foreach (var canvas in _sorted)
        {
            walk.Space = new CanvasSpace(canvas);
            Visit(canvas.Transform, ref walk, false, default, true);
        }
        return walk.Hit;
    }

    /// <summary>Refills <paramref name="list"/> with this frame's UI items and overlays, in drawing order.</summary>
    public void BuildUiDrawList(UiDrawList list)
    {
        ArgumentNullException.ThrowIfNull(list);
        list.Clear();
        StampTints();
        var walk = new Walk { List = list, TintStamp = _tintStamp };
        SortCanvases();
        foreach (var canvas in _sorted)
        {
            walk.Space = new CanvasSpace(canvas);
            Visit(canvas.Transform, ref walk, false, default, true);
        }
        var screen = new PixelRect(0, 0, _engine.ScreenWidth, _engine.ScreenHeight);
        foreach (var overlay in _overlays)
        {
            if (overlay.IsDestroyed || !overlay.IsActiveAndEnabled) continue;
            list.AddOverlay(new ScreenOverlayDrawItem(overlay, overlay.Sprite, overlay.Color, overlay.Depth, screen));
        }
    }

    private struct Walk
    {
        public CanvasSpace Space;
        public UiDrawList? List;
        public int TintStamp;
        public Vector2 Point;
        public UiElement? Hit;
    }

    private static void Visit(Transform t, ref Walk walk, bool hasClip, PixelRect clip, bool isCanvasRoot)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy) return;
        var components = go.Components;
        if (!isCanvasRoot)
        {
            // A canvas below a canvas draws itself, in its own place among the canvases.
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is Canvas) return;
            }
        }
        bool childClip = hasClip;
        var childClipRect = clip;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not UiElement e || e.IsDestroyed || !e.Enabled) continue;
            var rect = walk.Space.ScreenRect(e);
            if (walk.List is { } list)
            {
                if (e is Image image) list.Add(ImageItem(image, rect, ref walk, hasClip, clip));
                else if (e is Text text) list.Add(TextItem(text, rect, ref walk, hasClip, clip));
            }
            else if (e.RaycastTarget && rect.Contains(walk.Point) && (!hasClip || clip.Contains(walk.Point)))
            {
                walk.Hit = e;
            }
            if (e is ScrollView)
            {
                childClipRect = childClip ? Intersect(childClipRect, rect) : rect;
                childClip = true;
            }
        }
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) Visit(children[i], ref walk, childClip, childClipRect, false);
    }

    private static UiDrawItem ImageItem(Image image, PixelRect rect, ref Walk walk, bool hasClip, PixelRect clip)
    {
        var color = image.TintStamp == walk.TintStamp ? image.Color * image.Tint : image.Color;
        var sprite = image.Sprite;
        if (image.PreserveAspect && sprite is not null && image.Type != ImageType.Sliced) rect = Fit(rect, sprite.SizePixels, image.Pivot);
        var border = Vector4.Zero;
        if (sprite is not null && image.Type == ImageType.Sliced)
        {
            // Sprite pixels are canvas units at 100 pixels per unit, like world pictures.
            border = sprite.Border * (Sprite.DefaultPixelsPerUnit / sprite.PixelsPerUnit) * walk.Space.Scale;
        }
        return new UiDrawItem
        {
            Kind = UiDrawKind.Image,
            Element = image,
            Canvas = walk.Space.Canvas,
            Rect = rect,
            Color = color,
            HasClip = hasClip,
            ClipRect = clip,
            Sprite = sprite,
            ImageType = image.Type,
            FillMethod = image.FillMethod,
            FillOrigin = image.FillOrigin,
            FillClockwise = image.FillClockwise,
            FillAmount = image.Type == ImageType.Filled ? image.FillAmount : 1f,
            ScreenBorder = border,
        };
    }

    private static UiDrawItem TextItem(Text text, PixelRect rect, ref Walk walk, bool hasClip, PixelRect clip) => new()
    {
        Kind = UiDrawKind.Text,
        Element = text,
        Canvas = walk.Space.Canvas,
        Rect = rect,
        Color = text.Color,
        HasClip = hasClip,
        ClipRect = clip,
        Text = text.Content,
        FontSizePixels = text.FontSize * walk.Space.Scale,
        Alignment = text.Alignment,
        Bold = text.Bold,
    };

    /// <summary>The largest rectangle of the picture's shape inside <paramref name="rect"/>, placed by the pivot.</summary>
    private static PixelRect Fit(PixelRect rect, Vector2 picture, Vector2 pivot)
    {
        if (picture.X <= 0f || picture.Y <= 0f || rect.Width <= 0f || rect.Height <= 0f) return rect;
        float aspect = picture.X / picture.Y;
        if (rect.Width / rect.Height > aspect)
        {
            float w = rect.Height * aspect;
            return rect with { X = rect.X + (rect.Width - w) * pivot.X, Width = w };
        }
        float h = rect.Width / aspect;
        return rect with { Y = rect.Y + (rect.Height - h) * pivot.Y, Height = h };
    }

    private static PixelRect Intersect(PixelRect a, PixelRect b)
    {
        float x0 = Math.Max(a.X, b.X), y0 = Math.Max(a.Y, b.Y);
        float x1 = Math.Min(a.X + a.Width, b.X + b.Width), y1 = Math.Min(a.Y + a.Height, b.Y + b.Height);
        return new PixelRect(x0, y0, Math.Max(0f, x1 - x0), Math.Max(0f, y1 - y0));
    }

    /// <summary>Marks every enabled button's image with the button's tint for this build.</summary>
    private void StampTints()
    {
        _tintStamp++;
        foreach (var button in _buttons)
        {
            if (button.IsDestroyed || !button.IsActiveAndEnabled) continue;
            var image = button.TintedImage;
            if (image is null) continue;
            image.TintStamp = _tintStamp;
            image.Tint = button.CurrentTint;
        }
    }

    /// <summary>The enabled canvases in drawing order: by sorting order, ties in hierarchy order.</summary>
    private void SortCanvases()
    {
        _sorted.Clear();
        foreach (var canvas in _canvases)
        {
            if (canvas.IsDestroyed || !canvas.IsActiveAndEnabled) continue;
            int i = _sorted.Count;
            while (i > 0 && CompareCanvases(_sorted[i - 1], canvas) > 0) i--;
            _sorted.Insert(i, canvas);
        }
    }

    private int CompareCanvases(Canvas a, Canvas b)
    {
        int byOrder = a.SortingOrder.CompareTo(b.SortingOrder);
        return byOrder != 0 ? byOrder : CompareHierarchy(a.Transform, b.Transform);
    }

    /// <summary>
    /// Hierarchy order of two objects: an ancestor before its descendants, earlier siblings before later
    /// ones, the active scene's objects before those kept across loads.
    /// </summary>
    internal int CompareHierarchy(Transform a, Transform b)
    {
        if (a == b) return 0;
        int da = Depth(a), db = Depth(b);
        var x = a;
        var y = b;
        while (da > db) { x = x.Parent!; da--; }
        while (db > da) { y = y.Parent!; db--; }
        if (x == y) return a == x ? -1 : 1;
        while (x.Parent != y.Parent)
        {
            x = x.Parent!;
            y = y.Parent!;
        }
        if (x.Parent is not null) return x.Parent.Children.IndexOf(x).CompareTo(x.Parent.Children.IndexOf(y));
        var sa = x.GameObject.Scene;
        var sb = y.GameObject.Scene;
        if (sa != sb) return sa == _engine.Scenes.KeptScene ? 1 : -1;
        return sa.RootIndexOf(x.GameObject).CompareTo(sa.RootIndexOf(y.GameObject));
    }

    private static int Depth(Transform t)
    {
        int d = 0;
        for (var p = t.Parent; p is not null; p = p.Parent) d++;
        return d;
    }
}
