namespace Wobblecove.Platform;

/// <summary>
/// A picture (or a flat colour) drawn over the whole screen after all UI: the screen fader. Overlays are
/// drawn from the highest <see cref="Depth"/> to the lowest, so a lower depth ends up on top.
/// </summary>
public sealed class ScreenOverlay : Behaviour
{
    /// <summary>The tint; its alpha is the overlay's opacity.</summary>
    public Color Color = Color.White;

    public int Depth;

    /// <summary>Stretched over the screen; null draws a flat <see cref="Color"/>.</summary>
    public Sprite? Sprite;

    internal override void EngineEnable() => GameObject.Engine.Ui.Register(this);

    internal override void EngineDisable() => GameObject.Engine.Ui.Unregister(this);
}
