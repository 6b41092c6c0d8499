using Wobblecove.Platform;

namespace Wobblecove.Game.Interaction;

/// <summary>
/// Moves an object made of several renderers through the drawing order as a whole, keeping the spacing
/// between its parts. An object's renderers are its sprite renderers and skinned sprite meshes on itself
/// and below it, hidden ones included, so that a part shown later still sits where it belongs.
/// </summary>
internal static class SortingOrderRules
{
    public const string DefaultLayer = "Default";

    // An engine steps on one thread and no rule calls another while it holds its lists, so each thread
    // reuses one pair; every rule fetches it once, as it collects.
    private sealed class Parts
    {
        public readonly List<SpriteRenderer> Sprites = [];
        public readonly List<SpriteSkin> Skins = [];

        public void Clear()
        {
            Sprites.Clear();
            Skins.Clear();
        }
    }

    [ThreadStatic] private static Parts? t_parts;

    /// <summary>The sprite renderers first, the skinned meshes second, each in hierarchy order.</summary>
    private static Parts Collect(GameObject owner, bool includeInactive = true)
    {
        var parts = t_parts ??= new Parts();
        parts.Clear();
        owner.GetComponentsInChildren(parts.Sprites, includeInactive);
        owner.GetComponentsInChildren(parts.Skins, includeInactive);
        return parts;
    }

    /// <summary>
    /// Puts the object's renderers on <paramref name="layer"/>, orders unchanged: all of them, or only
    /// those on active objects (a pick-up and the bar move only the parts on show).
    /// </summary>
    public static void SetLayer(GameObject owner, string layer, bool includeInactive)
    {
        var parts = Collect(owner, includeInactive);
        foreach (var r in parts.Sprites) r.SortingLayerName = layer;
        foreach (var r in parts.Skins) r.SortingLayerName = layer;
        parts.Clear();
    }

    /// <summary>The greatest (or least) sorting order of the object's renderers; false when it has none.</summary>
    public static bool TryGetExtreme(GameObject owner, bool highest, out int order)
    {
        var parts = Collect(owner);
        bool found = TryGetCollectedExtreme(parts, highest, out order);
        parts.Clear();
        return found;
    }

    /// <summary>
    /// The greatest (or least) order among the object's own parts: not <paramref name="except"/> nor
    /// <paramref name="alsoExcept"/>, and not the parts of things it holds (another interactable below it).
    /// False when no such part exists.
    /// </summary>
    public static bool TryGetOwnExtreme(GameObject owner, bool highest, Renderer? except, Renderer? alsoExcept, out int order)
    {
        var parts = Collect(owner);
        bool found = false;
        int edge = 0;
        foreach (var r in parts.Sprites) Consider(r);
        foreach (var r in parts.Skins) Consider(r);
        parts.Clear();
        order = edge;
        return found;

        void Consider(Renderer r)
        {
            if (ReferenceEquals(r, except) || ReferenceEquals(r, alsoExcept) || IsHeldPart(owner, r)) return;
            edge = !found ? r.SortingOrder : highest ? Math.Max(edge, r.SortingOrder) : Math.Min(edge, r.SortingOrder);
            found = true;
        }
    }

    /// <summary>
    /// Puts the object's own parts (not those of things it holds) on <paramref name="layer"/> and moves
    /// them so that the lowest of them lands on <paramref name="lowest"/>; what it holds stays as it is.
    /// </summary>
    public static void ShiftOwnParts(Interactable item, int lowest, string layer)
    {
        var owner = item.GameObject;
        if (!TryGetOwnExtreme(owner, highest: false, null, null, out int low))
        {
            item.ChangeMySortingOrderAccordingToPlace(lowest, layer);
            return;
        }
        var parts = Collect(owner);
        int delta = lowest - low;
        foreach (var r in parts.Sprites) MoveOwn(owner, r, delta, layer);
        foreach (var r in parts.Skins) MoveOwn(owner, r, delta, layer);
        parts.Clear();
    }

    private static void MoveOwn(GameObject owner, Renderer r, int delta, string layer)
    {
        if (IsHeldPart(owner, r)) return;
        r.SortingLayerName = layer;
        r.SortingOrder += delta;
    }

    /// <summary>Whether the renderer belongs to another interactable that hangs below <paramref name="owner"/>.</summary>
    public static bool IsHeldPart(GameObject owner, Renderer r)
    {
        for (var t = r.Transform; t is not null && !ReferenceEquals(t, owner.Transform); t = t.Parent)
        {
            if (t.GameObject.GetComponent<Interactable>() is not null) return true;
        }
        return false;
    }

    /// <summary>
    /// Where the object is drawn in front: the frontmost sorting layer among its own renderers (by its place
    /// in the drawing order) and the greatest order on that layer. An object without renderers is at the very back.
    /// </summary>
    public static (int Layer, int Order) Front(GameObject owner)
    {
        var parts = Collect(owner);
        var front = (Layer: int.MinValue, Order: int.MinValue);
        foreach (var r in parts.Sprites) front = Ahead(owner, front, r);
        foreach (var r in parts.Skins) front = Ahead(owner, front, r);
        parts.Clear();
        return front;
    }

    // What a thing holds is a thing of its own, picked by its own front: a holder does not stand in front of it.
    private static (int Layer, int Order) Ahead(GameObject owner, (int Layer, int Order) front, Renderer r)
    {
        if (IsHeldPart(owner, r)) return front;
        int layer = SortingLayers.IndexOf(r.SortingLayerName);
        if (layer < 0) layer = SortingLayers.IndexOf(DefaultLayer);
        if (layer > front.Layer || (layer == front.Layer && r.SortingOrder > front.Order)) return (layer, r.SortingOrder);
        return front;
    }

    private static bool TryGetCollectedExtreme(Parts parts, bool highest, out int order)
    {
        if (parts.Sprites.Count > 0) order = parts.Sprites[0].SortingOrder;
        else if (parts.Skins.Count > 0) order = parts.Skins[0].SortingOrder;
        else
        {
            order = 0;
            return false;
        }
        foreach (var r in parts.Sprites) order = highest ? Math.Max(order, r.SortingOrder) : Math.Min(order, r.SortingOrder);
        foreach (var r in parts.Skins) order = highest ? Math.Max(order, r.SortingOrder) : Math.Min(order, r.SortingOrder);
        return true;
    }

    /// <summary>Puts every renderer on <paramref name="layer"/> and moves them so the lowest lands on <paramref name="lowest"/>; false when there is no renderer.</summary>
    public static bool TryShift(GameObject owner, int lowest, string layer)
    {
        var parts = Collect(owner);
        if (!TryGetCollectedExtreme(parts, highest: false, out int low))
        {
            parts.Clear();
            return false;
        }
        int delta = lowest - low;
        foreach (var r in parts.Sprites)
        {
            r.SortingLayerName = layer;
            r.SortingOrder += delta;
        }
        foreach (var r in parts.Skins)
        {
            r.SortingLayerName = layer;
            r.SortingOrder += delta;
        }
        parts.Clear();
        return true;
    }

    /// <summary>
    /// The area's own pictures on "Default", starting at <paramref name="order"/>: sprites and skinned
    /// meshes each keep their spacing from the first of their own kind.
    /// </summary>
    public static void ShiftFromFirst(GameObject owner, int order)
    {
        var parts = Collect(owner);
        if (parts.Sprites.Count > 0)
        {
            int first = parts.Sprites[0].SortingOrder;
            foreach (var r in parts.Sprites)
            {
                r.SortingLayerName = DefaultLayer;
                r.SortingOrder = order + (r.SortingOrder - first);
            }
        }
        if (parts.Skins.Count > 0)
        {
            int first = parts.Skins[0].SortingOrder;
            foreach (var r in parts.Skins)
            {
                r.SortingLayerName = DefaultLayer;
                r.SortingOrder = order + (r.SortingOrder - first);
            }
        }
        parts.Clear();
    }

    /// <summary>
    /// The lower an object stands, the further in front: the distance in pixels from the line at half the
    /// screen height, both sides cut toward zero first.
    /// </summary>
    public static int HeightOrder(float halfScreenHeight, float worldY)
    {
        // Worked in 64 bits: an object flung far off the screen must not wrap round to a small order.
        long distance = Math.Abs((long)Truncate(halfScreenHeight) - Truncate(100f * worldY));
        return (int)Math.Min(distance, int.MaxValue);
    }

    private static long Truncate(float value) => float.IsFinite(value) ? (long)Math.Clamp(MathF.Truncate(value), int.MinValue, int.MaxValue) : 0;
}
