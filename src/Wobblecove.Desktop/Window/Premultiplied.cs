using Wobblecove.Platform;

namespace Wobblecove.Desktop;

/// <summary>
/// Every picture is drawn premultiplied (colour channels already multiplied by alpha), with the blending
/// that goes with it: the art's soft edges then fade into what lies behind them instead of into black.
/// </summary>
internal static class Premultiplied
{
    public static (byte R, byte G, byte B, byte A) Bytes(Color c)
    {
        float a = Math.Clamp(c.A, 0f, 1f);
        return (ToByte(c.R * a), ToByte(c.G * a), ToByte(c.B * a), ToByte(a));
    }

    public static Raylib_cs.Color Straight(Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
