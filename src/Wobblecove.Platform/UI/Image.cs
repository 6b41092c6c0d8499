namespace Wobblecove.Platform;

public enum ImageType { Simple, Sliced, Filled }

public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>
/// A picture (or, without a sprite, a flat colour) filling the element's rectangle. A filled image shows
/// only <see cref="FillAmount"/> of itself, which is how loading bars grow.
/// </summary>
public sealed class Image : UiElement, ISpriteTarget
{
    private float _fillAmount = 1f;

    public Sprite? Sprite { get; set; }

    public Color Color { get; set; } = Color.White;

    public ImageType Type = ImageType.Simple;

    public FillMethod FillMethod = FillMethod.Horizontal;

    /// <summary>
    /// Where the fill starts. Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial: 0 bottom,
    /// 1 right, 2 top, 3 left.
    /// </summary>
    public int FillOrigin;

    /// <summary>Radial fills turn clockwise unless this is false.</summary>
    public bool FillClockwise = true;

    /// <summary>Draws the picture as large as fits inside the rectangle without stretching it.</summary>
    public bool PreserveAspect;

    /// <summary>The shown share, kept in 0 to 1: a bar that is fed a little too much stays full.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    // The tint of a button that targets this image, stamped while the draw list is built.
    [NotCloned] internal int TintStamp;
    [NotCloned] internal Color Tint;

    internal override void OnCloned()
    {
        base.OnCloned();
        TintStamp = 0;
    }
}
