namespace Wobblecove.Platform;

/// <summary>The 32 physics layers, named. A mask has bit n set for layer n.</summary>
public static class LayerMask
{
    public const int Default = 0;
    public const int IgnoreRaycast = 2;
    public const int UI = 5;
    public const int InteractableObject = 8;

    /// <summary>Every layer but "Ignore Raycast": what a query sees when it is given no mask.</summary>
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycast);

    public const int Everything = ~0;

    private static readonly string[] s_names = CreateNames();

    private static string[] CreateNames()
    {
        var names = new string[32];
        Array.Fill(names, "");
        names[0] = "Default";
        names[1] = "TransparentFX";
        names[2] = "Ignore Raycast";
        names[4] = "Water";
        names[5] = "UI";
        names[8] = "InteractableObject";
        return names;
    }

    /// <summary>The layer's index, or -1 for a name no layer bears.</summary>
    public static int NameToLayer(string name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        return Array.IndexOf(s_names, name);
    }

    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? s_names[layer] : "";

    /// <summary>The mask of the named layers; names that are no layer add nothing.</summary>
    public static int GetMask(params string[] names)
    {
        int mask = 0;
        foreach (var name in names)
        {
            int layer = NameToLayer(name);
            if (layer >= 0) mask |= 1 << layer;
        }
        return mask;
    }

    /// <summary>Names a free layer (content may bring layers of its own).</summary>
    public static void SetLayerName(int layer, string name)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(layer);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(layer, 31);
        int existing = NameToLayer(name);
        if (existing >= 0 && existing != layer)
            throw new ArgumentException($"layer name \"{name}\" is already layer {existing}", nameof(name));
        s_names[layer] = name;
    }
}
