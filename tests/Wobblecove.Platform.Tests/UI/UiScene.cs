using System.Numerics;

namespace Wobblecove.Platform.Tests.UI;

/// <summary>
/// A scene with a canvas (scale 1 on the 1920 x 1080 test screen, so canvas (0, 0) is screen (960, 540))
/// and, unless asked otherwise, an event system; and a pointer to press and release with.
/// </summary>
internal sealed class UiScene : IDisposable
{
    public static readonly Vector2 Centre = new(960, 540);

    private readonly PointerTracker _pointer = new();
    private readonly FrameInput _frame = new();

    public UiScene(bool withEventSystem = true, Action<UiScene>? build = null)
    {
        Engine.BuildScene("T", () =>
        {
            Canvas = new GameObject("Canvas").AddComponent<Canvas>();
            if (withEventSystem) Events = new GameObject("EventSystem").AddComponent<EventSystem>();
            build?.Invoke(this);
        });
    }

    public Engine Engine { get; } = new();

    public Canvas Canvas { get; private set; } = null!;

    public EventSystem? Events { get; private set; }

    /// <summary>An element of type T on a new object under <paramref name="parent"/> (the canvas by default), at a canvas position.</summary>
    public T Add<T>(string name, Vector2 position, Vector2 size, Transform? parent = null) where T : UiElement, new()
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent ?? Canvas.Transform, keepWorld: false);
        go.Transform.LocalPosition = new Vector3(position, 0f);
        var element = go.AddComponent<T>();
        element.Size = size;
        return element;
    }

    /// <summary>A button with its image, counting its clicks.</summary>
    public Button AddButton(string name, Vector2 position, Vector2 size, List<string> clicks, Transform? parent = null)
    {
        var button = Add<Button>(name, position, size, parent);
        button.GameObject.AddComponent<Image>().Size = size;
        button.OnClick.AddListener(() => clicks.Add(name));
        return button;
    }

    /// <summary>A screen point at a canvas point, on a canvas of scale 1.</summary>
    public static Vector2 At(float x, float y) => Centre + new Vector2(x, y);

    public void Frame(Vector2 position, bool held)
    {
        _pointer.Fill(_frame, position, held);
        Engine.Step(_frame);
    }

    public void Press(Vector2 position) => Frame(position, true);

    public void Release(Vector2 position) => Frame(position, false);

    public void Tap(Vector2 position)
    {
        Press(position);
        Release(position);
    }

    public void Dispose() => Engine.Dispose();
}
