using System.Numerics;
using Wobblecove.Platform;

namespace Wobblecove.Game.Demo;

/// <summary>A streamer tied at both ends, swaying in the sea breeze.</summary>
internal sealed class WavingLine : Behaviour
{
    private const int Points = 24;
    private readonly Vector3[] _points = new Vector3[Points];

    public Vector3 From;
    public Vector3 To;
    public float Sag = 0.45f;

    private LineRenderer? _line;

    protected override void Start() => _line = GetComponent<LineRenderer>();

    protected override void Update()
    {
        if (_line is null) return;
        float t0 = Time.Elapsed;
        for (int i = 0; i < Points; i++)
        {
            float f = i / (float)(Points - 1);
            var p = Vector3.Lerp(From, To, f);
            // Sags in the middle and ripples, still at both knots.
            float sag = -Sag * MathF.Sin(f * MathF.PI);
            float ripple = 0.12f * MathF.Sin(f * 9f - t0 * 3f) * MathF.Sin(f * MathF.PI);
            _points[i] = p + new Vector3(0, sag + ripple, 0);
        }
        _line.SetPositions(_points);
    }
}

/// <summary>The "Party!" button: a click, a pop of confetti and its burst of sound.</summary>
internal sealed class PartyButton : Behaviour
{
    public ParticleSystem? Confetti;
    public AudioClip? Click;
    public AudioClip? Burst;
    public int Pieces = 60;

    public void Celebrate()
    {
        if (GetComponent<AudioSource>() is { } voice)
        {
            if (Click is not null) voice.PlayOneShot(Click);
            if (Burst is not null) voice.PlayOneShot(Burst, 0.8f);
        }
        Confetti?.Emit(Pieces);
    }
}

/// <summary>A bar that fills up and empties again, as loading bars do while a child waits.</summary>
internal sealed class FillLoop : Behaviour
{
    public Image? Fill;
    public float Duration = 4f;

    protected override void Start()
    {
        if (Fill is not { } image) return;
        Tweens.To(this, 0f, 1f, Duration, v => image.FillAmount = v).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
    }
}

/// <summary>The picture fades in from dark when the scene opens.</summary>
internal sealed class FadeIn : Behaviour
{
    public float Delay = 0.2f;
    public float Duration = 1.2f;

    protected override void Start()
    {
        if (GetComponent<ScreenOverlay>() is not { } overlay) return;
        Tweens.To(this, 1f, 0f, Duration, a => overlay.Color = overlay.Color.WithAlpha(a)).SetDelay(Delay);
    }
}

/// <summary>Until the menus exist, the back key closes the demo.</summary>
internal sealed class BackKeyQuits : Behaviour
{
    protected override void Update()
    {
        if (Wobblecove.Platform.Input.GetKeyDown(Key.Escape)) Application.Quit();
    }
}
