namespace Wobblecove.Platform;

public enum TextAlignment
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>A line or block of text inside the element's rectangle; the host lays it out and draws it.</summary>
public sealed class Text : UiElement
{
    public string Content = "";

    /// <summary>In canvas units: the text grows with the screen like everything else on the canvas.</summary>
    public int FontSize = 14;

    public Color Color = new(0.196f, 0.196f, 0.196f, 1f);

    public TextAlignment Alignment = TextAlignment.UpperLeft;

    public bool Bold;
}
