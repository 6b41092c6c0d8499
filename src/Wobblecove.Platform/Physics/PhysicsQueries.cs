using System.Numerics;

namespace Wobblecove.Platform;

/// <summary>
/// What touches a circle or a point and what a ray meets, among the enabled, active colliders on the
/// layers asked for. Reached through <see cref="PhysicsWorld"/> and <see cref="Physics2D"/>.
/// </summary>
internal sealed class PhysicsQueries(PhysicsWorld world)
{
    private readonly List<Collider2D> _overlapScratch = [];
    private readonly List<RaycastHit2D> _rayScratch = [];

    /// <summary>Every enabled, active collider touching the circle, triggers too, in the order the colliders were made.</summary>
    public Collider2D[] OverlapCircleAll(Vector2 point, float radius, int layerMask = LayerMask.DefaultRaycastLayers)
    {
        OverlapCircleAll(point, radius, _overlapScratch, layerMask);
        var found = _overlapScratch.ToArray();
        _overlapScratch.Clear();
        return found;
    }

    /// <summary>As <see cref="OverlapCircleAll(Vector2, float, int)"/>, into a list the caller keeps (cleared first).</summary>
    /// <returns>How many colliders were found.</returns>
    public int OverlapCircleAll(Vector2 point, float radius, List<Collider2D> results, int layerMask = LayerMask.DefaultRaycastLayers)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        if (!float.IsFinite(point.X) || !float.IsFinite(point.Y) || float.IsNaN(radius)) return 0;
        radius = MathF.Max(0f, radius);
        world.Sync();
        var candidates = world.GatherArea(new Bounds2D(point - new Vector2(radius), point + new Vector2(radius)));
        for (int i = 0; i < candidates.Count; i++)
        {
            var c = candidates[i];
            if (c.SyncedShape.OverlapsCircle(point, radius) && PhysicsWorld.InMask(c, layerMask) && c.IsLive) results.Add(c);
        }
        candidates.Clear();
        PhysicsWorld.SortBySerial(results);
        return results.Count;
    }

    /// <summary>The first collider, in creation order, whose shape holds the point; null when none does.</summary>
    public Collider2D? OverlapPoint(Vector2 point, int layerMask = LayerMask.DefaultRaycastLayers)
    {
        if (!float.IsFinite(point.X) || !float.IsFinite(point.Y)) return null;
        world.Sync();
        var candidates = world.GatherArea(new Bounds2D(point, point));
        Collider2D? first = null;
        for (int i = 0; i < candidates.Count; i++)
        {
            var c = candidates[i];
            if ((first is null || c.Serial < first.Serial) && c.SyncedShape.OverlapsCircle(point, 0f) && PhysicsWorld.InMask(c, layerMask) && c.IsLive) first = c;
        }
        candidates.Clear();
        return first;
    }

    /// <summary>
    /// Every collider the ray meets within <paramref name="distance"/>, nearest first (ties in creation
    /// order), triggers too. A ray that starts inside a collider meets it at distance 0.
    /// </summary>
    public RaycastHit2D[] RaycastAll(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = LayerMask.DefaultRaycastLayers)
    {
        RaycastAll(origin, direction, _rayScratch, distance, layerMask);
        var hits = _rayScratch.ToArray();
        _rayScratch.Clear();
        return hits;
    }

    /// <summary>As <see cref="RaycastAll(Vector2, Vector2, float, int)"/>, into a list the caller keeps (cleared first).</summary>
    /// <returns>How many hits were found.</returns>
    public int RaycastAll(Vector2 origin, Vector2 direction, List<RaycastHit2D> results, float distance = float.PositiveInfinity, int layerMask = LayerMask.DefaultRaycastLayers)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        float length = direction.Length();
        // A ray needs a way to go: no direction, or a length below zero, meets nothing.
        if (!(length > 0f) || !float.IsFinite(length) || !(distance >= 0f) || !float.IsFinite(origin.X) || !float.IsFinite(origin.Y)) return 0;
        var d = direction / length;
        world.Sync();
        var candidates = world.GatherRay(origin, d, distance);
        for (int i = 0; i < candidates.Count; i++)
        {
            var c = candidates[i];
            if (c.SyncedShape.Raycast(origin, d, distance, out float t, out var normal) && PhysicsWorld.InMask(c, layerMask) && c.IsLive)
                results.Add(new RaycastHit2D(c, origin + d * t, normal, t));
        }
        candidates.Clear();
        SortByDistance(results);
        return results.Count;
    }

    /// <summary>
    /// The collider a press at this world point lands on: nearest the camera (smallest z, not behind the
    /// camera), ties to the one enabled last, which was made later and is usually drawn on top.
    /// </summary>
    public Collider2D? PickAt(Vector2 point, float cameraZ)
    {
        world.Sync();
        var candidates = world.GatherArea(new Bounds2D(point, point));
        Collider2D? best = null;
        float bestZ = 0f;
        for (int i = 0; i < candidates.Count; i++)
        {
            var c = candidates[i];
            var shape = c.SyncedShape;
            float z = shape.Z;
            if (z < cameraZ || !shape.OverlapsCircle(point, 0f) || !PhysicsWorld.InMask(c, LayerMask.DefaultRaycastLayers) || !c.IsLive) continue;
            if (best is null || z < bestZ || (z == bestZ && c.EnableStamp > best.EnableStamp))
            {
                best = c;
                bestZ = z;
            }
        }
        candidates.Clear();
        return best;
    }

    private static void SortByDistance(List<RaycastHit2D> list)
    {
        if (list.Count > 32)
        {
            list.Sort(static (a, b) => Compare(a, b));
            return;
        }
        for (int i = 1; i < list.Count; i++)
        {
            var item = list[i];
            int j = i - 1;
            while (j >= 0 && Compare(list[j], item) > 0)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = item;
        }
    }

    private static int Compare(in RaycastHit2D a, in RaycastHit2D b)
    {
        int byDistance = a.Distance.CompareTo(b.Distance);
        return byDistance != 0 ? byDistance : a.Collider!.Serial.CompareTo(b.Collider!.Serial);
    }
}
