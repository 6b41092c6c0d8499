namespace Wobblecove.Platform;

/// <summary>The colliders of the running scene, their queries, trigger contacts and pointer callbacks.</summary>
public sealed class PhysicsWorld
{
    private readonly Engine _engine;

    internal PhysicsWorld(Engine engine) => _engine = engine;

    /// <summary>One fixed step: trigger enter, stay and exit.</summary>
    internal void FixedStep() { }

    /// <summary>Press, drag and release callbacks on the collider under the pointer.</summary>
    internal void DispatchPointer() { _ = _engine; }
}

/// <summary>A 2D collider. Its shapes live in the subclasses.</summary>
public abstract class Collider2D : Behaviour
{
    public bool IsTrigger;
}
