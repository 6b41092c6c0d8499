using System.Text.Json;

namespace Wobblecove.Platform;

/// <summary>
/// Reads scene and prefab files (through <see cref="JsonFile"/>: comments and trailing commas allowed)
/// into object trees, with every prefab instance's own values laid over its prefab's. Nothing is built
/// here: a file with a mistake is refused whole, with a message naming the file, the object path and
/// the key. Objects are named in paths by their "name": <c>Cabin/Locker.components[1].Sprite</c>.
/// </summary>
internal sealed class SceneFileReader(ContentLibrary content) : IDisposable
{
    private static readonly string[] s_sceneKeys = ["objects"];
    private static readonly string[] s_objectKeys = ["name", "tag", "layer", "active", "position", "rotation", "scale", "components", "children", "prefab"];

    /// <summary>Prefab files already read, so that a prefab used a hundred times is parsed once.</summary>
    private readonly Dictionary<string, JsonCursor> _files = new(StringComparer.Ordinal);
    private readonly List<JsonFile> _documents = [];

    /// <summary>A nested prefab deeper than this is taken for a prefab that contains itself.</summary>
    private const int MaxPrefabDepth = 16;

    private JsonCursor ReadFile(string contentPath)
    {
        if (_files.TryGetValue(contentPath, out var root)) return root;
        var file = content.FullPath(contentPath);
        if (!File.Exists(file)) throw new ContentException($"{contentPath}: there is no such file");
        var json = JsonFile.Read(file, contentPath, JsonFormat.Scene);
        _documents.Add(json);
        _files[contentPath] = json.Root;
        return json.Root;
    }

    /// <summary>The top-level objects of a scene file (an object with "objects", or a plain array of objects).</summary>
    public List<ObjectEntry> ReadScene(string contentPath)
    {
        var root = ReadFile(contentPath);
        JsonCursor objects;
        if (root.Kind == JsonValueKind.Array) objects = root;
        else if (root.Kind == JsonValueKind.Object && root.TryMember("objects", out var list) && list.Kind == JsonValueKind.Array)
        {
            root.Fields(s_sceneKeys, repeatsAllowed: true);
            objects = list;
        }
        else throw root.Error("a scene file is an array of objects, or an object with an \"objects\" array");

        return [.. objects.Items().Select(item => ReadObject(item, 0))];
    }

    /// <summary>The root object of a prefab file.</summary>
    public ObjectEntry ReadPrefab(string contentPath, int depth = 0)
    {
        var entry = ReadObject(ReadFile(contentPath), depth);
        entry.IsPrefabRoot = true;
        // References written in this prefab start at the root of each of its instances.
        AnchorReferences(entry, entry);
        return entry;
    }

    private ObjectEntry ReadObject(JsonCursor json, int depth)
    {
        json.Expect(JsonValueKind.Object, "an object { \"name\": ..., ... }");
        var name = json.TryMember("name", out var n) ? n.NonEmptyString() : null;
        // From here on the object is written by its name: "Cabin/Locker" rather than "objects[0].children[1]".
        var at = name is null ? json : json.Named(name);
        var fields = at.Fields(s_objectKeys, repeatsAllowed: true);

        ObjectEntry entry;
        if (fields.TryGet("prefab", out var prefab))
        {
            if (depth >= MaxPrefabDepth) prefab.Fail($"prefabs nest deeper than {MaxPrefabDepth}: a prefab that holds itself?");
            entry = ReadPrefab(PrefabPath(prefab), depth + 1);
            entry.File = at.File;
        }
        else
        {
            if (name is null) at.FailAt("name", "an object needs a \"name\" (or a \"prefab\")");
            entry = new ObjectEntry { File = at.File };
        }

        if (name is not null) entry.Name = name;
        if (fields.TryGet("tag", out var tag)) entry.Tag = tag.NonEmptyString();
        if (fields.TryGet("layer", out var layer))
        {
            layer.NonEmptyString();
            entry.Layer = layer;
        }
        if (fields.TryGet("active", out var active)) entry.Active = active.Bool();
        if (fields.TryGet("position", out var position)) entry.Position = position;
        if (fields.TryGet("rotation", out var rotation)) entry.Rotation = rotation;
        if (fields.TryGet("scale", out var scale)) entry.Scale = scale;

        if (fields.TryGet("components", out var components))
        {
            foreach (var component in components.Items()) MergeComponent(entry, component);
        }
        if (fields.TryGet("children", out var children))
        {
            foreach (var child in children.Items()) MergeChild(entry, child, depth);
        }
        return entry;
    }

    /// <summary>The content path a "prefab" names, which must be a file.</summary>
    private string PrefabPath(JsonCursor prefab)
    {
        var path = prefab.NonEmptyString("a prefab's content path");
        string file;
        try
        {
            file = content.FullPath(path);
        }
        catch (ContentException ex)
        {
            throw prefab.Error(ex.Message, ex);
        }
        if (!File.Exists(file)) prefab.Fail($"there is no prefab file \"{path}\"");
        return path;
    }

    /// <summary>A component entry: on a prefab instance it sets fields of the prefab's component of that type, else it adds one.</summary>
    private static void MergeComponent(ObjectEntry entry, JsonCursor json)
    {
        json.Expect(JsonValueKind.Object, "a component { \"type\": ..., ... }");
        if (!json.TryMember("type", out var type)) throw json.ErrorAt("type", "a component names its \"type\"");
        var typeName = type.String();
        var existing = entry.Components.Find(c => c.Type == typeName && c.File != json.File);
        var target = existing ?? new ComponentEntry { TypeValue = type, Type = typeName, File = json.File };
        if (existing is null) entry.Components.Add(target);
        foreach (var field in json.Members())
        {
            if (field.Key == "type") continue;
            target.Fields.RemoveAll(f => f.Field == field.Key);
            target.Fields.Add(new FieldEntry(field, null));
        }
    }

    /// <summary>A child entry: on a prefab instance, a child of a name the prefab has merges into it; any other is added.</summary>
    private void MergeChild(ObjectEntry parent, JsonCursor json, int depth)
    {
        if (json.Kind == JsonValueKind.Object && !json.TryMember("prefab", out _) && json.TryMember("name", out var n)
            && n.Kind == JsonValueKind.String && parent.Children.FindAll(c => c.Name == n.String() && c.File != json.File) is { Count: > 0 } matches)
        {
            if (matches.Count > 1) n.Fail($"\"{n.String()}\" names {matches.Count} children of the prefab: the override cannot tell which");
            Overlay(matches[0], ReadObject(json, depth));
            return;
        }
        parent.Children.Add(ReadObject(json, depth));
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

    public void Dispose()
    {
        foreach (var d in _documents) d.Dispose();
        _documents.Clear();
        _files.Clear();
    }
}
