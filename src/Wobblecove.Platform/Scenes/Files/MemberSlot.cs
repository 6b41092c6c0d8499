using System.Collections.Concurrent;
using System.Reflection;

namespace Wobblecove.Platform;

/// <summary>A field or settable property of a component that scene data may set.</summary>
internal sealed class MemberSlot
{
    private static readonly ConcurrentDictionary<(Type, string), MemberSlot?> s_cache = new();

    private readonly FieldInfo? _field;
    private readonly PropertyInfo? _property;

    private MemberSlot(FieldInfo field) => _field = field;

    private MemberSlot(PropertyInfo property) => _property = property;

    public Type Type => _field?.FieldType ?? _property!.PropertyType;

    public void Set(object target, object? value)
    {
        if (_field is not null) _field.SetValue(target, value);
        else _property!.SetValue(target, value);
    }

    public object? Get(object target) => _field is not null ? _field.GetValue(target) : _property!.GetValue(target);

    /// <summary>
    /// The public field of that name, or a public property with a public setter, or a private one marked
    /// <see cref="SceneFieldAttribute"/>; also on base classes. The engine's own bookkeeping is not reachable.
    /// </summary>
    public static MemberSlot? Find(Type type, string name) => s_cache.GetOrAdd((type, name), static key =>
    {
        var (t, n) = key;
        for (var k = t; k is not null && k != typeof(Behaviour) && k != typeof(Component) && k != typeof(EngineObject); k = k.BaseType)
        {
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
            if (k.GetField(n, flags) is { } f && !f.IsInitOnly && !f.IsLiteral && (f.IsPublic || f.IsDefined(typeof(SceneFieldAttribute))))
                return new MemberSlot(f);
            if (k.GetProperty(n, flags) is { } p && p.GetIndexParameters().Length == 0 && p.SetMethod is { } set
                && (set.IsPublic || p.IsDefined(typeof(SceneFieldAttribute))))
                return new MemberSlot(p);
        }
        // Behaviour's own switch is the one base member scene data sets.
        if (n == "Enabled" && typeof(Behaviour).IsAssignableFrom(t)) return new MemberSlot(typeof(Behaviour).GetProperty(nameof(Behaviour.Enabled))!);
        return null;
    });
}
