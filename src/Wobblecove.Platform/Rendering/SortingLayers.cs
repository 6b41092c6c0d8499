namespace Wobblecove.Platform;

/// <summary>
/// The named sorting layers of one engine, drawn in list order: everything on a later layer is drawn in
/// front of everything on an earlier one, whatever the sorting orders. Content may add layers of its own;
/// they belong to the engine that added them, so a second engine (another test) starts from the three.
/// </summary>
public sealed class SortingLayerList
{
    private readonly Lock _lock = new();
    private readonly List<string> _names = [SortingLayers.Default, SortingLayers.CharacterLayer, SortingLayers.DragLayer];
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);

    /// <summary>Bumped whenever the list changes, so that renderers know to look their layer up again.</summary>
    internal int Version { get; private set; }

    /// <summary>The layer names in drawing order (a copy).</summary>
    public string[] Names
    {
        get { lock (_lock) return [.. _names]; }
    }

    public int Count
    {
        get { lock (_lock) return _names.Count; }
    }

    /// <summary>The layer's place in the drawing order, or -1 for a name no layer bears.</summary>
    public int IndexOf(string? name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        lock (_lock) return _names.IndexOf(name);
    }

    /// <summary>Adds a layer at this place in the drawing order (later layers move one back).</summary>
    public int Insert(int index, string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        lock (_lock)
        {
            int existing = _names.IndexOf(name);
            if (existing >= 0) return existing;
            index = Math.Clamp(index, 0, _names.Count);
            _names.Insert(index, name);
            Version++;
            return index;
        }
    }

    /// <summary>
    /// The drawing place of a renderer's layer. A name no layer bears draws as "Default"; the first time a
    /// name is met an error line says so, and never again for that name, so a wrong name in a busy scene
    /// does not flood the log.
    /// </summary>
    internal int Resolve(string? name)
    {
        lock (_lock)
        {
            if (!string.IsNullOrEmpty(name))
            {
                int index = _names.IndexOf(name);
                if (index >= 0) return index;
                if (_reported.Add(name)) Log.Error($"there is no sorting layer named \"{name}\": renderers on it draw on \"{SortingLayers.Default}\"");
            }
            // Content may have put layers before "Default", so its place is looked up too.
            return _names.IndexOf(SortingLayers.Default);
        }
    }
}

/// <summary>The sorting layers of the running engine, for behaviours.</summary>
public static class SortingLayers
{
    public const string Default = "Default";
    public const string CharacterLayer = "Character_Layer";
    public const string DragLayer = "Drag_Layer";

    // With no engine running (a test of a lone helper) one list stands in.
    private static readonly SortingLayerList s_noEngine = new();

    internal static SortingLayerList Current => Engine.Current?.SortingLayers ?? s_noEngine;

    /// <summary>The list of the engine that owns the component, whichever engine is current.</summary>
    internal static SortingLayerList Of(Component component) =>
        component.HasGameObject ? component.GameObject.Engine.SortingLayers : Current;

    /// <summary>The layer names in drawing order (a copy).</summary>
    public static string[] Names => Current.Names;

    public static int Count => Current.Count;

    /// <summary>The layer's place in the drawing order, or -1 for a name no layer bears.</summary>
    public static int IndexOf(string? name) => Current.IndexOf(name);

    public static bool Contains(string? name) => IndexOf(name) >= 0;

    /// <summary>Adds a layer drawn in front of every existing one; a name already known keeps its place.</summary>
    public static int Add(string name) => Current.Insert(int.MaxValue, name);

    /// <summary>Adds a layer at this place in the drawing order (later layers move one back).</summary>
    public static int Insert(int index, string name) => Current.Insert(index, name);
}

/// <summary>A renderer's sorting layer looked up once and again only when its name or the layer list changes.</summary>
internal struct SortingLayerCache
{
    private SortingLayerList? _list;
    private string? _name;
    private int _version;
    private int _index;

    public int Get(SortingLayerList list, string? name)
    {
        if (!ReferenceEquals(_list, list) || !ReferenceEquals(_name, name) || _version != list.Version)
        {
            _index = list.Resolve(name);
            _name = name;
            _version = list.Version;
            _list = list;
        }
        return _index;
    }
}
