namespace Wobblecove.Platform;

/// <summary>The animators of the running scene, advanced right after the behaviours' per-frame steps.</summary>
public sealed class AnimationSystem
{
    private readonly Engine _engine;
    private readonly List<Animator> _animators = [];
    private bool _anyLeft;

    internal AnimationSystem(Engine engine) => _engine = engine;

    /// <summary>The behaviours an animation event is about to call; reused so that firing allocates nothing.</summary>
    internal List<(Behaviour Behaviour, AnimationEventReceiver Receiver)> EventCalls { get; } = [];

    /// <summary>The animators that are active and enabled.</summary>
    public int Count
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _animators.Count; i++)
            {
                if (_animators[i].Registered) n++;
            }
            return n;
        }
    }

    internal void Register(Animator animator)
    {
        animator.Registered = true;
        if (animator.Listed) return;
        animator.Listed = true;
        _animators.Add(animator);
    }

    internal void Unregister(Animator animator)
    {
        if (!animator.Registered) return;
        animator.Registered = false;
        _anyLeft = true;
    }

    internal void Advance(float deltaTime)
    {
        _ = _engine;
        if (_anyLeft) Sweep();
        // Animators enabled by an event during this pass begin with the next frame.
        int count = _animators.Count;
        for (int i = 0; i < count; i++)
        {
            var a = _animators[i];
            if (a.Registered && !a.IsDestroyed && a.IsActiveAndEnabled) a.Tick(deltaTime, this);
        }
    }

    private void Sweep()
    {
        _anyLeft = false;
        int kept = 0;
        for (int i = 0; i < _animators.Count; i++)
        {
            var a = _animators[i];
            if (a.Registered) _animators[kept++] = a;
            else a.Listed = false;
        }
        _animators.RemoveRange(kept, _animators.Count - kept);
    }
}
