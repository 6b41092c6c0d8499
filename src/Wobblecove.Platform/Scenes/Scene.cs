namespace Wobblecove.Platform;

/// <summary>A loaded scene: its name, its build index and its top-level objects in order.</summary>
public sealed class Scene
{
    internal Scene(string name, int buildIndex)
    {
        Name = name;
        BuildIndex = buildIndex;
    }

    public string Name { get; }

    /// <summary>The position in the scene list, or -1 for a scene that is not in it.</summary>
    public int BuildIndex { get; }

    internal List<GameObject> Roots { get; } = [];

    public IReadOnlyList<GameObject> RootObjects => Roots;

    /// <summary>The pictures the scene's files name, with what they say of their scale: its art, drawn or not yet.</summary>
    public IReadOnlyList<PictureHint> Pictures { get; internal set; } = [];

    internal void AddRoot(GameObject obj)
    {
        if (Roots.Contains(obj)) return;
        Roots.Add(obj);
        obj.Engine.HierarchyChanged();
    }

    internal void RemoveRoot(GameObject obj)
    {
        if (Roots.Remove(obj)) obj.Engine.HierarchyChanged();
    }

    internal int RootIndexOf(GameObject obj) => Roots.IndexOf(obj);

    internal void SetRootIndex(GameObject obj, int index)
    {
        if (!Roots.Remove(obj)) return;
        Roots.Insert(Math.Clamp(index, 0, Roots.Count), obj);
        obj.Engine.HierarchyChanged();
    }

    public override string ToString() => $"{Name} ({BuildIndex})";
}
