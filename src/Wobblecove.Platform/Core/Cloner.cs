using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace Wobblecove.Platform;

/// <summary>
/// Copies an object tree: names, tags, layers, active flags, transforms and every component's fields.
/// References to objects inside the copied tree point at their copies; references outside it, and
/// shared content (pictures, sounds, clips), stay as they were. Lists and arrays are copied, not shared.
/// </summary>
internal static class Cloner
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> s_fields = new();

    public static GameObject Clone(GameObject original, Transform? parent, Vector3? position, Quaternion? rotation)
    {
        var engine = original.Engine;
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        bool wasSuspended = engine.Lifecycle.Suspended;
        engine.Lifecycle.Suspended = true;
        GameObject copy;
        try
        {
            copy = CopyTree(original, map);
            foreach (var (from, to) in map)
            {
                if (from is Component && from is not Transform) RemapFields(to, map);
            }
            foreach (var to in map.Values)
            {
                if (to is Component c && c is not Transform) c.OnCloned();
            }
            if (parent is not null) copy.Transform.SetParent(parent, keepWorld: false);
            if (position is { } p) copy.Transform.Position = p;
            if (rotation is { } r) copy.Transform.Rotation = r;
            copy.RecomputeActiveSilently();
        }
        finally
        {
            engine.Lifecycle.Suspended = wasSuspended;
        }
        if (!wasSuspended) engine.Lifecycle.ActivateTree(copy);
        return copy;
    }

    private static GameObject CopyTree(GameObject source, Dictionary<EngineObject, EngineObject> map)
    {
        var copy = new GameObject(source.Name)
        {
            Tag = source.Tag,
            Layer = source.Layer,
        };
        copy.SetActiveSilently(source.ActiveSelf);
        copy.Transform.LocalPosition = source.Transform.LocalPosition;
        copy.Transform.LocalRotation = source.Transform.LocalRotation;
        copy.Transform.LocalScale = source.Transform.LocalScale;
        map[source] = copy;
        map[source.Transform] = copy.Transform;
        foreach (var component in source.Components)
        {
            if (component is Transform || component.IsDestroyed) continue;
            var c = (Component)ShallowCopy(component);
            c.InstanceId = EngineObject.NextId();
            copy.AttachClonedComponent(c);
            map[component] = c;
        }
        foreach (var child in source.Transform.Children)
        {
            if (child.GameObject.IsDestroyed) continue;
            var childCopy = CopyTree(child.GameObject, map);
            childCopy.Transform.SetParent(copy.Transform, keepWorld: false);
        }
        return copy;
    }

    private static readonly MethodInfo s_memberwiseClone =
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    private static object ShallowCopy(object o) => s_memberwiseClone.Invoke(o, null)!;

    /// <summary>The component of the copy that stands where <paramref name="original"/> stands on the cloned object.</summary>
    public static Component MatchingComponent(Component original, GameObject copy)
    {
        var components = original.GameObject.Components;
        int index = 0;
        while (!ReferenceEquals(components[index], original)) index++;
        return copy.Components[index];
    }

    private static void RemapFields(EngineObject copy, Dictionary<EngineObject, EngineObject> map)
    {
        foreach (var field in FieldsOf(copy.GetType()))
        {
            var value = field.GetValue(copy);
            if (value is null) continue;
            var mapped = RemapValue(value, field.FieldType, map);
            if (!ReferenceEquals(mapped, value)) field.SetValue(copy, mapped);
        }
    }

    private static object? RemapValue(object value, Type declared, Dictionary<EngineObject, EngineObject> map)
    {
        switch (value)
        {
            case EngineObject eo:
                return map.TryGetValue(eo, out var to) ? to : eo;
            case ICloneRemapped remapped:
                return remapped.CopyForClone(map);
            case Array array:
            {
                var copy = (Array)array.Clone();
                if (IsReferenceElement(array.GetType().GetElementType()!))
                {
                    for (int i = 0; i < copy.Length; i++)
                    {
                        if (copy.GetValue(i) is { } item) copy.SetValue(RemapValue(item, item.GetType(), map), i);
                    }
                }
                return copy;
            }
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(value.GetType(), list)!;
                if (IsReferenceElement(value.GetType().GetGenericArguments()[0]))
                {
                    for (int i = 0; i < copy.Count; i++)
                    {
                        if (copy[i] is { } item) copy[i] = RemapValue(item, item.GetType(), map);
                    }
                }
                return copy;
            }
            default:
                return value;
        }
    }

    private static bool IsReferenceElement(Type t) => typeof(EngineObject).IsAssignableFrom(t) || t == typeof(object) || t.IsArray;

    /// <summary>The fields a clone must look at: those of the component's own classes, not the engine's bases.</summary>
    private static FieldInfo[] FieldsOf(Type type) => s_fields.GetOrAdd(type, static t =>
    {
        var fields = new List<FieldInfo>();
        for (var k = t; k is not null && k != typeof(Behaviour) && k != typeof(Component) && k != typeof(EngineObject); k = k.BaseType)
        {
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.FieldType.IsValueType && !f.FieldType.IsGenericType) continue;
                if (f.IsInitOnly && !f.FieldType.IsArray && !typeof(IList).IsAssignableFrom(f.FieldType) && !typeof(EngineObject).IsAssignableFrom(f.FieldType)) continue;
                if (f.GetCustomAttribute<NotClonedAttribute>() is not null) continue;
                fields.Add(f);
            }
        }
        return [.. fields];
    });
}

/// <summary>
/// A value held by a component that a clone must not share with the original (a click event): the
/// clone gets a copy whose references into the cloned tree point at their copies.
/// </summary>
internal interface ICloneRemapped
{
    object CopyForClone(IReadOnlyDictionary<EngineObject, EngineObject> map);
}

/// <summary>A field that a clone does not copy over: the engine component starts it anew in its clone hook.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotClonedAttribute : Attribute;
