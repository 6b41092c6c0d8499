using System.Numerics;
using System.Text.Json;

namespace Wobblecove.Platform;

/// <summary>
/// Builds the objects of read scene or prefab files: objects, transforms, components and their
/// field values, then the references between objects, once the whole tree stands.
/// </summary>
internal sealed class SceneBuilder(ContentLibrary content)
{
    private readonly ValueReader _values = new(content);
    private readonly List<PendingReference> _pending = [];
    private readonly Dictionary<ObjectEntry, GameObject> _built = new(ReferenceEqualityComparer.Instance);
    private readonly List<GameObject> _roots = [];

    private sealed record PendingReference(Component Component, MemberSlot Member, JsonElement Value, string File, ObjectEntry? Root, string Where);

    public List<GameObject> Build(List<ObjectEntry> objects)
    {
        foreach (var entry in objects) _roots.Add(BuildObject(entry, null, ""));
        foreach (var p in _pending) Resolve(p);
        _pending.Clear();
        return _roots;
    }

    private GameObject BuildObject(ObjectEntry entry, Transform? parent, string parentPath)
    {
        var path = parentPath.Length == 0 ? entry.Name! : parentPath + "/" + entry.Name;
        var where = $"{entry.File}: {path}";
        var go = new GameObject(entry.Name!);
        if (parent is not null) go.Transform.SetParent(parent, keepWorld: false);
        _built[entry] = go;
        if (entry.Tag is { } tag) go.Tag = tag;
        if (entry.Layer is { } layer)
        {
            int index = LayerMask.NameToLayer(layer);
            if (index < 0) throw new ContentException($"{where}: there is no physics layer \"{layer}\"");
            go.Layer = index;
        }
        if (entry.Position is { } p) go.Transform.LocalPosition = (Vector3)_values.Read(p, typeof(Vector3), $"{where} > position")!;
        if (entry.Rotation is { } r) go.Transform.LocalRotation = (Quaternion)_values.Read(r, typeof(Quaternion), $"{where} > rotation")!;
        if (entry.Scale is { } s) go.Transform.LocalScale = ReadScale(s, $"{where} > scale");

        foreach (var componentEntry in entry.Components)
        {
            var componentWhere = $"{componentEntry.File}: {path} > {componentEntry.Type}";
            var type = ComponentTypes.Resolve(componentEntry.Type, componentWhere);
            var component = go.AddComponent(type);
            foreach (var (field, value, file, root) in componentEntry.Fields)
            {
                var fieldWhere = $"{file}: {path} > {componentEntry.Type}.{field}";
                var member = MemberSlot.Find(type, field) ?? throw new ContentException($"{fieldWhere}: {type.Name} has no field \"{field}\" that scene data can set");
                if (ValueReader.HoldsReferences(member.Type)) _pending.Add(new PendingReference(component, member, value, file, root, fieldWhere));
                else member.Set(component, _values.Read(value, member.Type, fieldWhere));
            }
        }
        // Inactive objects are built whole first: their behaviours wake when the object is shown.
        foreach (var child in entry.Children) BuildObject(child, go.Transform, path);
        if (entry.Active is false) go.SetActive(false);
        return go;
    }

    private Vector3 ReadScale(JsonElement json, string where)
    {
        if (json.ValueKind == JsonValueKind.Number) return new Vector3(json.GetSingle());
        var v = (Vector3)_values.Read(json, typeof(Vector3), where)!;
        // A flat scale of two numbers keeps depth 1, not 0.
        return json.GetArrayLength() == 2 ? v with { Z = 1f } : v;
    }

    private void Resolve(PendingReference p)
    {
        var root = p.Root is null ? null : _built[p.Root];
        var value = _values.ReadWithReferences(p.Value, p.Member.Type, p.Where, path => FindObject(path, root, p.Where));
        p.Member.Set(p.Component, value);
    }

    /// <summary>An object by its path of names: from the prefab instance's root in a prefab, else from the scene's top.</summary>
    private GameObject FindObject(string path, GameObject? root, string where)
    {
        var names = path.Length == 0 ? [] : path.Split('/');
        GameObject? current = root;
        int start = 0;
        if (root is null)
        {
            if (names.Length == 0) throw new ContentException($"{where}: \"@\" names no object");
            current = One(_roots, names[0], path, where);
            start = 1;
        }
        for (int i = start; i < names.Length; i++)
        {
            var children = new List<GameObject>();
            for (int c = 0; c < current!.Transform.ChildCount; c++) children.Add(current.Transform.GetChild(c).GameObject);
            current = One(children, names[i], path, where);
        }
        return current!;
    }

    private static GameObject One(List<GameObject> candidates, string name, string path, string where)
    {
        GameObject? found = null;
        foreach (var c in candidates)
        {
            if (c.Name != name) continue;
            if (found is not null) throw new ContentException($"{where}: the path \"@{path}\" is ambiguous: two siblings are named \"{name}\"");
            found = c;
        }
        return found ?? throw new ContentException($"{where}: there is no object \"@{path}\" (no \"{name}\" there)");
    }
}
