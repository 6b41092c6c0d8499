using System.Numerics;

namespace Wobblecove.Platform;

/// <summary>What a looping tween does at the end of each repetition.</summary>
public enum LoopType
{
    /// <summary>Jump back to the start value and play forward again.</summary>
    Restart,

    /// <summary>Play backward to the start value, then forward again, and so on.</summary>
    Yoyo,
}

internal enum TweenKind
{
    Move,
    MoveX,
    MoveY,
    LocalMove,
    LocalMoveX,
    LocalMoveY,
    Scale,
    Rotate,
    LocalRotate,
    Float,
}

/// <summary>
/// One running change of a value over time. Made by the <c>Tween...</c> methods on <see cref="Transform"/>
/// or by <see cref="Tweens.To"/>, configured with the fluent setters, advanced by the engine once a frame.
/// </summary>
public sealed class Tween
{
    // Frame times summed in floats drift by a few ulps; a tween that is this close to its end is at its end.
    private const float Epsilon = 1e-5f;

    private readonly TweenKind _kind;
    private readonly Transform? _transform;
    private readonly Action<float>? _apply;
    private readonly float _duration;
    private readonly Vector3 _requested;
    private Vector3 _from;
    private Vector3 _to;

    private Ease _ease = Ease.OutQuad;
    private float _delay;
    private int _loops = 1;
    private LoopType _loopType;
    private Action? _onComplete;
    private bool _unscaled;

    private bool _paused;
    private bool _started;
    private bool _killed;
    private float _delayElapsed;
    private float _elapsed;
    private int _legsDone;

    internal Tween(TweenKind kind, Transform transform, Vector3 end, float duration)
    {
        _kind = kind;
        _transform = transform;
        Target = transform;
        _requested = end;
        _duration = SaneDuration(duration);
    }

    internal Tween(EngineObject target, float from, float to, float duration, Action<float> apply)
    {
        _kind = TweenKind.Float;
        Target = target;
        _apply = apply;
        _from = new Vector3(from, 0f, 0f);
        _requested = new Vector3(to, 0f, 0f);
        _duration = SaneDuration(duration);
    }

    private static float SaneDuration(float d) => float.IsFinite(d) && d > 0f ? d : 0f;

    /// <summary>The object the tween changes: the transform for transform tweens. Its destruction ends the tween silently.</summary>
    public EngineObject Target { get; }

    /// <summary>Not yet ended: neither finished nor killed (a paused tween is still active).</summary>
    public bool IsActive => !_killed;

    /// <summary>Active and not paused (waiting out its delay counts as playing).</summary>
    public bool IsPlaying => !_killed && !_paused;

    public float Duration => _duration;

    // ---- configuration ----

    public Tween SetEase(Ease ease)
    {
        _ease = ease;
        return this;
    }

    /// <summary>Seconds to wait before the tween starts; its start value is read when the wait is over.</summary>
    public Tween SetDelay(float seconds)
    {
        _delay = float.IsFinite(seconds) ? Math.Max(0f, seconds) : 0f;
        return this;
    }

    /// <summary>How many times the tween plays in all (1 = once); any negative count plays for ever.</summary>
    public Tween SetLoops(int count, LoopType type = LoopType.Restart)
    {
        _loops = count < 0 ? -1 : Math.Max(1, count);
        _loopType = type;
        return this;
    }

    /// <summary>Runs once, right after the final write, in the frame the tween ends (not when it is killed without completing).</summary>
    public Tween OnComplete(Action action)
    {
        _onComplete = action;
        return this;
    }

    /// <summary>Runs on real time, whatever the time scale (a pause menu at time scale 0 still animates).</summary>
    public Tween SetUnscaledTime(bool unscaled = true)
    {
        _unscaled = unscaled;
        return this;
    }

    // ---- control ----

    public Tween Pause()
    {
        _paused = true;
        return this;
    }

    public Tween Play()
    {
        _paused = false;
        return this;
    }

    /// <summary>Ends the tween. With <paramref name="complete"/> it first jumps to its final value and runs its completion action.</summary>
    public void Kill(bool complete = false)
    {
        if (_killed) return;
        if (complete && !Target.IsDestroyed)
        {
            if (!_started) Begin();
            Finish();
            return;
        }
        _killed = true;
    }

    internal bool MatchesTarget(EngineObject target)
    {
        if (ReferenceEquals(Target, target)) return true;
        // An object and its transform are one thing to the game: "the tweens of the object".
        return target switch
        {
            GameObject go => ReferenceEquals(Target, go.Transform),
            Transform t => Target is GameObject own && ReferenceEquals(own.Transform, t),
            _ => false,
        };
    }

    // ---- running ----

    internal void Advance(float scaledDelta, float unscaledDelta)
    {
        if (_killed) return;
        // Checked before the pause: a paused tween of a destroyed object must still end, or it would be held for ever.
        if (Target.IsDestroyed)
        {
            _killed = true;
            return;
        }
        if (_paused) return;
        float dt = _unscaled ? unscaledDelta : scaledDelta;
        if (!_started)
        {
            _delayElapsed += dt;
            if (_delayElapsed < _delay - Epsilon) return;
            // Time left over after the delay already counts towards the tween.
            dt = Math.Max(0f, _delayElapsed - _delay);
            Begin();
        }

        _elapsed += dt;
        if (_duration <= 0f)
        {
            Finish();
            return;
        }
        if (_elapsed >= _duration - Epsilon)
        {
            int legs = Math.Max(1, (int)((_elapsed + Epsilon) / _duration));
            if (_loops > 0 && _legsDone + legs >= _loops)
            {
                Finish();
                return;
            }
            _legsDone += legs;
            // Only the direction of the leg matters for ever-looping tweens; keep the counter from overflowing.
            if (_loops < 0) _legsDone &= 1;
            _elapsed = Math.Max(0f, _elapsed - legs * _duration);
        }
        Write(_elapsed / _duration, Backward(_legsDone));
    }

    private bool Backward(int leg) => _loopType == LoopType.Yoyo && (leg & 1) == 1;

    /// <summary>The start value is read now, when the tween really starts, so that a delayed move starts where the object then is.</summary>
    private void Begin()
    {
        _started = true;
        var t = _transform;
        switch (_kind)
        {
            case TweenKind.Move: _from = t!.Position; _to = _requested; break;
            case TweenKind.MoveX: _from = new Vector3(t!.Position.X, 0f, 0f); _to = _requested; break;
            case TweenKind.MoveY: _from = new Vector3(t!.Position.Y, 0f, 0f); _to = _requested; break;
            case TweenKind.LocalMove: _from = t!.LocalPosition; _to = _requested; break;
            case TweenKind.LocalMoveX: _from = new Vector3(t!.LocalPosition.X, 0f, 0f); _to = _requested; break;
            case TweenKind.LocalMoveY: _from = new Vector3(t!.LocalPosition.Y, 0f, 0f); _to = _requested; break;
            case TweenKind.Scale: _from = t!.LocalScale; _to = _requested; break;
            case TweenKind.Rotate: _from = t!.EulerAnglesDegrees; _to = ShortestWay(_from, _requested); break;
            case TweenKind.LocalRotate: _from = t!.LocalEulerAngles; _to = ShortestWay(_from, _requested); break;
            case TweenKind.Float: _to = _requested; break;
        }
    }

    private static Vector3 ShortestWay(Vector3 from, Vector3 to) => new(
        from.X + EulerAngles.DeltaAngle(from.X, to.X),
        from.Y + EulerAngles.DeltaAngle(from.Y, to.Y),
        from.Z + EulerAngles.DeltaAngle(from.Z, to.Z));

    private void Finish()
    {
        // Yoyo loops that end on a backward leg end on the start value.
        bool backward = _loops > 0 && Backward(_loops - 1);
        bool written = Write(1f, backward);
        _killed = true;
        if (!written || _onComplete is null) return;
        try
        {
            _onComplete();
        }
        catch (Exception ex)
        {
            Log.Error($"{ex.GetType().Name} in the completion action of a tween on \"{Describe(Target)}\": {ex.Message}");
        }
    }

    private bool Write(float progress, bool backward)
    {
        float e = Easing.Evaluate(_ease, backward ? 1f - progress : progress);
        var v = _from + (_to - _from) * e;
        var t = _transform;
        switch (_kind)
        {
            case TweenKind.Move: t!.Position = v; break;
            case TweenKind.MoveX:
            {
                var p = t!.Position;
                p.X = v.X;
                t.Position = p;
                break;
            }
            case TweenKind.MoveY:
            {
                var p = t!.Position;
                p.Y = v.X;
                t.Position = p;
                break;
            }
            case TweenKind.LocalMove: t!.LocalPosition = v; break;
            case TweenKind.LocalMoveX: t!.LocalPosition = t.LocalPosition with { X = v.X }; break;
            case TweenKind.LocalMoveY: t!.LocalPosition = t.LocalPosition with { Y = v.X }; break;
            case TweenKind.Scale: t!.LocalScale = v; break;
            case TweenKind.Rotate: t!.Rotation = EulerAngles.ToQuaternion(v); break;
            case TweenKind.LocalRotate: t!.LocalRotation = EulerAngles.ToQuaternion(v); break;
            case TweenKind.Float:
                try
                {
                    _apply!(v.X);
                }
                catch (Exception ex)
                {
                    // A setter that throws would throw every frame: the tween stops at its first failure.
                    Log.Error($"{ex.GetType().Name} in a tween on \"{Describe(Target)}\": {ex.Message}; the tween stops");
                    _killed = true;
                    return false;
                }
                break;
        }
        return true;
    }

    internal static string Describe(EngineObject target) => target switch
    {
        GameObject go => ScenePath.Of(go),
        Component { HasGameObject: true } c => ScenePath.Of(c.GameObject),
        _ => target.Name,
    };
}
