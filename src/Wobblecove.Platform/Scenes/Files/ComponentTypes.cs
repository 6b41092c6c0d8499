using System.Collections.Concurrent;
using System.Reflection;

namespace Wobblecove.Platform;

/// <summary>
/// The component types one engine's scene files may name: every concrete component of the engine and
/// of the assemblies registered with it (the game's behaviours), by class name or by full name.
/// </summary>
public sealed class ComponentRegistry
{
    // What an assembly offers never changes, so it is looked up once per process.
    private static readonly ConcurrentDictionary<Assembly, (string Name, Type Type)[]> s_offered = new();

    private readonly Lock _lock = new();
    private readonly List<Assembly> _assemblies;
    private Dictionary<string, List<Type>>? _byName;

    internal ComponentRegistry(IEnumerable<Assembly> assemblies) => _assemblies = [.. assemblies];

    internal Assembly[] Assemblies
    {
        get { lock (_lock) return [.. _assemblies]; }
    }

    public void Register(Assembly assembly)
    {
        lock (_lock)
        {
            if (_assemblies.Contains(assembly)) return;
            _assemblies.Add(assembly);
            _byName = null;
        }
    }

    /// <summary>The component type a scene file's "type" names; a name that names none, or several, is an error there.</summary>
    internal Type Resolve(JsonCursor type)
    {
        var name = type.String();
        var types = Named(name);
        if (types.Count == 0) throw type.Error($"there is no component type \"{name}\"");
        if (types.Count > 1) type.Fail($"\"{name}\" names {types.Count} component types ({string.Join(", ", types.Select(t => t.FullName))}): write the full name");
        return types[0];
    }

    /// <summary>Every component type that bears this name (by class name or full name).</summary>
    internal IReadOnlyList<Type> Named(string name)
    {
        Dictionary<string, List<Type>> byName;
        lock (_lock) byName = _byName ??= Index();
        return byName.TryGetValue(name, out var types) ? types : [];
    }

    private Dictionary<string, List<Type>> Index()
    {
        var index = new Dictionary<string, List<Type>>(StringComparer.Ordinal);
        foreach (var assembly in _assemblies)
        {
            foreach (var (key, type) in s_offered.GetOrAdd(assembly, Offered))
            {
                if (!index.TryGetValue(key, out var list)) index[key] = list = [];
                if (!list.Contains(type)) list.Add(type);
            }
        }
        return index;
    }

    private static (string, Type)[] Offered(Assembly assembly)
    {
        var offered = new List<(string, Type)>();
        foreach (var type in assembly.GetTypes())
        {
            if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type == typeof(Transform)) continue;
            if (type.GetConstructor(Type.EmptyTypes) is null) continue;
            offered.Add((type.Name, type));
            if (type.FullName is { } full && full != type.Name) offered.Add((full, type));
        }
        return [.. offered];
    }
}

/// <summary>
/// The component types of the running engine. Assemblies registered before an engine is made (the host
/// does so at start) are handed to every engine made afterwards in the same flow of control.
/// </summary>
public static class ComponentTypes
{
    private static readonly AsyncLocal<ComponentRegistry?> s_beforeEngine = new();

    private static ComponentRegistry BeforeEngine => s_beforeEngine.Value ??= new ComponentRegistry([typeof(Component).Assembly]);

    public static void Register(Assembly assembly)
    {
        BeforeEngine.Register(assembly);
        Engine.Current?.Components.Register(assembly);
    }

    /// <summary>The component type a scene file's "type" names, among the running engine's.</summary>
    internal static Type Resolve(JsonCursor type) => Current.Resolve(type);

    internal static ComponentRegistry Current => Engine.Current?.Components ?? BeforeEngine;

    internal static ComponentRegistry ForNewEngine() => new(BeforeEngine.Assemblies);
}
