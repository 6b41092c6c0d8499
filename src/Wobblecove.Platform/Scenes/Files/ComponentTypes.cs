using System.Reflection;

namespace Wobblecove.Platform;

/// <summary>
/// The component types scene files may name: every concrete component of the engine and of the
/// assemblies registered here (the game's behaviours), by class name or by full name.
/// </summary>
public static class ComponentTypes
{
    private static readonly Lock s_lock = new();
    private static readonly HashSet<Assembly> s_assemblies = [typeof(Component).Assembly];
    private static Dictionary<string, List<Type>>? s_byName;

    public static void Register(Assembly assembly)
    {
        lock (s_lock)
        {
            if (s_assemblies.Add(assembly)) s_byName = null;
        }
    }

    /// <summary>The component type a scene file's "type" names; a name that names none, or several, is an error there.</summary>
    internal static Type Resolve(JsonCursor type)
    {
        var name = type.String();
        Dictionary<string, List<Type>> byName;
        lock (s_lock) byName = s_byName ??= Index();
        if (!byName.TryGetValue(name, out var types)) throw type.Error($"there is no component type \"{name}\"");
        if (types.Count > 1) type.Fail($"\"{name}\" names {types.Count} component types ({string.Join(", ", types.Select(t => t.FullName))}): write the full name");
        return types[0];
    }

    private static Dictionary<string, List<Type>> Index()
    {
        var index = new Dictionary<string, List<Type>>(StringComparer.Ordinal);
        foreach (var assembly in s_assemblies)
        {
            foreach (var type in assembly.GetTypes())
            {
                if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type == typeof(Transform)) continue;
                if (type.GetConstructor(Type.EmptyTypes) is null) continue;
                Add(index, type.Name, type);
                if (type.FullName is { } full && full != type.Name) Add(index, full, type);
            }
        }
        return index;
    }

    private static void Add(Dictionary<string, List<Type>> index, string key, Type type)
    {
        if (!index.TryGetValue(key, out var list)) index[key] = list = [];
        if (!list.Contains(type)) list.Add(type);
    }
}
