/*
 * Immutable colour arithmetic and hex parsing, where each operation returns a new value and no
 * channel is clamped, so components outside 0..1 pass through.
 */
using System.Globalization;

namespace Wobblecove.Platform;

/// <summary>A straight (not premultiplied) RGBA colour with channels in 0..1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1, 1);
    public static readonly Color Black = new(0, 0, 0, 1);
    public static readonly Color Clear = new(0, 0, 0, 0);

    public static Color Lerp(Color a, Color b, float t)
    {
        // Keeps the blend between the two ends: t = 1.5 gives b instead of overshooting it.
        t = Math.Clamp(t, 0f, 1f);
        return new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    /// <summary>
    /// Alpha multiplies too, so White leaves the other colour unchanged.
    /// </summary>
    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    public Color WithAlpha(float a) => this with { A = a };

    /// <summary>"#rrggbb" or "#rrggbbaa".</summary>
    public static Color FromHex(string hex)
    {
        var h = hex.TrimStart('#');
        if (h.Length is not (6 or 8) || !uint.TryParse(h, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v))
            throw new FormatException($"\"{hex}\" is not a colour of the form #rrggbb or #rrggbbaa");
        // Six digits gain an opaque alpha byte so both forms unpack with the same shifts:
        // "#ff8000" becomes 0xff8000ff, giving R 1, G 128/255, B 0, A 1.
        if (h.Length == 6) v = (v << 8) | 0xff;
        return new Color(((v >> 24) & 0xff) / 255f, ((v >> 16) & 0xff) / 255f, ((v >> 8) & 0xff) / 255f, (v & 0xff) / 255f);
    }
}
