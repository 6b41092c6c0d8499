using System.Numerics;

namespace Wobblecove.Platform;

/// <summary>
/// A popup that springs open each time it is shown: from <see cref="From"/> of its own size up to its
/// own size, overshooting a little on the way. It runs on real time, so a popup shown while the game is
/// paused opens all the same, and a popup hidden before it has finished opens afresh when shown again.
/// </summary>
public sealed class PopIn : Behaviour
{
    /// <summary>The share of its own size the popup starts from.</summary>
    public float From = 0.6f;

    /// <summary>How long the opening takes, in real seconds; zero or less shows it at its size at once.</summary>
    public float Duration = 0.3f;

    public Ease Ease = Ease.OutBack;

    [NotCloned]
    private bool _hasRest;

    [NotCloned]
    private Vector3 _rest;

    protected override void OnEnable()
    {
        var t = Transform;
        // The size it rests at is taken once: a popup hidden half open must not take the half size as its own.
        if (!_hasRest)
        {
            _rest = t.LocalScale;
            _hasRest = true;
        }
        Tweens.KillAll(t);
        if (Duration <= 0f)
        {
            t.LocalScale = _rest;
            return;
        }
        t.LocalScale = _rest * From;
        t.TweenScale(_rest, Duration).SetEase(Ease).SetUnscaledTime();
    }
}
