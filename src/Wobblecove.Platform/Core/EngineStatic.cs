namespace Wobblecove.Platform;

/// <summary>
/// A static value that every engine keeps its own of. The game's statics (the thing in the finger, the
/// camera's stop, each singleton's instance) live in these, so that a new engine starts them afresh and
/// two engines in one process (tests run side by side) never see each other's. With no engine running,
/// one value stands in for all.
/// </summary>
public sealed class EngineStatic<T>
{
    private readonly int _slot = EngineSlots.Next();
    private readonly Func<T> _initial;
    private readonly Holder _noEngine;

    /// <summary>Every engine starts with this value (a shared one: for values, not for lists).</summary>
    public EngineStatic(T initial = default!)
        : this(() => initial)
    {
    }

    /// <summary>Every engine starts with a value of its own, made at its first use.</summary>
    public EngineStatic(Func<T> create)
    {
        _initial = create;
        _noEngine = new Holder(create());
    }

    public T Value
    {
        get => HolderNow().Value;
        set => HolderNow().Value = value;
    }

    /// <summary>The value itself, for code that swaps it atomically (<see cref="Interlocked"/>).</summary>
    public ref T Ref => ref HolderNow().Value;

    private Holder HolderNow() => Engine.Current is { } engine ? engine.Slot(_slot, this) : _noEngine;

    internal Holder Create() => new(_initial());

    internal sealed class Holder(T value)
    {
        public T Value = value;
    }
}

internal static class EngineSlots
{
    private static int s_count;

    public static int Next() => Interlocked.Increment(ref s_count) - 1;

    public static int Count => Volatile.Read(ref s_count);
}
