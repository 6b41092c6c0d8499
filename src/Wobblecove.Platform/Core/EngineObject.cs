using System.Diagnostics.CodeAnalysis;

namespace Wobblecove.Platform;

/// <summary>
/// What every scene object and component shares: a name, an identity and the destroyed mark.
/// A reference kept in a static field outlives the scene that owned the object, so code that keeps
/// one asks <see cref="EngineObjectExtensions.IsAlive"/> before it touches it.
/// </summary>
public abstract class EngineObject
{
    private static int s_nextId;

    protected EngineObject() => InstanceId = NextId();

    /// <summary>A number no other object of this process bears (a clone gets its own).</summary>
    public int InstanceId { get; internal set; }

    internal static int NextId() => Interlocked.Increment(ref s_nextId);

    public abstract string Name { get; set; }

    /// <summary>True once the object was destroyed (at the end of a frame, at once, or with its scene).</summary>
    public bool IsDestroyed { get; internal set; }

    public override string ToString() => IsDestroyed ? $"{Name} (destroyed)" : Name;
}

public static class EngineObjectExtensions
{
    /// <summary>True when the reference is set and its object has not been destroyed.</summary>
    public static bool IsAlive([NotNullWhen(true)] this EngineObject? obj) => obj is not null && !obj.IsDestroyed;
}
