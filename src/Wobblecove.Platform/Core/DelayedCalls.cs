/*
 * Queues parameterless methods of behaviours, found by name through reflection, to run at a time
 * on the scaled clock. Add resolves the name and appends an entry, and the engine calls FireDue
 * once per frame to run what is due. Cancel only marks entries and FireDue sweeps them out after
 * its loop, so an invoked method may add or cancel calls without upsetting the indexes.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Wobblecove.Platform;

/// <summary>Calls by method name after a delay in scaled time; dropped when their behaviour is destroyed.</summary>
internal sealed class DelayedCalls(Clock clock)
{
    /// <summary>
    /// Shared by all engines in the process, hence concurrent. A failed lookup is cached as null
    /// too.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> s_methods = new();

    private readonly List<Call> _calls = [];

    private sealed class Call
    {
        public required Behaviour Target;
        public required string Method;
        public required MethodInfo Info;
        public double At;
        public float Repeat;
        public bool Cancelled;
    }

    public int Count => _calls.Count;

    public void Add(Behaviour target, string methodName, float delay, float repeat)
    {
        var info = s_methods.GetOrAdd((target.GetType(), methodName), static key => FindMethod(key.Item1, key.Item2));
        if (info is null)
        {
            Log.Error($"{target.GetType().Name} on \"{ScenePath.Of(target.GameObject)}\" has no method \"{methodName}\" to call later");
            return;
        }
        _calls.Add(new Call { Target = target, Method = methodName, Info = info, At = clock.ElapsedPrecise + Math.Max(0f, delay), Repeat = repeat });
    }

    private static MethodInfo? FindMethod(Type type, string name)
    {
        // Climbs from the most derived type because reflection on a derived type does not return
        // private methods of its bases.
        for (var t = type; t is not null; t = t.BaseType)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, null, Type.EmptyTypes, null);
            if (m is not null) return m;
        }
        return null;
    }

    public void Cancel(Behaviour target, string? methodName)
    {
        foreach (var call in _calls)
        {
            if (call.Target == target && (methodName is null || call.Method == methodName)) call.Cancelled = true;
        }
    }

    public bool IsPending(Behaviour target, string methodName)
    {
        foreach (var call in _calls)
        {
            if (!call.Cancelled && call.Target == target && call.Method == methodName) return true;
        }
        return false;
    }

    public void FireDue()
    {
        if (_calls.Count == 0) return;
        // Fixed before the loop, so a call added by an invoked method waits for a later frame even
        // with zero delay.
        int count = _calls.Count;
        bool anyDone = false;
        for (int i = 0; i < count; i++)
        {
            var call = _calls[i];
            if (call.Cancelled || call.Target.IsDestroyed) { call.Cancelled = true; anyDone = true; continue; }
            if (clock.ElapsedPrecise + 1e-6 < call.At) continue;
            // Rescheduled before invoking, so the method can cancel its own repeat. Counting from
            // the due time avoids drift: due at 1.0 with repeat 0.5, fired at 1.01, is next due at
            // 1.5.
            if (call.Repeat > 0f) call.At += call.Repeat;
            else { call.Cancelled = true; anyDone = true; }
            try
            {
                call.Info.Invoke(call.Target, null);
            }
            catch (Exception ex)
            {
                call.Target.ReportException(call.Method, ex);
            }
        }
        if (anyDone) _calls.RemoveAll(static c => c.Cancelled);
    }

    public void Clear() => _calls.Clear();
}
