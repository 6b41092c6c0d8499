using System.Numerics;
using Wobblecove.Game.Camera;
using Wobblecove.Game.Input;
using Wobblecove.Platform;
using PlatformCamera = Wobblecove.Platform.Camera;

namespace Wobblecove.Game.Tests.Camera;

/// <summary>
/// A scene with the main camera (half height 5 on the 1920 x 1080 test screen, so 108 pixels are one world
/// unit and the view is 17.78 units wide), its pan controller, a background and a button near the top-left
/// corner; and the pointer or fingers to press with.
/// </summary>
internal sealed class CameraRig : IDisposable
{
    public const float PixelsPerUnit = 108f;
    public const float HalfViewWidth = 5f * 1920f / 1080f;
    public static readonly Vector2 Centre = new(960, 540);

    /// <summary>The button's canvas position; the canvas has scale 1, so its (0, 0) is the screen's centre.</summary>
    public static readonly Vector2 ButtonAt = new(-800, 400);

    private readonly PointerTracker _pointer = new();
    private readonly FrameInput _frame = new();

    public CameraRig(float backgroundWidthPixels = 3000f, float backgroundX = 0f, bool touch = false, Vector3? cameraStart = null)
    {
        // The flag and the drag controller's held thing are shared by the whole game and outlive a
        // scene: each test starts with both clear.
        CameraController.stop = false;
        ItemMover.selectedItem = null;
        Engine.BuildScene("T", () =>
        {
            var cam = PlatformCamera.CreateMain();
            if (cameraStart is { } start) cam.Transform.Position = start;
            var background = new GameObject("Background");
            background.Transform.Position = new Vector3(backgroundX, 0f, 0f);
            background.AddComponent<SpriteRenderer>().Sprite = new Sprite("art/bg.svg", new Vector2(backgroundWidthPixels, 1200f));
            Controller = cam.GameObject.AddComponent<CameraController>(c =>
            {
                c.bgTransform = background.Transform;
                c.isTouchEnabled = touch;
            });
            CameraTransform = cam.Transform;

            new GameObject("EventSystem").AddComponent<EventSystem>();
            var canvas = new GameObject("Canvas").AddComponent<Canvas>();
            var buttonObject = new GameObject("Button");
            buttonObject.Transform.SetParent(canvas.Transform, keepWorld: false);
            buttonObject.Transform.LocalPosition = new Vector3(ButtonAt, 0f);
            buttonObject.AddComponent<Button>().Size = new Vector2(200, 100);
            buttonObject.AddComponent<Image>().Size = new Vector2(200, 100);
        });
    }

    public Engine Engine { get; } = new();

    public CameraController Controller { get; private set; } = null!;

    public Transform CameraTransform { get; private set; } = null!;

    public float CameraX => CameraTransform.Position.X;

    /// <summary>A pointer frame at a point given in world units from the screen's centre (x only).</summary>
    public void Pointer(float unitsFromCentre, bool held, float y = 0f)
    {
        _pointer.Fill(_frame, Centre + new Vector2(unitsFromCentre * PixelsPerUnit, y), held);
        Engine.Step(_frame);
    }

    /// <summary>A press at the centre, a drag by <paramref name="units"/> (in steps) and the button still held.</summary>
    public void PressAndDrag(float units, float startAt = 0f, int steps = 4)
    {
        Pointer(startAt, held: true);
        for (int i = 1; i <= steps; i++) Pointer(startAt + units * i / steps, held: true);
    }

    /// <summary>A press on the button, which selects it.</summary>
    public void PressOnButton() => Pointer(ButtonAt.X / PixelsPerUnit, held: true, y: ButtonAt.Y);

    /// <summary>A frame of a host that reports the pointer button only, with no touches.</summary>
    public void PointerOnly(float unitsFromCentre, bool wentDown)
    {
        _frame.Clear();
        _frame.PointerPosition = Centre + new Vector2(unitsFromCentre * PixelsPerUnit, 0f);
        _frame.PointerHeld = true;
        _frame.PointerWentDown = wentDown;
        Engine.Step(_frame);
    }

    /// <summary>A frame with one finger and no pointer button.</summary>
    public void Finger(int fingerId, TouchPhase phase, float unitsFromCentre)
    {
        _frame.Clear();
        _frame.PointerHeld = false;
        _frame.Touches.Add(new Touch(fingerId, phase, Centre + new Vector2(unitsFromCentre * PixelsPerUnit, 0f)));
        Engine.Step(_frame);
    }

    public void Dispose()
    {
        Engine.Dispose();
        CameraController.stop = false;
        ItemMover.selectedItem = null;
    }
}
