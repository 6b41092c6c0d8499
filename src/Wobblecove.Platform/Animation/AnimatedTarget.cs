namespace Wobblecove.Platform;

/// <summary>
/// One object a clip animates, with the channels keyed on it: resolved once per clip (and again on a
/// rebind) so that a frame only evaluates curves and writes values.
/// </summary>
internal sealed class AnimatedTarget
{
    public const int ChannelCount = (int)AnimatedProperty.ColorA + 1;
    private const int PositionBits = 0b111;
    private const int EulerBits = 0b111 << 3;
    private const int ScaleBits = 0b111 << 6;
    private const int ColorBits = 0b1111 << 9;

    public AnimatedTarget(string path, Transform? transform)
    {
        Path = path;
        Transform = transform;
    }

    public string Path { get; }
    public Transform? Transform { get; }
    public readonly FloatCurve?[] Curves = new FloatCurve?[ChannelCount];
    public readonly float[] Values = new float[ChannelCount];
    public int Mask;
    public StepCurve<Sprite?>? SpriteCurve;
    public StepCurve<bool>? ActiveCurve;

    // What a default pose holds for the step keys.
    public bool HasSprite;
    public Sprite? Sprite;
    public bool HasActive;
    public bool Active;

    private ISpriteTarget? _spriteTarget;

    public bool NeedsSpriteTarget => (Mask & ColorBits) != 0 || HasSprite || SpriteCurve is not null;

    /// <summary>The first component on the object that shows a picture, looked up again if it went away.</summary>
    public ISpriteTarget? SpriteTarget
    {
        get
        {
            if (_spriteTarget is EngineObject { IsDestroyed: true }) _spriteTarget = null;
            if (_spriteTarget is null && Transform is { IsDestroyed: false } t) _spriteTarget = t.GameObject.GetComponent<ISpriteTarget>();
            return _spriteTarget;
        }
    }

    /// <summary>Reads the present value of every masked channel (and step value) into this target: a pose to go back to.</summary>
    public void Capture()
    {
        var t = Transform;
        if (t is null) return;
        var p = t.LocalPosition;
        var e = (Mask & EulerBits) != 0 ? t.LocalEulerAngles : default;
        var s = t.LocalScale;
        var target = NeedsSpriteTarget ? SpriteTarget : null;
        var c = target?.Color ?? Color.White;
        Values[0] = p.X; Values[1] = p.Y; Values[2] = p.Z;
        Values[3] = e.X; Values[4] = e.Y; Values[5] = e.Z;
        Values[6] = s.X; Values[7] = s.Y; Values[8] = s.Z;
        Values[9] = c.R; Values[10] = c.G; Values[11] = c.B; Values[12] = c.A;
        if (HasSprite) Sprite = target?.Sprite;
        if (HasActive) Active = t.GameObject.ActiveSelf;
    }

    /// <summary>Evaluates the keyed channels at a time of the clip and writes them.</summary>
    public void Evaluate(float time)
    {
        if (Transform is null or { IsDestroyed: true }) return;
        for (int i = 0; i < ChannelCount; i++)
        {
            if ((Mask & (1 << i)) != 0) Values[i] = Curves[i]!.Evaluate(time);
        }
        if (SpriteCurve is not null)
        {
            HasSprite = true;
            Sprite = SpriteCurve.Evaluate(time);
        }
        if (ActiveCurve is not null)
        {
            HasActive = true;
            Active = ActiveCurve.Evaluate(time);
        }
        Write();
    }

    /// <summary>Writes the held values of the masked channels, leaving every other channel as it is.</summary>
    public void Write()
    {
        var t = Transform;
        if (t is null || t.IsDestroyed) return;
        var v = Values;
        if ((Mask & PositionBits) != 0)
        {
            var p = t.LocalPosition;
            if ((Mask & 1) != 0) p.X = v[0];
            if ((Mask & 2) != 0) p.Y = v[1];
            if ((Mask & 4) != 0) p.Z = v[2];
            t.LocalPosition = p;
        }
        if ((Mask & EulerBits) != 0)
        {
            // With all three keyed nothing is read back, so no other Euler triple of the same turn can creep in.
            var e = (Mask & EulerBits) == EulerBits ? default : t.LocalEulerAngles;
            if ((Mask & (1 << 3)) != 0) e.X = v[3];
            if ((Mask & (1 << 4)) != 0) e.Y = v[4];
            if ((Mask & (1 << 5)) != 0) e.Z = v[5];
            t.LocalEulerAngles = e;
        }
        if ((Mask & ScaleBits) != 0)
        {
            var s = t.LocalScale;
            if ((Mask & (1 << 6)) != 0) s.X = v[6];
            if ((Mask & (1 << 7)) != 0) s.Y = v[7];
            if ((Mask & (1 << 8)) != 0) s.Z = v[8];
            t.LocalScale = s;
        }
        if ((Mask & ColorBits) != 0 || HasSprite)
        {
            var target = SpriteTarget;
            if (target is not null)
            {
                if ((Mask & ColorBits) != 0)
                {
                    var c = target.Color;
                    c = new Color(
                        (Mask & (1 << 9)) != 0 ? v[9] : c.R,
                        (Mask & (1 << 10)) != 0 ? v[10] : c.G,
                        (Mask & (1 << 11)) != 0 ? v[11] : c.B,
                        (Mask & (1 << 12)) != 0 ? v[12] : c.A);
                    target.Color = c;
                }
                if (HasSprite && !ReferenceEquals(target.Sprite, Sprite)) target.Sprite = Sprite;
            }
        }
        // Last: switching an object off may switch off the animator itself.
        if (HasActive) t.GameObject.SetActive(Active);
    }
}
