using System.Text.Json;

namespace Wobblecove.Platform;

/// <summary>A field a scene file may set although it is not public.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class SceneFieldAttribute : Attribute;

/// <summary>One object of a scene or prefab file, with a prefab's values already merged in.</summary>
internal sealed class ObjectEntry
{
    public string? Name;
    public string? Tag;
    public string? Layer;
    public bool? Active;
    public JsonElement? Position;
    public JsonElement? Rotation;
    public JsonElement? Scale;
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
    public required string Type;
    public required string File;

    /// <summary>The object references in these values start from: the prefab instance root, or null for the scene.</summary>
    public ObjectEntry? ReferenceRoot;

    public List<(string Field, JsonElement Value, string File, ObjectEntry? ReferenceRoot)> Fields { get; } = [];
}
