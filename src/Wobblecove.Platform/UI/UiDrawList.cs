using System.Numerics;
using System.Runtime.InteropServices;

namespace Wobblecove.Platform;

public enum UiDrawKind { Image, Text }

/// <summary>
/// One thing the UI pass draws, already placed on the screen: rectangles are pixels from the
/// bottom-left corner, colours carry the button tint, font sizes and slicing borders are in pixels.
/// </summary>
public readonly struct UiDrawItem
{
    public UiDrawKind Kind { get; init; }

    public UiElement Element { get; init; }

    public Canvas Canvas { get; init; }

    /// <summary>Where to draw. For an image that keeps its aspect this is the fitted part of the element's rectangle.</summary>
    public PixelRect Rect { get; init; }

    public Color Color { get; init; }

    /// <summary>Whether <see cref="ClipRect"/> applies (the item lies inside a scroll view).</summary>
    public bool HasClip { get; init; }

    public PixelRect ClipRect { get; init; }

    // ---- images ----
    public Sprite? Sprite { get; init; }

    public ImageType ImageType { get; init; }

    public FillMethod FillMethod { get; init; }

    public int FillOrigin { get; init; }

    public bool FillClockwise { get; init; }

    /// <summary>The shown share of a filled image; 1 for other image types.</summary>
    public float FillAmount { get; init; }

    /// <summary>Left, bottom, right and top slicing borders on the screen, in pixels.</summary>
    public Vector4 ScreenBorder { get; init; }

    // ---- texts ----
    public string? Text { get; init; }

    public float FontSizePixels { get; init; }

    public TextAlignment Alignment { get; init; }

    public bool Bold { get; init; }
}

/// <summary>A full-screen overlay as the GUI pass draws it.</summary>
public readonly record struct ScreenOverlayDrawItem(ScreenOverlay Overlay, Sprite? Sprite, Color Color, int Depth, PixelRect Rect);

/// <summary>
/// What the UI and GUI passes draw this frame, in drawing order: canvas items, then the full-screen
/// overlays. The host keeps one and has it refilled every frame; its storage is reused.
/// </summary>
public sealed class UiDrawList
{
    private readonly List<UiDrawItem> _items = [];
    private readonly List<ScreenOverlayDrawItem> _overlays = [];

    public IReadOnlyList<UiDrawItem> Items => _items;

    public IReadOnlyList<ScreenOverlayDrawItem> Overlays => _overlays;

    /// <summary>The items without an enumerator: what a host walks every frame.</summary>
    public ReadOnlySpan<UiDrawItem> ItemSpan => CollectionsMarshal.AsSpan(_items);

    public ReadOnlySpan<ScreenOverlayDrawItem> OverlaySpan => CollectionsMarshal.AsSpan(_overlays);

    public void Clear()
    {
        _items.Clear();
        _overlays.Clear();
    }

    internal void Add(in UiDrawItem item) => _items.Add(item);

    /// <summary>Inserts in drawing order: higher depth first; equal depths keep the order they came in.</summary>
    internal void AddOverlay(in ScreenOverlayDrawItem item)
    {
        int i = _overlays.Count;
        while (i > 0 && _overlays[i - 1].Depth < item.Depth) i--;
        _overlays.Insert(i, item);
    }
}
