using System.Numerics;

namespace Wobblecove.Platform;

/// <summary>
/// The root of a piece of UI. Everything below it is laid out in canvas units: a reference screen
/// <see cref="ReferenceHeight"/> units high, origin at the screen centre, x right, y up. The canvas grows
/// and shrinks with the screen height, so a button keeps its share of the screen on every device.
/// </summary>
public sealed class Canvas : Behaviour
{
    public const float DefaultReferenceHeight = 1080f;

    /// <summary>Among canvases, a higher order is drawn later, on top, and is hit first.</summary>
    public int SortingOrder;

    /// <summary>The screen height, in canvas units, at which one canvas unit is one pixel.</summary>
    public float ReferenceHeight = DefaultReferenceHeight;

    /// <summary>Pixels per canvas unit on the current screen.</summary>
    public float ScaleFactor
    {
        get
        {
            float reference = ReferenceHeight;
            // A canvas set up with no height would divide by zero and send the UI off the screen.
            if (!(reference > 0f) || float.IsInfinity(reference)) reference = DefaultReferenceHeight;
            return Math.Max(1, ScreenSize.Y) / reference;
        }
    }

    /// <summary>The whole screen in canvas units.</summary>
    public Vector2 Size => ScreenSize / ScaleFactor;

    /// <summary>A canvas point as a screen point (pixels from the bottom-left corner).</summary>
    public Vector2 CanvasToScreen(Vector2 canvasPoint) => ScreenSize / 2f + canvasPoint * ScaleFactor;

    /// <summary>A screen point (pixels from the bottom-left corner) as a canvas point.</summary>
    public Vector2 ScreenToCanvas(Vector2 screenPoint) => (screenPoint - ScreenSize / 2f) / ScaleFactor;

    private Vector2 ScreenSize
    {
        get
        {
            var engine = HasGameObject ? GameObject.Engine : Engine.Current;
            return engine is null ? new Vector2(1920, 1080) : new Vector2(engine.ScreenWidth, engine.ScreenHeight);
        }
    }

    internal override void EngineEnable() => GameObject.Engine.Ui.Register(this);

    internal override void EngineDisable() => GameObject.Engine.Ui.Unregister(this);
}
