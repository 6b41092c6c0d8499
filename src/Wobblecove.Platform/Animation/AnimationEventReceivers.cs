using System.Collections.Concurrent;
using System.Reflection;

namespace Wobblecove.Platform;

/// <summary>A behaviour's method that animation events of one name call: with an int, or with nothing.</summary>
internal sealed class AnimationEventReceiver
{
    private readonly Action<Behaviour>? _noArgument;
    private readonly Action<Behaviour, int>? _withInt;
    private readonly MethodInfo? _slowNoArgument;
    private readonly MethodInfo? _slowWithInt;

    private static readonly ConcurrentDictionary<(Type, string), AnimationEventReceiver?> s_cache = new();
    private static readonly MethodInfo s_makeNoArgument = typeof(AnimationEventReceiver).GetMethod(nameof(MakeNoArgument), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly MethodInfo s_makeWithInt = typeof(AnimationEventReceiver).GetMethod(nameof(MakeWithInt), BindingFlags.NonPublic | BindingFlags.Static)!;

    private AnimationEventReceiver(MethodInfo? noArgument, MethodInfo? withInt)
    {
        // Delegates are made once per type and name, so that a firing costs a call, not a reflective invoke.
        if (noArgument is not null)
        {
            if (noArgument.ReturnType == typeof(void)) _noArgument = (Action<Behaviour>)s_makeNoArgument.MakeGenericMethod(noArgument.DeclaringType!).Invoke(null, [noArgument])!;
            else _slowNoArgument = noArgument;
        }
        if (withInt is not null)
        {
            if (withInt.ReturnType == typeof(void)) _withInt = (Action<Behaviour, int>)s_makeWithInt.MakeGenericMethod(withInt.DeclaringType!).Invoke(null, [withInt])!;
            else _slowWithInt = withInt;
        }
    }

    /// <summary>The receiver of this name on this behaviour type, or null when the type has no such method.</summary>
    public static AnimationEventReceiver? Find(Type type, string functionName)
        => s_cache.GetOrAdd((type, functionName), static key => Create(key.Item1, key.Item2));

    private static AnimationEventReceiver? Create(Type type, string name)
    {
        MethodInfo? none = null, withInt = null;
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var t = type; t is not null && t != typeof(Behaviour); t = t.BaseType)
        {
            none ??= t.GetMethod(name, flags, null, Type.EmptyTypes, null);
            withInt ??= t.GetMethod(name, flags, null, [typeof(int)], null);
        }
        return none is null && withInt is null ? null : new AnimationEventReceiver(none, withInt);
    }

    /// <summary>An event that carries an int goes to the int method when there is one; an event without goes to the method without.</summary>
    public void Invoke(Behaviour behaviour, int? argument)
    {
        bool preferInt = argument.HasValue;
        if (preferInt ? HasInt : !HasNone)
        {
            if (_withInt is not null) _withInt(behaviour, argument.GetValueOrDefault());
            else _slowWithInt!.Invoke(behaviour, [argument.GetValueOrDefault()]);
        }
        else if (_noArgument is not null) _noArgument(behaviour);
        else _slowNoArgument!.Invoke(behaviour, null);
    }

    private bool HasInt => _withInt is not null || _slowWithInt is not null;

    private bool HasNone => _noArgument is not null || _slowNoArgument is not null;

    private static Action<Behaviour> MakeNoArgument<T>(MethodInfo method) where T : Behaviour
    {
        var call = method.CreateDelegate<Action<T>>();
        return b => call((T)b);
    }

    private static Action<Behaviour, int> MakeWithInt<T>(MethodInfo method) where T : Behaviour
    {
        var call = method.CreateDelegate<Action<T, int>>();
        return (b, i) => call((T)b, i);
    }
}
