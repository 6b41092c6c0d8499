using Wobblecove.Platform;

namespace Wobblecove.Game.Flow;

/// <summary>
/// A full-screen picture whose opacity fades: it starts opaque and fades in when its scene opens, and
/// fades out after <see cref="sceneLoaded"/> with 1. It draws through a <see cref="ScreenOverlay"/> on
/// its own object, advanced once per frame (the engine makes one GUI pass a frame).
/// </summary>
public class ScreenFader : Behaviour
{
    /// <summary>The fader created most recently; null once that fader is destroyed.</summary>
    public static ScreenFader? instance
    {
        get => s_instance.Value;
        set => s_instance.Value = value;
    }

    private static readonly EngineStatic<ScreenFader?> s_instance = new();

    /// <summary>The picture drawn over the whole screen; with none, the fade is a flat black.</summary>
    public Sprite? FadingTexture;

    /// <summary>Change of opacity per second.</summary>
    public float FadingSpeed = 0.8f;

    [NotCloned]
    private float a = 1f;

    private int Depth = -1000;

    [NotCloned]
    private int FadingDirection = -1;

    [NotCloned]
    private ScreenOverlay? overlay;

    /// <summary>The current opacity, 0 (invisible) to 1 (opaque).</summary>
    public float Opacity => a;

    /// <summary>-1 while fading in, +1 while fading out.</summary>
    public int Direction => FadingDirection;

    /// <summary>Sets the direction: 1 fades the scene out, -1 fades it in.</summary>
    public void sceneLoaded(int direction) => FadingDirection = direction;

    protected override void Awake()
    {
        instance = this;
        overlay = GetComponent<ScreenOverlay>() ?? GameObject.AddComponent<ScreenOverlay>();
        Draw();
    }

    // The overlay is drawn only while the fader runs, as a GUI pass is made only for an enabled fader.
    protected override void OnEnable()
    {
        if (overlay.IsAlive()) overlay.Enabled = true;
    }

    protected override void OnDisable()
    {
        if (overlay.IsAlive()) overlay.Enabled = false;
    }

    protected override void Update()
    {
        a = Math.Clamp(a + FadingDirection * FadingSpeed * Time.DeltaTime, 0f, 1f);
        Draw();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    private void Draw()
    {
        if (!overlay.IsAlive()) return;
        // The GUI colour is white: the picture keeps its own colours; with no picture the fade is black.
        overlay.Color = (FadingTexture is null ? Color.Black : Color.White).WithAlpha(a);
        overlay.Depth = Depth;
        overlay.Sprite = FadingTexture;
    }
}
