namespace Wobblecove.Platform;

public readonly record struct GradientColorKey(Color Color, float Time);

public readonly record struct GradientAlphaKey(float Alpha, float Time);

/// <summary>
/// Colour along a line or over a particle's life: colour keys and alpha keys, each at a time in 0..1,
/// blended linearly between keys and held flat before the first and after the last.
/// </summary>
public sealed class Gradient
{
    private GradientColorKey[] _colorKeys = [new(Color.White, 0f), new(Color.White, 1f)];
    private GradientAlphaKey[] _alphaKeys = [new(1f, 0f), new(1f, 1f)];

    public Gradient() { }

    public Gradient(GradientColorKey[] colorKeys, GradientAlphaKey[] alphaKeys) => SetKeys(colorKeys, alphaKeys);

    /// <summary>A gradient from one colour (alpha included) to another.</summary>
    public static Gradient Between(Color start, Color end)
        => new([new(start, 0f), new(end, 1f)], [new(start.A, 0f), new(end.A, 1f)]);

    /// <summary>The colour keys in time order (a copy).</summary>
    public GradientColorKey[] ColorKeys => [.. _colorKeys];

    /// <summary>The alpha keys in time order (a copy).</summary>
    public GradientAlphaKey[] AlphaKeys => [.. _alphaKeys];

    /// <summary>Replaces the keys; times are folded into 0..1 and the keys put in time order (equal times keep their order).</summary>
    public void SetKeys(GradientColorKey[] colorKeys, GradientAlphaKey[] alphaKeys)
    {
        ArgumentNullException.ThrowIfNull(colorKeys);
        ArgumentNullException.ThrowIfNull(alphaKeys);
        var colors = new GradientColorKey[colorKeys.Length];
        for (int i = 0; i < colors.Length; i++) colors[i] = colorKeys[i] with { Time = Clamp01(colorKeys[i].Time) };
        var alphas = new GradientAlphaKey[alphaKeys.Length];
        for (int i = 0; i < alphas.Length; i++) alphas[i] = alphaKeys[i] with { Time = Clamp01(alphaKeys[i].Time) };
        // A stable sort: two keys at one time make a sharp step, in the order they were given.
        _colorKeys = [.. colors.OrderBy(static k => k.Time)];
        _alphaKeys = [.. alphas.OrderBy(static k => k.Time)];
    }

    /// <summary>The colour at time <paramref name="time"/> (clamped to 0..1); the alpha comes from the alpha keys.</summary>
    public Color Evaluate(float time)
    {
        time = Clamp01(time);
        var c = EvaluateColor(time);
        return c with { A = EvaluateAlpha(time) };
    }

    private Color EvaluateColor(float t)
    {
        var keys = _colorKeys;
        if (keys.Length == 0) return Color.White;
        if (t <= keys[0].Time) return keys[0].Color;
        for (int i = 1; i < keys.Length; i++)
        {
            if (t <= keys[i].Time)
            {
                var a = keys[i - 1];
                var b = keys[i];
                float span = b.Time - a.Time;
                return span <= 0f ? b.Color : Color.Lerp(a.Color, b.Color, (t - a.Time) / span);
            }
        }
        return keys[^1].Color;
    }

    private float EvaluateAlpha(float t)
    {
        var keys = _alphaKeys;
        if (keys.Length == 0) return 1f;
        if (t <= keys[0].Time) return keys[0].Alpha;
        for (int i = 1; i < keys.Length; i++)
        {
            if (t <= keys[i].Time)
            {
                var a = keys[i - 1];
                var b = keys[i];
                float span = b.Time - a.Time;
                return span <= 0f ? b.Alpha : a.Alpha + (b.Alpha - a.Alpha) * ((t - a.Time) / span);
            }
        }
        return keys[^1].Alpha;
    }

    /// <summary>A copy whose keys can change without touching this one.</summary>
    public Gradient Copy() => new() { _colorKeys = [.. _colorKeys], _alphaKeys = [.. _alphaKeys] };

    /// <summary>Makes the gradient run from one colour to another, reusing its key arrays when it has two keys already.</summary>
    internal void SetEnds(Color start, Color end)
    {
        // Copy and SetKeys always make arrays of their own, so no other gradient sees these change, and
        // a line recoloured every frame makes no garbage.
        if (_colorKeys.Length != 2) _colorKeys = new GradientColorKey[2];
        if (_alphaKeys.Length != 2) _alphaKeys = new GradientAlphaKey[2];
        _colorKeys[0] = new(start, 0f);
        _colorKeys[1] = new(end, 1f);
        _alphaKeys[0] = new(start.A, 0f);
        _alphaKeys[1] = new(end.A, 1f);
    }

    private static float Clamp01(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);
}
