using System.Collections.Concurrent;
using System.Reflection;

namespace Wobblecove.Platform;

/// <summary>
/// Which of the engine's steps a behaviour type overrides, looked up once per type: a step nobody
/// overrides is skipped outright (no per-frame call, no trigger search) rather than run empty.
/// </summary>
internal static class StepOverrides
{
    private const BindingFlags Instance = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public;

    private static readonly ConcurrentDictionary<Type, bool> s_update = new();
    private static readonly ConcurrentDictionary<Type, bool> s_triggers = new();

    /// <summary>True when the type has a per-frame step of its own.</summary>
    public static bool Update(Type type) => s_update.GetOrAdd(type, static t => Overrides(t, "Update", Type.EmptyTypes));

    /// <summary>True when the type hears trigger contacts: it overrides enter, stay or exit.</summary>
    public static bool Triggers(Type type) => s_triggers.GetOrAdd(type, static t =>
        Overrides(t, "OnTriggerEnter2D", [typeof(Collider2D)])
        || Overrides(t, "OnTriggerStay2D", [typeof(Collider2D)])
        || Overrides(t, "OnTriggerExit2D", [typeof(Collider2D)]));

    private static bool Overrides(Type type, string name, Type[] parameters)
    {
        var m = type.GetMethod(name, Instance, null, parameters, null);
        return m is not null && m.DeclaringType != typeof(Behaviour);
    }
}
