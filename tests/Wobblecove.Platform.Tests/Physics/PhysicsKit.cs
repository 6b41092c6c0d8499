using System.Numerics;
using Wobblecove.Platform;

namespace Wobblecove.Platform.Tests.Physics;

/// <summary>Writes down every pointer and trigger callback it gets, and can act in the middle of one.</summary>
public sealed class Recorder : Behaviour
{
    public List<string> Calls = [];

    /// <summary>Runs after a call is written down: what a game behaviour would do in its callback.</summary>
    public Action<string, Collider2D?>? Then;

    public int Count(string what) => Calls.Count(c => c == what || c.StartsWith(what + ":", StringComparison.Ordinal));

    private void Note(string what, Collider2D? other)
    {
        Calls.Add(other is null ? what : $"{what}:{other.Name}");
        Then?.Invoke(what, other);
    }

    protected override void OnMouseDown() => Note("Down", null);
    protected override void OnMouseDrag() => Note("Drag", null);
    protected override void OnMouseUp() => Note("Up", null);
    protected override void OnTriggerEnter2D(Collider2D other) => Note("Enter", other);
    protected override void OnTriggerStay2D(Collider2D other) => Note("Stay", other);
    protected override void OnTriggerExit2D(Collider2D other) => Note("Exit", other);
}

/// <summary>Stands in for a picture: the rectangle it covers in local space, or none.</summary>
public sealed class FakeShapeSource : Behaviour, ILocalShapeSource
{
    public bool HasRect = true;
    public Vector2 Center;
    public Vector2 Size = Vector2.One;

    public bool TryGetLocalRect(out Vector2 center, out Vector2 size)
    {
        center = Center;
        size = Size;
        return HasRect;
    }
}

internal static class Kit
{
    public static GameObject Obj(string name, float x = 0f, float y = 0f, float z = 0f)
    {
        var go = new GameObject(name);
        go.Transform.Position = new Vector3(x, y, z);
        return go;
    }

    public static BoxCollider2D Box(string name, float x, float y, float w = 1f, float h = 1f, float z = 0f)
        => Obj(name, x, y, z).AddComponent<BoxCollider2D>(c => c.Size = new Vector2(w, h));

    public static CircleCollider2D Circle(string name, float x, float y, float r = 0.5f)
        => Obj(name, x, y).AddComponent<CircleCollider2D>(c => c.Radius = r);

    public static Quaternion TurnZ(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f);

    public static string[] Names(IEnumerable<Collider2D> colliders) => [.. colliders.Select(c => c.Name)];

    /// <summary>The camera every pointer test looks through: 108 pixels per unit, the origin at (960, 540).</summary>
    public static Camera MainCamera() => Camera.CreateMain(5f);

    public static Vector2 ToScreen(Vector2 world) => new(960f + 108f * world.X, 540f + 108f * world.Y);
}

/// <summary>Drives frames with the pointer at a world point, held or not.</summary>
internal sealed class PointerDriver(Engine engine)
{
    private readonly PointerTracker _tracker = new();
    private readonly FrameInput _frame = new();

    public void Frame(float x, float y, bool held)
    {
        _frame.Clear();
        _tracker.Fill(_frame, Kit.ToScreen(new Vector2(x, y)), held);
        engine.Step(_frame);
    }
}
