namespace Wobblecove.Platform;

/// <summary>
/// The named sorting layers, drawn in list order: everything on a later layer is drawn in front of
/// everything on an earlier one, whatever the sorting orders. Content may add layers of its own.
/// </summary>
public static class SortingLayers
{
    public const string Default = "Default";
    public const string CharacterLayer = "Character_Layer";
    public const string DragLayer = "Drag_Layer";

    private static readonly Lock s_lock = new();
    private static readonly List<string> s_names = [Default, CharacterLayer, DragLayer];
    private static readonly HashSet<string> s_reported = new(StringComparer.Ordinal);

    /// <summary>Bumped whenever the list changes, so that renderers know to look their layer up again.</summary>
    internal static int Version { get; private set; }

    /// <summary>The layer names in drawing order (a copy).</summary>
    public static string[] Names
    {
        get { lock (s_lock) return [.. s_names]; }
    }

    public static int Count
    {
        get { lock (s_lock) return s_names.Count; }
    }

    /// <summary>The layer's place in the drawing order, or -1 for a name no layer bears.</summary>
    public static int IndexOf(string? name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        lock (s_lock) return s_names.IndexOf(name);
    }

    public static bool Contains(string? name) => IndexOf(name) >= 0;

    /// <summary>Adds a layer drawn in front of every existing one; a name already known keeps its place.</summary>
    public static int Add(string name) => Insert(int.MaxValue, name);

    /// <summary>Adds a layer at this place in the drawing order (later layers move one back).</summary>
    public static int Insert(int index, string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        lock (s_lock)
        {
            int existing = s_names.IndexOf(name);
            if (existing >= 0) return existing;
            index = Math.Clamp(index, 0, s_names.Count);
            s_names.Insert(index, name);
            Version++;
            return index;
        }
    }

    /// <summary>
    /// The drawing place of a renderer's layer. A name no layer bears draws as "Default"; the first time a
    /// name is met an error line says so, and never again for that name, so a wrong name in a busy scene
    /// does not flood the log.
    /// </summary>
    internal static int Resolve(string? name)
    {
        lock (s_lock)
        {
            if (!string.IsNullOrEmpty(name))
            {
                int index = s_names.IndexOf(name);
                if (index >= 0) return index;
                if (s_reported.Add(name)) Log.Error($"there is no sorting layer named \"{name}\": renderers on it draw on \"{Default}\"");
            }
            // Content may have put layers before "Default", so its place is looked up too.
            return s_names.IndexOf(Default);
        }
    }
}

/// <summary>A renderer's sorting layer looked up once and again only when its name or the layer list changes.</summary>
internal struct SortingLayerCache
{
    private string? _name;
    private int _version;
    private int _index;
    private bool _resolved;

    public int Get(string? name)
    {
        if (!_resolved || !ReferenceEquals(_name, name) || _version != SortingLayers.Version)
        {
            _index = SortingLayers.Resolve(name);
            _name = name;
            _version = SortingLayers.Version;
            _resolved = true;
        }
        return _index;
    }
}
