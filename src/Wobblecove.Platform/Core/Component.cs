namespace Wobblecove.Platform;

/// <summary>A part of a scene object. The transform is one; behaviours, colliders and renderers are others.</summary>
public abstract class Component : EngineObject
{
    private GameObject? _gameObject;

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object");

    public Transform Transform => GameObject.Transform;

    public override string Name
    {
        get => _gameObject?.Name ?? GetType().Name;
        set => GameObject.Name = value;
    }

    public string Tag => GameObject.Tag;

    public bool CompareTag(string tag) => GameObject.CompareTag(tag);

    internal void Attach(GameObject gameObject) => _gameObject = gameObject;

    internal bool HasGameObject => _gameObject is not null;

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    public bool TryGetComponent<T>([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? component) where T : class
        => GameObject.TryGetComponent(out component);

    public T[] GetComponents<T>() where T : class => GameObject.GetComponents<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInParent<T>(includeInactive);

    /// <summary>
    /// Called on a fresh copy made by cloning, after every field was copied and every reference into the
    /// cloned tree was pointed at its copy. A component with engine-side state of its own starts it anew here.
    /// </summary>
    internal virtual void OnCloned() { }

    /// <summary>The engine's own hook when the component leaves its object for good.</summary>
    internal virtual void OnRemoved() { }
}
