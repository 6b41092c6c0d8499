using System.Globalization;

namespace Wobblecove.Automation;

/// <summary>A screen size in pixels, as <c>--screen WxH</c> gives it.</summary>
public readonly record struct ScreenSize(int Width, int Height)
{
    public const int MinimumSide = 64;
    public const int MaximumSide = 16384;

    /// <summary>Headless runs use this unless told otherwise, so that figures that depend on the screen repeat.</summary>
    public static readonly ScreenSize HeadlessDefault = new(1920, 1080);

    public override string ToString() => $"{Width}x{Height}";

    /// <summary>"WxH" (or "WXH"), both sides whole numbers within <see cref="MinimumSide"/>..<see cref="MaximumSide"/>.</summary>
    public static bool TryParse(string? text, out ScreenSize size)
    {
        size = default;
        if (string.IsNullOrEmpty(text)) return false;
        int x = text.IndexOfAny(['x', 'X']);
        if (x <= 0 || x != text.LastIndexOfAny(['x', 'X'])) return false;
        if (!int.TryParse(text.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out int w)) return false;
        if (!int.TryParse(text.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int h)) return false;
        if (w is < MinimumSide or > MaximumSide || h is < MinimumSide or > MaximumSide) return false;
        size = new ScreenSize(w, h);
        return true;
    }
}
