using System.Collections.Concurrent;
using System.Reflection;

namespace Wobblecove.Platform;

/// <summary>
/// A call that scene data binds to a UI event: a method of a behaviour by name, with no argument, one
/// int or one string.
/// </summary>
public sealed class PersistentCall
{
    public Behaviour? Target;

    public string MethodName = "";

    public int? IntArgument;

    public string? StringArgument;

    public PersistentCall Copy() => new()
    {
        Target = Target,
        MethodName = MethodName,
        IntArgument = IntArgument,
        StringArgument = StringArgument,
    };
}

/// <summary>
/// What happens on a click: the calls bound by scene data, then the listeners added by code. A handler
/// that throws writes an error line and the others still run, so one broken handler cannot eat a click.
/// </summary>
public sealed class UiEvent : ICloneRemapped
{
    private static readonly ConcurrentDictionary<(Type, string, ArgumentKind), MethodInfo?> s_methods = new();

    private readonly List<Action> _listeners = [];

    // Listeners run from a copy so that one may add or remove listeners (itself too) while the event runs.
    private Action[]? _snapshot;

    /// <summary>The calls bound by scene data; a clone copies them and points them into the cloned tree.</summary>
    public List<PersistentCall> PersistentCalls { get; } = [];

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
        _snapshot = null;
    }

    /// <summary>Removes the listener added last that equals <paramref name="listener"/>.</summary>
    public void RemoveListener(Action listener)
    {
        int index = _listeners.LastIndexOf(listener);
        if (index < 0) return;
        _listeners.RemoveAt(index);
        _snapshot = null;
    }

    /// <summary>Removes every listener added by code; the calls bound by scene data stay.</summary>
    public void RemoveAllListeners()
    {
        _listeners.Clear();
        _snapshot = null;
    }

    public void Invoke() => Invoke(null);

    /// <param name="owner">The behaviour whose event this is, named in the error line of a throwing listener.</param>
    internal void Invoke(Behaviour? owner)
    {
        for (int i = 0; i < PersistentCalls.Count; i++) RunPersistent(PersistentCalls[i], owner);
        if (_listeners.Count == 0) return;
        var listeners = _snapshot ??= [.. _listeners];
        foreach (var listener in listeners)
        {
            try
            {
                listener();
            }
            catch (Exception ex)
            {
                if (owner is not null && !owner.IsDestroyed) owner.ReportException("click listener", ex);
                else Log.Error($"{ex.GetType().Name} in a click listener: {ex.Message}");
            }
        }
    }

    private static void RunPersistent(PersistentCall call, Behaviour? owner)
    {
        var target = call.Target;
        if (target is null || string.IsNullOrEmpty(call.MethodName)) return;
        string from = owner is not null && owner.HasGameObject ? $" of \"{ScenePath.Of(owner.GameObject)}\"" : "";
        if (target.IsDestroyed)
        {
            Log.Warning($"the click{from} calls {call.MethodName} on a destroyed {target.GetType().Name}: skipped");
            return;
        }
        var kind = call.IntArgument.HasValue ? ArgumentKind.Int : call.StringArgument is not null ? ArgumentKind.String : ArgumentKind.None;
        var method = s_methods.GetOrAdd((target.GetType(), call.MethodName, kind), static key => FindMethod(key.Item1, key.Item2, key.Item3));
        if (method is null)
        {
            string parameter = kind switch { ArgumentKind.Int => "int", ArgumentKind.String => "string", _ => "" };
            Log.Error($"the click{from} calls {target.GetType().Name}.{call.MethodName}({parameter}), which does not exist");
            return;
        }
        try
        {
            object?[]? args = kind switch
            {
                ArgumentKind.Int => [call.IntArgument!.Value],
                ArgumentKind.String => [call.StringArgument],
                _ => null,
            };
            method.Invoke(target, args);
        }
        catch (Exception ex)
        {
            target.ReportException(call.MethodName, ex);
        }
    }

    private static MethodInfo? FindMethod(Type type, string name, ArgumentKind kind)
    {
        Type[] parameters = kind switch
        {
            ArgumentKind.Int => [typeof(int)],
            ArgumentKind.String => [typeof(string)],
            _ => Type.EmptyTypes,
        };
        // Private methods of a base class are only found on that class, so walk up.
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, null, parameters, null);
            if (m is not null) return m;
        }
        return null;
    }

    /// <summary>A clone gets the scene-data calls, pointed into the cloned tree, and none of the code's listeners.</summary>
    object ICloneRemapped.CopyForClone(IReadOnlyDictionary<EngineObject, EngineObject> map)
    {
        var copy = new UiEvent();
        foreach (var call in PersistentCalls)
        {
            var c = call.Copy();
            if (c.Target is not null && map.TryGetValue(c.Target, out var mapped)) c.Target = (Behaviour)mapped;
            copy.PersistentCalls.Add(c);
        }
        return copy;
    }

    private enum ArgumentKind { None, Int, String }
}
