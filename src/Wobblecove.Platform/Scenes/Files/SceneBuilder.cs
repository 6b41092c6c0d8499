using System.Numerics;
using System.Text.Json;

namespace Wobblecove.Platform;

/// <summary>
/// Builds the objects of read scene or prefab files: objects, transforms, components and their
/// field values, then the references between objects, once the whole tree stands. A value that cannot
/// be used is an error at its place in the file it was written in.
/// </summary>
internal sealed class SceneBuilder(ContentLibrary content)
{
    private readonly ValueReader _values = new(content);
    private readonly List<PendingReference> _pending = [];
    private readonly Dictionary<ObjectEntry, GameObject> _built = new(ReferenceEqualityComparer.Instance);
    private readonly List<GameObject> _roots = [];

    private sealed record PendingReference(Component Component, MemberSlot Member, JsonCursor Value, ObjectEntry? Root);

    public List<GameObject> Build(List<ObjectEntry> objects)
    {
        foreach (var entry in objects) BuildRoot(entry);
        return Finish();
    }

    /// <summary>
    /// Goes once through what making these objects looks up (component types, their members, the value
    /// readers), on a worker, without making anything: the first use of each is the slow one, and a frame
    /// that makes the objects then finds them ready. A value that cannot be read is passed over here; the
    /// build reads it again and says what is wrong.
    /// </summary>
    public void Rehearse(IEnumerable<ObjectEntry> objects, ComponentRegistry components)
    {
        foreach (var entry in objects)
        {
            foreach (var componentEntry in entry.Components)
            {
                try
                {
                    var type = components.Resolve(componentEntry.TypeValue);
                    foreach (var (value, _) in componentEntry.Fields)
                    {
                        if (MemberSlot.Find(type, value.Key) is { } member && !ValueReader.HoldsReferences(member.Type)) _values.Read(value, member.Type);
                    }
                }
                catch (Exception)
                {
                    // Whatever goes wrong here, the build meets again and reports.
                }
            }
            Rehearse(entry.Children, components);
        }
    }

    /// <summary>One top-level object with everything below it; its references are resolved by <see cref="Finish"/>.</summary>
    public void BuildRoot(ObjectEntry entry) => _roots.Add(BuildObject(entry, null));

    /// <summary>As <see cref="BuildRoot"/>, one object a step, for a scene made a little at a time.</summary>
    public IEnumerable<bool> RootSteps(ObjectEntry entry)
    {
        GameObject? root = null;
        foreach (var go in ObjectSteps(entry, null))
        {
            root ??= go;
            yield return true;
        }
        _roots.Add(root!);
    }

    /// <summary>Once every object is built: the references between them.</summary>
    public List<GameObject> Finish()
    {
        foreach (var p in _pending) Resolve(p);
        _pending.Clear();
        return _roots;
    }

    private GameObject BuildObject(ObjectEntry entry, Transform? parent)
    {
        GameObject? root = null;
        foreach (var go in ObjectSteps(entry, parent)) root ??= go;
        return root!;
    }

    /// <summary>
    /// An object and everything below it, depth first, each given once its own values are set. Inactive
    /// objects are built whole first: one is switched off once its children are made, and its behaviours
    /// wake when the object is shown.
    /// </summary>
    private IEnumerable<GameObject> ObjectSteps(ObjectEntry entry, Transform? parent)
    {
        var go = MakeObject(entry, parent);
        yield return go;
        foreach (var child in entry.Children)
        {
            foreach (var below in ObjectSteps(child, go.Transform)) yield return below;
        }
        if (entry.Active is false) go.SetActive(false);
    }

    private GameObject MakeObject(ObjectEntry entry, Transform? parent)
    {
        var go = new GameObject(entry.Name!);
        if (parent is not null) go.Transform.SetParent(parent, keepWorld: false);
        _built[entry] = go;
        if (entry.Tag is { } tag) go.Tag = tag;
        if (entry.Layer is { } layer)
        {
            int index = LayerMask.NameToLayer(layer.String());
            if (index < 0) layer.Fail($"there is no physics layer \"{layer.String()}\"");
            go.Layer = index;
        }
        if (entry.Position is { } p) go.Transform.LocalPosition = (Vector3)_values.Read(p, typeof(Vector3))!;
        if (entry.Rotation is { } r) go.Transform.LocalRotation = (Quaternion)_values.Read(r, typeof(Quaternion))!;
        if (entry.Scale is { } s) go.Transform.LocalScale = ReadScale(s);

        foreach (var componentEntry in entry.Components)
        {
            var type = ComponentTypes.Resolve(componentEntry.TypeValue);
            var component = go.AddComponent(type);
            foreach (var (value, root) in componentEntry.Fields)
            {
                var member = MemberSlot.Find(type, value.Key) ?? throw value.Error($"{type.Name} has no field \"{value.Key}\" that scene data can set");
                if (ValueReader.HoldsReferences(member.Type)) _pending.Add(new PendingReference(component, member, value, root));
                else member.Set(component, _values.Read(value, member.Type));
            }
        }
        return go;
    }

    private Vector3 ReadScale(JsonCursor json)
    {
        if (json.Kind == JsonValueKind.Number) return new Vector3(json.Single());
        var v = (Vector3)_values.Read(json, typeof(Vector3))!;
        // A flat scale of two numbers keeps depth 1, not 0.
        return json.Length == 2 ? v with { Z = 1f } : v;
    }

    private void Resolve(PendingReference p)
    {
        var root = p.Root is null ? null : _built[p.Root];
        var value = _values.ReadWithReferences(p.Value, p.Member.Type, path => FindObject(path, root));
        p.Member.Set(p.Component, value);
    }

    /// <summary>An object by its path of names: from the prefab instance's root in a prefab, else from the scene's top.</summary>
    private GameObject FindObject(string path, GameObject? root)
    {
        var names = path.Length == 0 ? [] : path.Split('/');
        GameObject? current = root;
        int start = 0;
        if (root is null)
        {
            if (names.Length == 0) throw new ContentException("\"@\" names no object");
            current = One(_roots, names[0], path);
            start = 1;
        }
        for (int i = start; i < names.Length; i++)
        {
            var children = new List<GameObject>();
            for (int c = 0; c < current!.Transform.ChildCount; c++) children.Add(current.Transform.GetChild(c).GameObject);
            current = One(children, names[i], path);
        }
        return current!;
    }

    private static GameObject One(List<GameObject> candidates, string name, string path)
    {
        GameObject? found = null;
        foreach (var c in candidates)
        {
            if (c.Name != name) continue;
            if (found is not null) throw new ContentException($"the path \"@{path}\" is ambiguous: two siblings are named \"{name}\"");
            found = c;
        }
        return found ?? throw new ContentException($"there is no object \"@{path}\" (no \"{name}\" there)");
    }
}
