namespace Wobblecove.Platform;

/// <summary>A field a scene file may set although it is not public.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class SceneFieldAttribute : Attribute;

/// <summary>One object of a scene or prefab file, with a prefab's values already merged in.</summary>
internal sealed class ObjectEntry
{
    public string? Name;
    public string? Tag;
    public JsonCursor? Layer;
    public bool? Active;
    public JsonCursor? Position;
    public JsonCursor? Rotation;
    public JsonCursor? Scale;
    public List<ComponentEntry> Components { get; } = [];
    public List<ObjectEntry> Children { get; } = [];

    /// <summary>The file this object's own values come from (a prefab's or the scene's).</summary>
    public required string File;

    /// <summary>Set on the root of a prefab instance: references written in that prefab start there.</summary>
    public bool IsPrefabRoot;
}

/// <summary>One component of an object: its type and the values the file gives its fields.</summary>
internal sealed class ComponentEntry
{
    /// <summary>The "type" the component was first written with.</summary>
    public required JsonCursor TypeValue;

    public required string Type;
    public required string File;

    public List<FieldEntry> Fields { get; } = [];
}

/// <summary>
/// The value a file gives one field of a component (its key is the field's name), and the object the
/// references in it start from: the prefab instance's root, or null for the scene's top.
/// </summary>
internal readonly record struct FieldEntry(JsonCursor Value, ObjectEntry? ReferenceRoot)
{
    public string Field => Value.Key;
}
