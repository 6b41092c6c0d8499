using System.Numerics;
using Wobblecove.Platform;

namespace Wobblecove.Platform.Tests;

/// <summary>Records the steps its behaviours go through, across all of them in one engine, in order.</summary>
internal sealed class StepRecorder : Behaviour
{
    private static readonly EngineStatic<List<string>> s_steps = new(() => []);

    public static List<string> Steps => s_steps.Value;

    public string Label = "";

    private void Note(string step) => Steps.Add($"{(Label.Length > 0 ? Label : Name)}.{step}");

    protected override void Awake() => Note("Awake");
    protected override void OnEnable() => Note("OnEnable");
    protected override void Start() => Note("Start");
    protected override void Update() => Note("Update");
    protected override void OnDisable() => Note("OnDisable");
    protected override void OnDestroy() => Note("OnDestroy");
}

internal static class TestScenes
{
    public static GameObject Object(string name, GameObject? parent = null, Vector3? localPosition = null)
    {
        var go = new GameObject(name);
        if (parent is not null) go.Transform.SetParent(parent.Transform, keepWorld: false);
        if (localPosition is { } p) go.Transform.LocalPosition = p;
        return go;
    }

    public static Camera MainCamera(float size = 5f) => Camera.CreateMain(size);
}

internal static class VectorAssert
{
    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }

    public static void Near(Vector2 expected, Vector2 actual, float tolerance = 1e-4f)
    {
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }
}


/// <summary>A folder of a test's own (a small content folder, say), written file by file and deleted with the test.</summary>
internal sealed class ScratchFolder : IDisposable
{
    public ScratchFolder(string label) => Root = Directory.CreateTempSubdirectory($"wobblecove-{label}-").FullName;

    public string Root { get; }

    /// <summary>Writes <paramref name="text"/> at <paramref name="path"/> under the folder, making the folders on the way.</summary>
    public void Write(string path, string text)
    {
        var full = Path.Combine(Root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    public void Dispose() => Directory.Delete(Root, recursive: true);
}
