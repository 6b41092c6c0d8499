using System.Numerics;

namespace Wobblecove.Platform;

/// <summary>One place where a ray met a collider.</summary>
public readonly struct RaycastHit2D
{
    internal RaycastHit2D(Collider2D collider, Vector2 point, Vector2 normal, float distance)
    {
        Collider = collider;
        Point = point;
        Normal = normal;
        Distance = distance;
    }

    /// <summary>The collider met; null only in a default value.</summary>
    public Collider2D? Collider { get; }

    /// <summary>Where the ray met the collider's outline (its origin when it started inside).</summary>
    public Vector2 Point { get; }

    /// <summary>The outline's outward direction where the ray met it; against the ray when it started inside.</summary>
    public Vector2 Normal { get; }

    /// <summary>How far along the ray, in world units.</summary>
    public float Distance { get; }

    /// <summary>The transform of the collider's object.</summary>
    public Transform? Transform => Collider?.Transform;

    public override string ToString() => Collider is null ? "no hit" : $"{Collider.Name} at {Point} ({Distance})";
}

/// <summary>The running engine's physics queries, for behaviours.</summary>
public static class Physics2D
{
    private static PhysicsWorld W => (Engine.Current ?? throw new InvalidOperationException("no engine is running")).Physics;

    /// <inheritdoc cref="PhysicsWorld.OverlapCircleAll(Vector2, float, int)"/>
    public static Collider2D[] OverlapCircleAll(Vector2 point, float radius, int layerMask = LayerMask.DefaultRaycastLayers)
        => W.OverlapCircleAll(point, radius, layerMask);

    /// <inheritdoc cref="PhysicsWorld.OverlapCircleAll(Vector2, float, List{Collider2D}, int)"/>
    public static int OverlapCircleAll(Vector2 point, float radius, List<Collider2D> results, int layerMask = LayerMask.DefaultRaycastLayers)
        => W.OverlapCircleAll(point, radius, results, layerMask);

    /// <inheritdoc cref="PhysicsWorld.OverlapPoint(Vector2, int)"/>
    public static Collider2D? OverlapPoint(Vector2 point, int layerMask = LayerMask.DefaultRaycastLayers)
        => W.OverlapPoint(point, layerMask);

    /// <inheritdoc cref="PhysicsWorld.RaycastAll(Vector2, Vector2, float, int)"/>
    public static RaycastHit2D[] RaycastAll(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = LayerMask.DefaultRaycastLayers)
        => W.RaycastAll(origin, direction, distance, layerMask);

    /// <inheritdoc cref="PhysicsWorld.RaycastAll(Vector2, Vector2, List{RaycastHit2D}, float, int)"/>
    public static int RaycastAll(Vector2 origin, Vector2 direction, List<RaycastHit2D> results, float distance = float.PositiveInfinity, int layerMask = LayerMask.DefaultRaycastLayers)
        => W.RaycastAll(origin, direction, results, distance, layerMask);
}
