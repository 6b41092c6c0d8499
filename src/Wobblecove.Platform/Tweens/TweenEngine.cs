namespace Wobblecove.Platform;

/// <summary>
/// The running tweens, advanced once a frame after the timed sequences. They run in the order they were
/// made, so of several tweens on one property the one made last writes last and wins.
/// </summary>
public sealed class TweenEngine
{
    private readonly Engine _engine;
    private readonly List<Tween> _tweens = [];

    internal TweenEngine(Engine engine) => _engine = engine;

    /// <summary>The tweens that have not ended yet, paused ones included.</summary>
    public int Count
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _tweens.Count; i++)
            {
                if (_tweens[i].IsActive) n++;
            }
            return n;
        }
    }

    internal Tween Add(Tween tween)
    {
        // A tween on an object that is already gone would never write; it is born ended.
        if (tween.Target.IsDestroyed) tween.Kill();
        else _tweens.Add(tween);
        return tween;
    }

    internal void Advance(float deltaTime, float unscaledDeltaTime)
    {
        _ = _engine;
        // Completion actions may start tweens (appended: they begin with the next frame) or kill others
        // (marked ended: skipped here, swept below). Nothing moves while this loop runs, so none is skipped.
        int count = _tweens.Count;
        for (int i = 0; i < count; i++) _tweens[i].Advance(deltaTime, unscaledDeltaTime);

        int kept = 0;
        for (int i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (t.IsActive) _tweens[kept++] = t;
        }
        if (kept < _tweens.Count) _tweens.RemoveRange(kept, _tweens.Count - kept);
    }

    /// <summary>Pauses every active tween of the target (an object and its transform count as one); returns how many.</summary>
    public int PauseAll(EngineObject target)
    {
        ArgumentNullException.ThrowIfNull(target);
        int n = 0;
        for (int i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (t.IsActive && t.MatchesTarget(target))
            {
                t.Pause();
                n++;
            }
        }
        return n;
    }

    /// <summary>Resumes every paused tween of the target; returns how many.</summary>
    public int PlayAll(EngineObject target)
    {
        ArgumentNullException.ThrowIfNull(target);
        int n = 0;
        for (int i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (t.IsActive && !t.IsPlaying && t.MatchesTarget(target))
            {
                t.Play();
                n++;
            }
        }
        return n;
    }

    /// <summary>Ends every tween of the target, completing them first when asked; returns how many.</summary>
    public int KillAll(EngineObject target, bool complete = false) => End(target, playingOnly: false, complete);

    /// <summary>
    /// Ends every playing tween of the target at its final value, running its completion action; paused
    /// ones are left as they are. Returns how many were ended.
    /// </summary>
    public int CompletePlaying(EngineObject target) => End(target, playingOnly: true, complete: true);

    private int End(EngineObject target, bool playingOnly, bool complete)
    {
        ArgumentNullException.ThrowIfNull(target);
        int n = 0;
        // Completing runs completion actions, which may add tweens: those are not this call's to end.
        int count = _tweens.Count;
        for (int i = 0; i < count; i++)
        {
            var t = _tweens[i];
            if ((playingOnly ? t.IsPlaying : t.IsActive) && t.MatchesTarget(target))
            {
                t.Kill(complete);
                n++;
            }
        }
        return n;
    }

    /// <summary>Whether the target has a tween that has not ended (a paused one counts).</summary>
    public bool IsTweening(EngineObject target)
    {
        ArgumentNullException.ThrowIfNull(target);
        for (int i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (t.IsActive && t.MatchesTarget(target)) return true;
        }
        return false;
    }
}
