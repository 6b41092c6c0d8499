using System.Collections;
using System.Reflection;

namespace Wobblecove.Platform;

/// <summary>
/// A component with an enabled flag and the engine's steps: creation (<see cref="Awake"/>, once, when
/// its object is first active), <see cref="OnEnable"/>, first activation (<see cref="Start"/>, once,
/// before its first <see cref="Update"/>), <see cref="OnDisable"/> and <see cref="OnDestroy"/>; plus the
/// pointer callbacks on its object's collider and the trigger callbacks.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (!IsDestroyed && HasGameObject) GameObject.Engine.Lifecycle.OnEnabledChanged(this);
        }
    }

    public bool IsActiveAndEnabled => _enabled && HasGameObject && GameObject.ActiveInHierarchy;

    /// <summary>True when this behaviour's type hears trigger contacts (found once per type).</summary>
    internal readonly bool HearsTriggers;

    protected Behaviour() => HearsTriggers = StepOverrides.Triggers(GetType());

    // ---- engine state, reset on every clone ----
    internal bool Awoken { get; set; }
    internal bool Started { get; set; }
    internal bool EnableCalled { get; set; }
    internal int RunningCoroutines { get; set; }

    /// <summary>For renderers and particle systems: the place in hierarchy order, and the hierarchy version it was taken at.</summary>
    internal int DrawRank;
    internal int DrawRankVersion;

    internal override void OnCloned()
    {
        Awoken = false;
        Started = false;
        EnableCalled = false;
        RunningCoroutines = 0;
    }

    // ---- steps a behaviour overrides ----
    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    /// <summary>The pointer went down on this object's collider.</summary>
    protected virtual void OnMouseDown() { }

    /// <summary>Every frame while the press that began on this object's collider lasts, moved or not.</summary>
    protected virtual void OnMouseDrag() { }

    /// <summary>The press that began on this object's collider ended, wherever the pointer is.</summary>
    protected virtual void OnMouseUp() { }

    /// <summary>The game is about to close (the window was closed, or the game quit): the last moment to save.</summary>
    protected virtual void OnApplicationQuit() { }

    protected virtual void OnTriggerEnter2D(Collider2D other) { }
    protected virtual void OnTriggerStay2D(Collider2D other) { }
    protected virtual void OnTriggerExit2D(Collider2D other) { }

    // ---- engine-side hooks for the engine's own components (colliders, renderers...) ----
    internal virtual void EngineEnable() { }
    internal virtual void EngineDisable() { }
    internal virtual void EngineDestroy() { }

    /// <summary>Runs one step, catching what it throws: the error goes to the log and the frame goes on.</summary>
    internal void Run(BehaviourStep step, Collider2D? other = null)
    {
        try
        {
            switch (step)
            {
                case BehaviourStep.Awake: Awake(); break;
                case BehaviourStep.OnEnable: OnEnable(); break;
                case BehaviourStep.Start: Start(); break;
                case BehaviourStep.Update: Update(); break;
                case BehaviourStep.OnDisable: OnDisable(); break;
                case BehaviourStep.OnDestroy: OnDestroy(); break;
                case BehaviourStep.OnMouseDown: OnMouseDown(); break;
                case BehaviourStep.OnMouseDrag: OnMouseDrag(); break;
                case BehaviourStep.OnMouseUp: OnMouseUp(); break;
                case BehaviourStep.OnTriggerEnter2D: OnTriggerEnter2D(other!); break;
                case BehaviourStep.OnTriggerStay2D: OnTriggerStay2D(other!); break;
                case BehaviourStep.OnTriggerExit2D: OnTriggerExit2D(other!); break;
                case BehaviourStep.OnApplicationQuit: OnApplicationQuit(); break;
            }
        }
        catch (Exception ex)
        {
            ReportException(step.ToString(), ex);
        }
    }

    internal void ReportException(string where, Exception ex)
    {
        var inner = ex is TargetInvocationException { InnerException: { } e } ? e : ex;
        Log.Error($"{inner.GetType().Name} in {GetType().Name}.{where} on \"{(HasGameObject ? ScenePath.Of(GameObject) : Name)}\": {inner.Message}");
    }

    // ---- timed sequences ----

    /// <summary>Starts a timed sequence: it runs to its first wait at once, then the engine resumes it between frames.</summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var engine = GameObject.Engine;
        var coroutine = new Coroutine(this, routine);
        if (!GameObject.ActiveInHierarchy)
        {
            Log.Error($"a timed sequence of {GetType().Name} could not start: \"{ScenePath.Of(GameObject)}\" is inactive");
            coroutine.Finish();
            return coroutine;
        }
        engine.Coroutines.Start(coroutine);
        return coroutine;
    }

    public void StopCoroutine(Coroutine? coroutine)
    {
        if (coroutine is not null && coroutine.Owner == this) coroutine.Finish();
    }

    public void StopAllCoroutines() => GameObject.Engine.Coroutines.StopAll(this);

    // ---- delayed calls by method name ----

    /// <summary>Calls the method of this name (no parameters) after <paramref name="delay"/> scaled seconds.</summary>
    public void Invoke(string methodName, float delay) => GameObject.Engine.Invokes.Add(this, methodName, delay, -1f);

    /// <summary>Calls the method after <paramref name="delay"/> seconds, then every <paramref name="repeatRate"/> seconds.</summary>
    public void InvokeRepeating(string methodName, float delay, float repeatRate)
        => GameObject.Engine.Invokes.Add(this, methodName, delay, Math.Max(repeatRate, 0.0001f));

    public void CancelInvoke() => GameObject.Engine.Invokes.Cancel(this, null);

    public void CancelInvoke(string methodName) => GameObject.Engine.Invokes.Cancel(this, methodName);

    public bool IsInvoking(string methodName) => GameObject.Engine.Invokes.IsPending(this, methodName);
}

internal enum BehaviourStep
{
    Awake,
    OnEnable,
    Start,
    Update,
    OnDisable,
    OnDestroy,
    OnMouseDown,
    OnMouseDrag,
    OnMouseUp,
    OnTriggerEnter2D,
    OnTriggerStay2D,
    OnTriggerExit2D,
    OnApplicationQuit,
}

/// <summary>The path of an object from its top-level ancestor, names joined by '/'.</summary>
public static class ScenePath
{
    public static string Of(GameObject obj)
    {
        var t = obj.Transform;
        var path = t.GameObject.Name;
        for (var p = t.Parent; p is not null; p = p.Parent) path = p.GameObject.Name + "/" + path;
        return path;
    }
}
