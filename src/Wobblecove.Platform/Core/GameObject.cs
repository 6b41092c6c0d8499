using System.Diagnostics.CodeAnalysis;

namespace Wobblecove.Platform;

/// <summary>
/// A scene object: a name, a tag, a physics layer, an own active flag, a transform and components.
/// Made while a scene is being built, it is part of that scene; made later, it joins the active scene.
/// </summary>
public sealed class GameObject : EngineObject
{
    public const string Untagged = "Untagged";

    private readonly List<Component> _components = [];
    private string _name;
    private bool _activeSelf = true;
    private bool _activeInHierarchy;

    public GameObject(string name = "GameObject", params Type[] components)
    {
        _name = name;
        Engine = Engine.Current ?? throw new InvalidOperationException("no engine is running: make an Engine before scene objects");
        Transform = new Transform();
        Transform.Attach(this);
        _components.Add(Transform);
        Scene = Engine.Scenes.SceneForNewObjects;
        Scene.AddRoot(this);
        _activeInHierarchy = true;
        foreach (var type in components) AddComponent(type);
    }

    internal Engine Engine { get; }

    public override string Name
    {
        get => _name;
        set => _name = value ?? "";
    }

    public string Tag { get; set; } = Untagged;

    /// <summary>The physics layer, 0 to 31.</summary>
    public int Layer { get; set; }

    public Transform Transform { get; }

    /// <summary>The scene that owns the object, and destroys it when it goes.</summary>
    public Scene Scene { get; private set; }

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and every object above it active.</summary>
    public bool ActiveInHierarchy => _activeInHierarchy && !IsDestroyed;

    internal IReadOnlyList<Component> Components => _components;

    public bool CompareTag(string tag) => Tag == tag;

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T(), null);

    /// <summary>Adds a component whose fields <paramref name="init"/> sets before its creation step runs.</summary>
    public T AddComponent<T>(Action<T> init) where T : Component, new()
    {
        var component = new T();
        return (T)AddComponent(component, c => init((T)c));
    }

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type == typeof(Transform))
            throw new ArgumentException($"{type.Name} cannot be added as a component", nameof(type));
        var component = (Component)(Activator.CreateInstance(type)
            ?? throw new ArgumentException($"{type.Name} has no public constructor without parameters", nameof(type)));
        return AddComponent(component, null);
    }

    private Component AddComponent(Component component, Action<Component>? init)
    {
        if (IsDestroyed) throw new InvalidOperationException($"\"{Name}\" was destroyed: no component can be added to it");
        component.Attach(this);
        _components.Add(component);
        Engine.HierarchyChanged();
        init?.Invoke(component);
        Engine.Lifecycle.OnComponentAdded(component);
        return component;
    }

    /// <summary>Adds a copy made by cloning, whose fields are already set; the lifecycle runs later.</summary>
    internal void AttachClonedComponent(Component component)
    {
        component.Attach(this);
        _components.Add(component);
        Engine.HierarchyChanged();
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed) return t;
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
        {
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        }
        return null;
    }

    public bool TryGetComponent<T>([NotNullWhen(true)] out T? component) where T : class
    {
        component = GetComponent<T>();
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var found = new List<T>();
        CollectOwn(found);
        return [.. found];
    }

    private void CollectOwn<T>(List<T> found) where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed) found.Add(t);
        }
    }

    /// <summary>The first component of the type on this object or below it, in hierarchy order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Every component of the type on this object and below it: the object itself first, then its children depth first in child order.</summary>
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var found = new List<T>();
        GetComponentsInChildren(found, includeInactive);
        return [.. found];
    }

    /// <summary>As <see cref="GetComponentsInChildren{T}(bool)"/>, into a list the caller keeps.</summary>
    public void GetComponentsInChildren<T>(List<T> found, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        CollectOwn(found);
        foreach (var child in Transform.Children) child.GameObject.GetComponentsInChildren(found, includeInactive);
    }

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            if (!includeInactive && !t.GameObject.ActiveInHierarchy) continue;
            var c = t.GameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    internal void RemoveComponent(Component component)
    {
        if (_components.Remove(component)) Engine.HierarchyChanged();
    }

    // ---- activity ----

    public void SetActive(bool active)
    {
        if (_activeSelf == active || IsDestroyed) return;
        _activeSelf = active;
        bool parentActive = Transform.Parent?.GameObject.ActiveInHierarchy ?? true;
        UpdateActiveInHierarchy(parentActive && active);
    }

    internal void OnParentChanged(bool wasActive)
    {
        bool parentActive = Transform.Parent?.GameObject.ActiveInHierarchy ?? true;
        bool now = parentActive && _activeSelf;
        if (now != wasActive) UpdateActiveInHierarchy(now);
    }

    private void UpdateActiveInHierarchy(bool active)
    {
        if (_activeInHierarchy == active) return;
        _activeInHierarchy = active;
        if (active) Engine.Lifecycle.OnActivated(this);
        else Engine.Lifecycle.OnDeactivated(this);
        foreach (var child in Transform.Children.ToArray())
        {
            if (child.GameObject._activeSelf) child.GameObject.UpdateActiveInHierarchy(active);
        }
    }

    /// <summary>Sets the flag without running any step: used while a scene or a clone is assembled.</summary>
    internal void SetActiveSilently(bool active) => _activeSelf = active;

    internal void RecomputeActiveSilently()
    {
        bool parentActive = Transform.Parent?.GameObject._activeInHierarchy ?? true;
        _activeInHierarchy = parentActive && _activeSelf;
        foreach (var child in Transform.Children) child.GameObject.RecomputeActiveSilently();
    }

    // ---- scenes ----

    internal void MoveToScene(Scene scene)
    {
        if (Scene != scene) Engine.HierarchyChanged();
        Scene = scene;
        foreach (var child in Transform.Children) child.GameObject.MoveToScene(scene);
    }

    /// <summary>Keeps this top-level object (and everything below it) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(GameObject obj)
    {
        var root = obj.Transform.Root.GameObject;
        var kept = root.Engine.Scenes.KeptScene;
        if (root.Scene == kept) return;
        root.Scene.RemoveRoot(root);
        root.MoveToScene(kept);
        kept.AddRoot(root);
    }

    // ---- finding ----

    /// <summary>The first active object with this name in the loaded scenes, searched in hierarchy order.</summary>
    public static GameObject? Find(string name)
    {
        foreach (var scene in RequireEngine().Scenes.LoadedScenes)
        {
            foreach (var root in scene.Roots)
            {
                var found = FindIn(root, name);
                if (found is not null) return found;
            }
        }
        return null;
    }

    private static GameObject? FindIn(GameObject obj, string name)
    {
        if (!obj.ActiveInHierarchy) return null;
        if (obj.Name == name) return obj;
        foreach (var child in obj.Transform.Children)
        {
            var found = FindIn(child.GameObject, name);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Every active object with this tag, in hierarchy order.</summary>
    public static GameObject[] FindGameObjectsWithTag(string tag)
    {
        var found = new List<GameObject>();
        foreach (var scene in RequireEngine().Scenes.LoadedScenes)
        {
            foreach (var root in scene.Roots) CollectTagged(root, tag, found);
        }
        return [.. found];
    }

    public static GameObject? FindWithTag(string tag)
    {
        var all = FindGameObjectsWithTag(tag);
        return all.Length > 0 ? all[0] : null;
    }

    private static void CollectTagged(GameObject obj, string tag, List<GameObject> found)
    {
        if (!obj.ActiveInHierarchy) return;
        if (obj.Tag == tag) found.Add(obj);
        foreach (var child in obj.Transform.Children) CollectTagged(child.GameObject, tag, found);
    }

    private static Engine RequireEngine() => Engine.Current ?? throw new InvalidOperationException("no engine is running");

    // ---- making and destroying ----

    /// <summary>Destroys the object (or the component) at the end of this frame.</summary>
    public static void Destroy(EngineObject? obj) => RequireEngine().Lifecycle.Destroy(obj, immediate: false);

    /// <summary>Destroys the object (or the component) now.</summary>
    public static void DestroyImmediate(EngineObject? obj) => RequireEngine().Lifecycle.Destroy(obj, immediate: true);

    /// <summary>A copy of the object and everything below it; references inside the tree point into the copy.</summary>
    public static GameObject Instantiate(GameObject original, Transform? parent = null)
        => Cloner.Clone(original, parent, null, null);

    public static GameObject Instantiate(GameObject original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null)
        => Cloner.Clone(original, parent, position, rotation);

    /// <summary>Clones the object that carries <paramref name="original"/> and returns the matching component of the copy.</summary>
    public static T Instantiate<T>(T original, Transform? parent = null) where T : Component
    {
        var copy = Cloner.Clone(original.GameObject, parent, null, null);
        return (T)Cloner.MatchingComponent(original, copy);
    }

    public static T Instantiate<T>(T original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null) where T : Component
    {
        var copy = Cloner.Clone(original.GameObject, parent, position, rotation);
        return (T)Cloner.MatchingComponent(original, copy);
    }
}
