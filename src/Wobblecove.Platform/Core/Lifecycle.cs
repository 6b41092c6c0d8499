namespace Wobblecove.Platform;

/// <summary>
/// Runs the behaviours' steps: creation and enable as objects become active, first activations before
/// the first per-frame step, per-frame steps in creation order, disable, destroy.
/// </summary>
internal sealed class Lifecycle(Engine engine)
{
    private readonly List<Behaviour> _updatables = [];
    private readonly List<Behaviour> _startQueue = [];
    private readonly List<EngineObject> _pendingDestroy = [];
    private bool _anyDestroyed;

    /// <summary>While a scene or a clone is assembled nothing runs; the steps run once it is whole.</summary>
    public bool Suspended { get; set; }

    public int BehaviourCount => _updatables.Count;

    public void OnComponentAdded(Component component)
    {
        if (Suspended) return;
        if (component is Behaviour b && component.GameObject.ActiveInHierarchy) Activate(b);
    }

    public void OnActivated(GameObject obj)
    {
        if (Suspended)
        {
            HeldBack();
            return;
        }
        foreach (var component in obj.Components.ToArray())
        {
            if (component is Behaviour b && !b.IsDestroyed) Activate(b);
        }
    }

    public void OnDeactivated(GameObject obj)
    {
        if (Suspended) return;
        engine.Coroutines.StopAllOn(obj);
        foreach (var component in obj.Components.ToArray())
        {
            if (component is Behaviour b) Disable(b);
        }
    }

    public void OnEnabledChanged(Behaviour b)
    {
        if (Suspended)
        {
            HeldBack();
            return;
        }
        if (!b.GameObject.ActiveInHierarchy) return;
        if (b.Enabled) Activate(b);
        else Disable(b);
    }

    /// <summary>
    /// A change of activity held back while something is assembled: what is on and enabled then may never
    /// have been enabled by the engine, so what ranks renderers walks the hierarchy again.
    /// </summary>
    private void HeldBack() => engine.HierarchyChanged();

    /// <summary>Creation (once) and enable for a behaviour whose object is active.</summary>
    public void Activate(Behaviour b)
    {
        if (!b.Awoken)
        {
            b.Awoken = true;
            if (StepOverrides.Update(b.GetType())) _updatables.Add(b);
            _startQueue.Add(b);
            b.Run(BehaviourStep.Awake);
            if (b.IsDestroyed || !b.GameObject.ActiveInHierarchy) return;
        }
        if (b.Enabled && !b.EnableCalled)
        {
            b.EnableCalled = true;
            b.EngineEnable();
            b.Run(BehaviourStep.OnEnable);
        }
    }

    private static void Disable(Behaviour b)
    {
        if (!b.EnableCalled) return;
        b.EnableCalled = false;
        b.Run(BehaviourStep.OnDisable);
        b.EngineDisable();
    }

    /// <summary>Walks a freshly assembled tree in hierarchy order: creation then enable, behaviour by behaviour.</summary>
    public void ActivateTree(GameObject obj)
    {
        if (!obj.ActiveInHierarchy) return;
        foreach (var component in obj.Components.ToArray())
        {
            if (component is Behaviour b && !b.IsDestroyed) Activate(b);
        }
        foreach (var child in obj.Transform.Children.ToArray()) ActivateTree(child.GameObject);
    }

    /// <summary>First activations still due: behaviours that are enabled and active and have not started yet.</summary>
    public void RunStarts()
    {
        if (_startQueue.Count == 0) return;
        int kept = 0;
        // A first activation may create behaviours; they are appended and started in this same pass.
        for (int i = 0; i < _startQueue.Count; i++)
        {
            var b = _startQueue[i];
            if (b.IsDestroyed || b.Started) continue;
            if (!b.IsActiveAndEnabled)
            {
                _startQueue[kept++] = b;
                continue;
            }
            b.Started = true;
            b.Run(BehaviourStep.Start);
        }
        _startQueue.RemoveRange(kept, _startQueue.Count - kept);
    }

    public void RunUpdates()
    {
        // Behaviours created during this pass take their first step next frame, after their first activation.
        int count = _updatables.Count;
        for (int i = 0; i < count; i++)
        {
            var b = _updatables[i];
            if (b.Started && b.EnableCalled && !b.IsDestroyed) b.Run(BehaviourStep.Update);
        }
    }

    // ---- destroying ----

    public void Destroy(EngineObject? obj, bool immediate)
    {
        if (obj is null || obj.IsDestroyed) return;
        if (immediate) DestroyNow(obj);
        else if (!_pendingDestroy.Contains(obj)) _pendingDestroy.Add(obj);
    }

    /// <summary>End of frame: the destroys asked for during the frame.</summary>
    public void FlushDestroys()
    {
        for (int i = 0; i < _pendingDestroy.Count; i++) DestroyNow(_pendingDestroy[i]);
        _pendingDestroy.Clear();
        if (_anyDestroyed)
        {
            _anyDestroyed = false;
            _updatables.RemoveAll(static b => b.IsDestroyed);
            _startQueue.RemoveAll(static b => b.IsDestroyed);
        }
    }

    private void DestroyNow(EngineObject obj)
    {
        if (obj.IsDestroyed) return;
        switch (obj)
        {
            case GameObject go:
                DestroyTree(go);
                go.Transform.DetachForDestroy();
                go.Scene.RemoveRoot(go);
                break;
            case Transform t:
                Log.Error($"the transform of \"{ScenePath.Of(t.GameObject)}\" cannot be destroyed alone: destroy the object");
                break;
            case Component c:
                DestroyComponent(c);
                c.GameObject.RemoveComponent(c);
                break;
        }
    }

    private void DestroyTree(GameObject go)
    {
        engine.Coroutines.StopAllOn(go);
        foreach (var component in go.Components.ToArray()) DestroyComponent(component);
        foreach (var child in go.Transform.Children.ToArray()) DestroyTree(child.GameObject);
        go.IsDestroyed = true;
    }

    private void DestroyComponent(Component c)
    {
        if (c.IsDestroyed) return;
        if (c is Behaviour b)
        {
            Disable(b);
            if (b.Awoken) b.Run(BehaviourStep.OnDestroy);
            b.EngineDestroy();
            if (b.RunningCoroutines > 0) engine.Coroutines.StopAll(b);
        }
        c.OnRemoved();
        c.IsDestroyed = true;
        _anyDestroyed = true;
    }

    /// <summary>Destroys every object of a scene that goes away (objects kept across loads are in another scene).</summary>
    public void DestroyScene(Scene scene)
    {
        foreach (var root in scene.Roots.ToArray()) DestroyTree(root);
        foreach (var root in scene.Roots.ToArray()) root.Transform.DetachForDestroy();
        scene.Roots.Clear();
        engine.HierarchyChanged();
        _pendingDestroy.RemoveAll(static o => o.IsDestroyed);
        FlushDestroys();
    }
}
