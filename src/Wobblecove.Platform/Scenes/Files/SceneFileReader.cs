using System.Text.Json;

namespace Wobblecove.Platform;

/// <summary>
/// Reads scene and prefab files (JSON; comments and trailing commas allowed) into object trees, with
/// every prefab instance's own values laid over its prefab's. Nothing is built here: a file with a
/// mistake is refused whole, with a message naming the file, the object path and the key.
/// </summary>
internal sealed class SceneFileReader(ContentLibrary content)
{
    private static readonly JsonDocumentOptions s_options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 128,
    };

    private static readonly HashSet<string> s_objectKeys = new(StringComparer.Ordinal)
        { "name", "tag", "layer", "active", "position", "rotation", "scale", "components", "children", "prefab" };

    /// <summary>Prefab files already read, so that a prefab used a hundred times is parsed once.</summary>
    private readonly Dictionary<string, JsonElement> _files = new(StringComparer.Ordinal);
    private readonly List<JsonDocument> _documents = [];

    /// <summary>A nested prefab deeper than this is taken for a prefab that contains itself.</summary>
    private const int MaxPrefabDepth = 16;

    public JsonElement ReadFile(string contentPath)
    {
        if (_files.TryGetValue(contentPath, out var root)) return root;
        var file = content.FullPath(contentPath);
        if (!File.Exists(file)) throw new ContentException($"{contentPath}: there is no such file");
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(File.ReadAllBytes(file), s_options);
        }
        catch (JsonException ex)
        {
            throw new ContentException($"{contentPath}: not readable JSON ({ex.Message})", ex);
        }
        _documents.Add(document);
        _files[contentPath] = document.RootElement;
        return document.RootElement;
    }

    /// <summary>The top-level objects of a scene file (an object with "objects", or a plain array of objects).</summary>
    public List<ObjectEntry> ReadScene(string contentPath)
    {
        var root = ReadFile(contentPath);
        JsonElement objects;
        if (root.ValueKind == JsonValueKind.Array) objects = root;
        else if (root.ValueKind == JsonValueKind.Object && root.TryGetProperty("objects", out objects) && objects.ValueKind == JsonValueKind.Array)
        {
            foreach (var p in root.EnumerateObject())
            {
                if (p.Name != "objects") throw new ContentException($"{contentPath}: unknown key \"{p.Name}\" (a scene file holds \"objects\")");
            }
        }
        else throw new ContentException($"{contentPath}: a scene file is an array of objects, or an object with an \"objects\" array");

        var list = new List<ObjectEntry>();
        int i = 0;
        foreach (var item in objects.EnumerateArray()) list.Add(ReadObject(item, contentPath, $"objects[{i++}]", 0));
        return list;
    }

    /// <summary>The root object of a prefab file.</summary>
    public ObjectEntry ReadPrefab(string contentPath, int depth = 0)
    {
        var root = ReadFile(contentPath);
        var entry = ReadObject(root, contentPath, "", depth);
        entry.IsPrefabRoot = true;
        // References written in this prefab start at the root of each of its instances.
        AnchorReferences(entry, entry);
        return entry;
    }

    private ObjectEntry ReadObject(JsonElement json, string file, string where, int depth)
    {
        if (json.ValueKind != JsonValueKind.Object) throw new ContentException($"{file}: {where}: an object is a JSON object {{ \"name\": ..., ... }}");
        var name = json.TryGetProperty("name", out var n) ? String(n, file, where, "name") : null;
        var label = name ?? where;

        ObjectEntry entry;
        if (json.TryGetProperty("prefab", out var prefabPath))
        {
            if (depth >= MaxPrefabDepth) throw new ContentException($"{file}: {label}: prefabs nest deeper than {MaxPrefabDepth}: a prefab that holds itself?");
            var path = String(prefabPath, file, label, "prefab");
            entry = ReadPrefab(path, depth + 1);
            entry.File = file;
        }
        else
        {
            if (name is null) throw new ContentException($"{file}: {where}: an object needs a \"name\" (or a \"prefab\")");
            entry = new ObjectEntry { File = file };
        }

        foreach (var p in json.EnumerateObject())
        {
            if (!s_objectKeys.Contains(p.Name))
                throw new ContentException($"{file}: {label}: unknown key \"{p.Name}\" (an object takes {string.Join(", ", s_objectKeys)})");
        }
        if (name is not null) entry.Name = name;
        if (json.TryGetProperty("tag", out var tag)) entry.Tag = String(tag, file, label, "tag");
        if (json.TryGetProperty("layer", out var layer)) entry.Layer = String(layer, file, label, "layer");
        if (json.TryGetProperty("active", out var active))
        {
            if (active.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw new ContentException($"{file}: {label}: \"active\" is true or false");
            entry.Active = active.GetBoolean();
        }
        if (json.TryGetProperty("position", out var position)) entry.Position = position;
        if (json.TryGetProperty("rotation", out var rotation)) entry.Rotation = rotation;
        if (json.TryGetProperty("scale", out var scale)) entry.Scale = scale;

        if (json.TryGetProperty("components", out var components))
        {
            if (components.ValueKind != JsonValueKind.Array) throw new ContentException($"{file}: {label}: \"components\" is an array");
            int c = 0;
            foreach (var component in components.EnumerateArray()) MergeComponent(entry, component, file, $"{label} > components[{c++}]");
        }
        if (json.TryGetProperty("children", out var children))
        {
            if (children.ValueKind != JsonValueKind.Array) throw new ContentException($"{file}: {label}: \"children\" is an array");
            int c = 0;
            foreach (var child in children.EnumerateArray()) MergeChild(entry, child, file, $"{label}/children[{c++}]", depth);
        }
        return entry;
    }

    /// <summary>A component entry: on a prefab instance it sets fields of the prefab's component of that type, else it adds one.</summary>
    private static void MergeComponent(ObjectEntry entry, JsonElement json, string file, string where)
    {
        if (json.ValueKind != JsonValueKind.Object || !json.TryGetProperty("type", out var type) || type.ValueKind != JsonValueKind.String)
            throw new ContentException($"{file}: {where}: a component is an object with a \"type\"");
        var typeName = type.GetString()!;
        var existing = entry.Components.Find(c => c.Type == typeName && c.File != file);
        var target = existing ?? new ComponentEntry { Type = typeName, File = file };
        if (existing is null) entry.Components.Add(target);
        foreach (var p in json.EnumerateObject())
        {
            if (p.Name == "type") continue;
            target.Fields.RemoveAll(f => f.Field == p.Name);
            target.Fields.Add((p.Name, p.Value, file, null));
        }
    }

    /// <summary>A child entry: on a prefab instance, a child of a name the prefab has merges into it; any other is added.</summary>
    private void MergeChild(ObjectEntry parent, JsonElement json, string file, string where, int depth)
    {
        if (json.ValueKind == JsonValueKind.Object && !json.TryGetProperty("prefab", out _) && json.TryGetProperty("name", out var n)
            && n.ValueKind == JsonValueKind.String && parent.Children.FindAll(c => c.Name == n.GetString() && c.File != file) is { Count: > 0 } matches)
        {
            if (matches.Count > 1) throw new ContentException($"{file}: {where}: \"{n.GetString()}\" names {matches.Count} children of the prefab: the override cannot tell which");
            var overlay = ReadObject(json, file, where, depth);
            Overlay(matches[0], overlay);
            return;
        }
        parent.Children.Add(ReadObject(json, file, where, depth));
    }

    private static void Overlay(ObjectEntry target, ObjectEntry overlay)
    {
        target.Tag = overlay.Tag ?? target.Tag;
        target.Layer = overlay.Layer ?? target.Layer;
        target.Active = overlay.Active ?? target.Active;
        target.Position = overlay.Position ?? target.Position;
        target.Rotation = overlay.Rotation ?? target.Rotation;
        target.Scale = overlay.Scale ?? target.Scale;
        foreach (var component in overlay.Components)
        {
            var existing = target.Components.Find(c => c.Type == component.Type);
            if (existing is null)
            {
                target.Components.Add(component);
                continue;
            }
            foreach (var field in component.Fields)
            {
                existing.Fields.RemoveAll(f => f.Field == field.Field);
                existing.Fields.Add(field);
            }
        }
        foreach (var child in overlay.Children)
        {
            var existing = target.Children.Find(c => c.Name == child.Name);
            if (existing is null) target.Children.Add(child);
            else Overlay(existing, child);
        }
    }

    private static void AnchorReferences(ObjectEntry entry, ObjectEntry root)
    {
        foreach (var component in entry.Components)
        {
            for (int i = 0; i < component.Fields.Count; i++)
            {
                var f = component.Fields[i];
                if (f.ReferenceRoot is null) component.Fields[i] = f with { ReferenceRoot = root };
            }
        }
        foreach (var child in entry.Children) AnchorReferences(child, root);
    }

    private static string String(JsonElement value, string file, string where, string key)
    {
        if (value.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(value.GetString()))
            throw new ContentException($"{file}: {where}: \"{key}\" is a text");
        return value.GetString()!;
    }

    public void Dispose()
    {
        foreach (var d in _documents) d.Dispose();
        _documents.Clear();
        _files.Clear();
    }
}
