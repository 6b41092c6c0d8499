namespace Wobblecove.Platform;

/// <summary>
/// Plays the clips of its controller on its object and the objects below it: one state at a time, named
/// like its clip, the first listed being the default. It writes the pose and fires the clip's events
/// every frame while it is active and enabled.
/// </summary>
public sealed class Animator : Behaviour
{
    /// <summary>The states to play; scene data sets it.</summary>
    public AnimatorController? Controller;

    private float _speed = 1f;

    [NotCloned] private AnimationClip? _state;
    private double _time;
    private bool _freshStart;
    private int _stateVersion;
    private bool _everEnabled;
    [NotCloned] private AnimatorController? _boundController;
    [NotCloned] private Dictionary<AnimationClip, AnimatedTarget[]> _bindings = [];
    [NotCloned] private Dictionary<string, AnimatedTarget>? _defaultPose;

    /// <summary>Set while the animation system lists this animator (it is active and enabled).</summary>
    internal bool Registered { get; set; }

    /// <summary>Set while the animator sits in the system's list, which is swept between frames.</summary>
    internal bool Listed { get; set; }

    /// <summary>How fast states play: 1 is as keyed, 0 holds. Below 0 counts as 0: clips do not play backwards.</summary>
    public float Speed
    {
        get => _speed;
        set => _speed = float.IsFinite(value) ? value : 0f;
    }

    /// <summary>The name of the state playing (its clip's name), or null before any state has started.</summary>
    public string? CurrentStateName => _state?.Name;

    public AnimationClip? CurrentClip => _state;

    /// <summary>Time in the state over the clip's length: loops count in the whole part; a finished clip stays at 1 or more.</summary>
    public float NormalizedTime
    {
        get
        {
            if (_state is null) return 0f;
            float length = _state.Length;
            return length > 0f ? (float)(_time / length) : 1f;
        }
    }

    public bool HasState(string stateName) => Controller?.FindClip(stateName) is not null;

    /// <summary>
    /// Adds every picture this animator's clips put on something (its own object's renderer or image, or
    /// one below it that a curve names), with what it is put on, each pair once: the pictures a host makes
    /// ready before a clip swaps them in. A curve naming nothing that shows a picture adds nothing.
    /// </summary>
    public void CollectPictures(List<(ISpriteTarget Target, Sprite Picture)> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        if (Controller is null) return;
        int first = into.Count;
        foreach (var clip in Controller.AnimationClips)
        {
            foreach (var curve in clip.SpriteCurves)
            {
                var transform = curve.Path.Length == 0 ? Transform : Transform.Find(curve.Path);
                if (transform?.GameObject.GetComponent<ISpriteTarget>() is not { } target) continue;
                foreach (var key in curve.Keys)
                {
                    if (key.Value is not { } picture) continue;
                    bool known = false;
                    for (int i = first; i < into.Count && !known; i++) known = ReferenceEquals(into[i].Target, target) && into[i].Picture.Path == picture.Path;
                    if (!known) into.Add((target, picture));
                }
            }
        }
    }

    /// <summary>Plays the state of this name from its start. An unknown name writes an error line and changes nothing.</summary>
    public void Play(string stateName)
    {
        var clip = stateName is null ? null : Controller?.FindClip(stateName);
        if (clip is null)
        {
            Log.Error($"the animator on \"{Where}\" has no state \"{stateName}\"{(Controller is null ? " (it has no controller)" : "")}");
            return;
        }
        StartState(clip);
    }

    /// <summary>
    /// Back to the default pose (every animated value as it was when the animator was created) and the
    /// default state from its start; the objects the clips animate are looked up again.
    /// </summary>
    public void Rebind()
    {
        if (_defaultPose is not null)
        {
            foreach (var target in _defaultPose.Values) target.Write();
        }
        _bindings = [];
        var first = Controller?.DefaultClip;
        if (first is not null) StartState(first);
        else _state = null;
    }

    private string Where => HasGameObject ? ScenePath.Of(GameObject) : Name;

    private void StartState(AnimationClip clip)
    {
        _state = clip;
        _time = 0;
        _freshStart = true;
        _stateVersion++;
    }

    // ---- lifecycle ----

    protected override void Awake()
    {
        _boundController = Controller;
        CaptureDefaultPose(Controller);
    }

    internal override void EngineEnable()
    {
        GameObject.Engine.Animation.Register(this);
        if (_everEnabled) return;
        _everEnabled = true;
        if (_state is null && Controller?.DefaultClip is { } first) StartState(first);
    }

    internal override void EngineDisable() => GameObject.Engine.Animation.Unregister(this);

    internal override void EngineDestroy() => GameObject.Engine.Animation.Unregister(this);

    internal override void OnCloned()
    {
        base.OnCloned();
        // The copy is a new animator: it takes its own default pose in its creation step and starts afresh.
        _state = null;
        _time = 0;
        _freshStart = false;
        _stateVersion = 0;
        _everEnabled = false;
        _boundController = null;
        _bindings = [];
        _defaultPose = null;
        Registered = false;
        Listed = false;
    }

    // ---- playing ----

    /// <summary>One frame: advance the state, write the pose, fire the events crossed.</summary>
    internal void Tick(float deltaTime, AnimationSystem system)
    {
        if (!ReferenceEquals(Controller, _boundController)) SwitchController();
        var clip = _state;
        if (clip is null) return;

        double from = _time;
        bool fresh = _freshStart;
        _freshStart = false;
        double to = from + deltaTime * Math.Max(0f, _speed);
        _time = to;

        float length = clip.Length;
        bool loops = clip.Loop && length > 0f;
        double at = loops ? to - Math.Floor(to / length) * length : Math.Min(to, length);
        var targets = BindingFor(clip);
        int version = _stateVersion;
        for (int i = 0; i < targets.Length; i++)
        {
            targets[i].Evaluate((float)at);
            // A keyed active flag may have switched this animator's own object off.
            if (!Registered || _stateVersion != version) return;
        }

        if (clip.Events.Count > 0) FireEvents(clip, from, to, fresh, loops, system);
    }

    /// <summary>A controller swapped in at run time: its clips are looked up afresh and its default state starts unless the state is one of its own.</summary>
    private void SwitchController()
    {
        _boundController = Controller;
        _bindings = [];
        CaptureDefaultPose(Controller);
        if (Controller is null) _state = null;
        else if (_state is null || !Controller.AnimationClips.Contains(_state))
        {
            if (Controller.DefaultClip is { } first) StartState(first);
            else _state = null;
        }
    }

    // A frame this long on a clip this short would otherwise fire its events without end.
    private const int MaxLoopsPerFrame = 64;

    private void FireEvents(AnimationClip clip, double from, double to, bool fresh, bool loops, AnimationSystem system)
    {
        int version = _stateVersion;
        if (!loops)
        {
            double end = clip.Length;
            FireRange(clip, from, Math.Min(to, end), fresh, version, system);
            return;
        }

        double length = clip.Length;
        double firstLoop = Math.Floor(from / length), lastLoop = Math.Floor(to / length);
        bool cut = lastLoop - firstLoop > MaxLoopsPerFrame;
        if (cut) firstLoop = lastLoop - MaxLoopsPerFrame;
        for (double loop = firstLoop; loop <= lastLoop; loop++)
        {
            bool first = loop == firstLoop && !cut;
            // Each pass over the clip after a wrap starts at 0 inclusive: an event at 0 fires on every pass.
            double lo = first ? from - loop * length : 0;
            double hi = loop == lastLoop ? to - loop * length : length;
            if (!FireRange(clip, lo, hi, !first || fresh, version, system)) return;
        }
    }

    /// <summary>Fires the events in (lo, hi], or [lo, hi] when the low end is a start; false once the animator changed state or stopped.</summary>
    private bool FireRange(AnimationClip clip, double lo, double hi, bool includeLow, int version, AnimationSystem system)
    {
        var events = clip.Events;
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            double t = e.Time;
            if (t > hi) break;
            if (includeLow ? t < lo : t <= lo) continue;
            Dispatch(clip, e, system);
            if (_stateVersion != version || !Registered || IsDestroyed) return false;
        }
        return true;
    }

    private void Dispatch(AnimationClip clip, AnimationEvent e, AnimationSystem system)
    {
        var calls = system.EventCalls;
        calls.Clear();
        bool anyReceiver = false;
        var components = GameObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not Behaviour b || b == this || b.IsDestroyed) continue;
            var receiver = AnimationEventReceiver.Find(b.GetType(), e.FunctionName);
            if (receiver is null) continue;
            anyReceiver = true;
            if (b.IsActiveAndEnabled) calls.Add((b, receiver));
        }
        if (!anyReceiver)
        {
            Log.Error($"the animation event \"{e.FunctionName}\" of clip \"{clip.Name}\" on \"{Where}\" has no receiver: no behaviour there has a method of that name");
            return;
        }
        // The list was taken first: a receiver that adds or removes behaviours changes nothing in this round.
        for (int i = 0; i < calls.Count; i++)
        {
            var (b, receiver) = calls[i];
            if (b.IsDestroyed || !b.IsActiveAndEnabled) continue;
            try
            {
                receiver.Invoke(b, e.IntParameter);
            }
            catch (Exception ex)
            {
                b.ReportException(e.FunctionName, ex);
            }
        }
        calls.Clear();
    }

    // ---- binding clips to objects ----

    private AnimatedTarget[] BindingFor(AnimationClip clip)
    {
        if (_bindings.TryGetValue(clip, out var bound)) return bound;
        var byPath = new Dictionary<string, AnimatedTarget>(StringComparer.Ordinal);
        Collect(clip, byPath, curves: true);
        bound = [.. byPath.Values];
        _bindings[clip] = bound;
        return bound;
    }

    private void CaptureDefaultPose(AnimatorController? controller)
    {
        if (controller is null) return;
        _defaultPose ??= new Dictionary<string, AnimatedTarget>(StringComparer.Ordinal);
        // Only channels not yet held are read now: the pose is what they were when first animated.
        var fresh = new Dictionary<string, AnimatedTarget>(StringComparer.Ordinal);
        foreach (var clip in controller.AnimationClips)
        {
            if (clip is not null) Collect(clip, fresh, curves: false);
        }
        foreach (var (path, found) in fresh)
        {
            found.Capture();
            if (!_defaultPose.TryGetValue(path, out var held))
            {
                _defaultPose[path] = found;
                continue;
            }
            for (int i = 0; i < AnimatedTarget.ChannelCount; i++)
            {
                int bit = 1 << i;
                if ((found.Mask & bit) == 0 || (held.Mask & bit) != 0) continue;
                held.Mask |= bit;
                held.Values[i] = found.Values[i];
            }
            if (found.HasSprite && !held.HasSprite) (held.HasSprite, held.Sprite) = (true, found.Sprite);
            if (found.HasActive && !held.HasActive) (held.HasActive, held.Active) = (true, found.Active);
        }
    }

    /// <summary>Gathers what a clip keys, object by object; with <paramref name="curves"/> the curves themselves, else only which channels.</summary>
    private void Collect(AnimationClip clip, Dictionary<string, AnimatedTarget> byPath, bool curves)
    {
        foreach (var curve in clip.FloatCurves)
        {
            if (curve.Keys.Count == 0) continue;
            var target = TargetFor(curve.Path, byPath, clip);
            if (target is null) continue;
            int channel = (int)curve.Property;
            target.Mask |= 1 << channel;
            if (curves) target.Curves[channel] = curve;
        }
        foreach (var curve in clip.SpriteCurves)
        {
            if (curve.Keys.Count == 0) continue;
            var target = TargetFor(curve.Path, byPath, clip);
            if (target is null) continue;
            if (curves) target.SpriteCurve = curve;
            else target.HasSprite = true;
        }
        foreach (var curve in clip.ActiveCurves)
        {
            if (curve.Keys.Count == 0) continue;
            var target = TargetFor(curve.Path, byPath, clip);
            if (target is null) continue;
            if (curves) target.ActiveCurve = curve;
            else target.HasActive = true;
        }
    }

    private AnimatedTarget? TargetFor(string path, Dictionary<string, AnimatedTarget> byPath, AnimationClip clip)
    {
        if (byPath.TryGetValue(path, out var target)) return target;
        var transform = path.Length == 0 ? Transform : Transform.Find(path);
        if (transform is null)
        {
            Log.Warning($"clip \"{clip.Name}\" animates \"{path}\", which is not below \"{Where}\": those keys are skipped");
            return null;
        }
        target = new AnimatedTarget(path, transform);
        byPath[path] = target;
        return target;
    }
}
