using System.Collections;

namespace Wobblecove.Platform;

/// <summary>Wait this many scaled seconds (a zero wait resumes next frame; time scale 0 holds it).</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Wait this many real seconds, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resume on the first frame on which the condition holds.</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>
/// A running timed sequence. Yield <c>null</c> for the next frame, a <see cref="WaitForSeconds"/>, a
/// <see cref="WaitForSecondsRealtime"/>, a <see cref="WaitUntil"/>, another sequence to wait for its end,
/// or an iterator to run it nested.
/// </summary>
public sealed class Coroutine
{
    private readonly Stack<IEnumerator> _stack = new();
    private WaitKind _wait;
    private double _resumeAt;
    private Func<bool>? _until;
    private Coroutine? _waitFor;

    internal Coroutine(Behaviour owner, IEnumerator routine)
    {
        Owner = owner;
        _stack.Push(routine);
    }

    public Behaviour Owner { get; }

    public bool IsFinished { get; private set; }

    internal int LastStepFrame { get; set; } = -1;

    internal void Finish()
    {
        if (IsFinished) return;
        IsFinished = true;
        _stack.Clear();
        if (Owner.RunningCoroutines > 0) Owner.RunningCoroutines--;
    }

    internal bool ReadyToResume(Clock clock) => _wait switch
    {
        WaitKind.NextFrame => true,
        WaitKind.Scaled => clock.ElapsedPrecise + 1e-6 >= _resumeAt,
        WaitKind.Real => clock.UnscaledElapsedPrecise + 1e-6 >= _resumeAt,
        WaitKind.Until => SafeCondition(),
        WaitKind.Other => _waitFor!.IsFinished,
        _ => true,
    };

    private bool SafeCondition()
    {
        try { return _until!(); }
        catch (Exception ex)
        {
            Owner.ReportException("a wait condition", ex);
            Finish();
            return false;
        }
    }

    /// <summary>Runs the sequence to its next wait.</summary>
    internal void Step(Clock clock)
    {
        LastStepFrame = clock.FrameCount;
        while (!IsFinished)
        {
            var top = _stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception ex)
            {
                Owner.ReportException("a timed sequence", ex);
                Finish();
                return;
            }
            if (IsFinished) return; // the sequence stopped itself
            if (!more)
            {
                _stack.Pop();
                if (_stack.Count == 0) { Finish(); return; }
                continue; // the outer iterator goes on at once
            }
            switch (top.Current)
            {
                case null:
                    _wait = WaitKind.NextFrame;
                    return;
                case WaitForSeconds w:
                    _wait = WaitKind.Scaled;
                    _resumeAt = clock.ElapsedPrecise + w.Seconds;
                    return;
                case WaitForSecondsRealtime r:
                    _wait = WaitKind.Real;
                    _resumeAt = clock.UnscaledElapsedPrecise + r.Seconds;
                    return;
                case WaitUntil u:
                    _wait = WaitKind.Until;
                    _until = u.Condition;
                    if (SafeCondition()) continue;
                    return;
                case Coroutine other:
                    _wait = WaitKind.Other;
                    _waitFor = other;
                    if (other.IsFinished) continue;
                    return;
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                default:
                    _wait = WaitKind.NextFrame;
                    return;
            }
        }
    }

    private enum WaitKind { NextFrame, Scaled, Real, Until, Other }
}

/// <summary>The engine's list of running sequences, resumed in step 7 of a frame.</summary>
internal sealed class CoroutineRunner(Clock clock)
{
    private readonly List<Coroutine> _running = [];

    public int Count => _running.Count;

    public void Start(Coroutine coroutine)
    {
        coroutine.Owner.RunningCoroutines++;
        _running.Add(coroutine);
        coroutine.Step(clock);
    }

    public void StopAll(Behaviour owner)
    {
        if (owner.RunningCoroutines == 0) return;
        foreach (var c in _running)
        {
            if (c.Owner == owner) c.Finish();
        }
    }

    /// <summary>Ends the sequences of the object's behaviours: they stop when the object is deactivated or destroyed.</summary>
    public void StopAllOn(GameObject obj)
    {
        foreach (var component in obj.Components)
        {
            if (component is Behaviour b && b.RunningCoroutines > 0) StopAll(b);
        }
    }

    public void ResumeDue()
    {
        int count = _running.Count;
        bool anyFinished = false;
        for (int i = 0; i < count; i++)
        {
            var c = _running[i];
            if (c.IsFinished) { anyFinished = true; continue; }
            if (c.LastStepFrame == clock.FrameCount) continue; // started or resumed this frame already
            if (c.ReadyToResume(clock)) c.Step(clock);
            if (c.IsFinished) anyFinished = true;
        }
        if (anyFinished) _running.RemoveAll(static c => c.IsFinished);
    }

    public void Clear()
    {
        foreach (var c in _running) c.Finish();
        _running.Clear();
    }
}
