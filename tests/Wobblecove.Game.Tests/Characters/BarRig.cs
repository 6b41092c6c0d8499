using System.Numerics;
using Wobblecove.Game.Camera;
using Wobblecove.Game.Characters;
using Wobblecove.Game.Input;
using Wobblecove.Game.Interaction;
using Wobblecove.Platform;
using PlatformCamera = Wobblecove.Platform.Camera;

namespace Wobblecove.Game.Tests.Characters;

/// <summary>
/// A play scene with the main camera at the origin (half height 5 on 1920 x 1080: 108 pixels to a unit,
/// a view 17.78 units wide), a background half height of 3, the open/close button near the top-left
/// corner, and a bar 30 x 2 units at x 0 with five standing points at local x −4, −2, 0, 2, 4. Laid
/// out, the closed bar stands at y −4; open, it stands at y −2 with the camera at y −2.
/// </summary>
/// <remarks>
/// <c>occupants</c> says who stands where: one character per digit, "-" for a free point ("0123-": the
/// characters C0 to C3 on points 0 to 3, point 4 free).
/// </remarks>
internal sealed class BarRig : IDisposable
{
    public const float MaxHeight = 3f;
    public const float ClosedY = -4f;
    public const float OpenY = -2f;
    public const float ButtonHidden = -500f;
    public const float ButtonShowing = -300f;
    public static readonly Vector2 ButtonAt = new(-800f, 400f);

    private readonly PointerTracker _pointer = new();
    private readonly FrameInput _frame = new();

    public BarRig(string occupants = "0123-", float barWidthPixels = 3000f, Action<BarRig>? build = null, bool withDragController = false, Action<CharacterBarController>? setUp = null)
    {
        // The drag and camera statics belong to the process and outlive a scene: each test starts clean.
        ItemMover.selectedItem = null;
        ItemMover.previousPosition = default;
        CameraController.stop = false;
        CameraController.maxHeight = MaxHeight;
        Engine.BuildScene("T", () =>
        {
            CameraTransform = PlatformCamera.CreateMain().Transform;
            Events = new GameObject("EventSystem").AddComponent<EventSystem>();
            if (withDragController)
            {
                new GameObject("Dispatcher").AddComponent<MainScript>();
                new GameObject("Mover").AddComponent<ItemMover>();
            }
            var canvas = new GameObject("Canvas").AddComponent<Canvas>();
            var buttonObject = new GameObject("PanelButton");
            buttonObject.Transform.SetParent(canvas.Transform, keepWorld: false);
            buttonObject.Transform.LocalPosition = new Vector3(ButtonAt, 0f);
            Button = buttonObject.AddComponent<Button>();
            Button.Size = new Vector2(100, 100);
            buttonObject.AddComponent<Image>().Size = new Vector2(100, 100);

            var barObject = new GameObject("Bar");
            barObject.AddComponent<SpriteRenderer>().Sprite = new Sprite("bar.png", new Vector2(barWidthPixels, 200f));
            var points = new Transform[occupants.Length];
            for (int i = 0; i < occupants.Length; i++)
            {
                var point = new GameObject($"P{i}");
                point.Transform.SetParent(barObject.Transform, keepWorld: false);
                point.Transform.LocalPosition = new Vector3(-4f + 2f * i, 0f, 0f);
                points[i] = point.Transform;
                if (occupants[i] != '-') Character($"C{occupants[i]}", parent: point.Transform);
            }
            Bar = barObject.AddComponent<CharacterBarController>(bar =>
            {
                bar.arrayOfStandingPoints = points;
                bar.characterPanelTransform = buttonObject.Transform;
                bar.ButtonYPositionWithHiddenPanel = ButtonHidden;
                bar.ButtonYPositionWithShowingPanel = ButtonShowing;
                setUp?.Invoke(bar);
            });
            build?.Invoke(this);
        });
        Engine.Step();
    }

    public Engine Engine { get; } = new();

    public CharacterBarController Bar { get; private set; } = null!;

    public Button Button { get; private set; } = null!;

    public EventSystem Events { get; private set; } = null!;

    public Transform CameraTransform { get; private set; } = null!;

    public Transform Point(int i) => Bar.arrayOfStandingPoints[i];

    /// <summary>
    /// A character drawn on orders 10 and 11 (a body one unit wide and two high, and a head), with a placement
    /// area on its root, a loop source playing, an animator on its second state, and two hands each with a hold point.
    /// </summary>
    public static CharacterManager Character(string name, Vector3 position = default, Transform? parent = null)
    {
        var go = new GameObject(name) { Tag = "Character" };
        if (parent is not null) go.Transform.SetParent(parent, keepWorld: false);
        go.Transform.LocalPosition = position;
        go.AddComponent<SpriteRenderer>(r =>
        {
            r.Sprite = new Sprite("body.png", new Vector2(100f, 200f));
            r.SortingOrder = 10;
        });
        var head = new GameObject($"{name}-head");
        head.Transform.SetParent(go.Transform, keepWorld: false);
        head.AddComponent<SpriteRenderer>().SortingOrder = 11;
        go.AddComponent<CircleCollider2D>().Radius = 0.5f;
        go.AddComponent<PlacingObjectData>();
        var animator = go.AddComponent<Animator>();
        animator.Controller = new AnimatorController("kid", [new AnimationClip("idle", 1f), new AnimationClip("wave", 1f)]);
        var character = go.AddComponent<CharacterManager>();
        character.isLoopType = true;
        character.arrayOfObjectPlacedSounds.Add(new AudioClip("hum", 1f));
        for (int h = 0; h < 2; h++)
        {
            var hand = new GameObject(h == 0 ? "LeftHand" : "RightHand");
            hand.Transform.SetParent(go.Transform, keepWorld: false);
            new GameObject("Hold").Transform.SetParent(hand.Transform, keepWorld: false);
            character.arrayOfHands[h] = hand.Transform;
        }
        return character;
    }

    /// <summary>Who stands on each point: the names of its children joined by "+", "-" for none.</summary>
    public string Occupants()
    {
        var parts = new List<string>();
        foreach (var point in Bar.arrayOfStandingPoints)
        {
            var names = new List<string>();
            for (int i = 0; i < point!.ChildCount; i++) names.Add(point.GetChild(i).GameObject.Name);
            parts.Add(names.Count == 0 ? "-" : string.Join("+", names));
        }
        return string.Join(" ", parts);
    }

    /// <summary>Lets the first move and its tweens finish.</summary>
    public void Settle() => Engine.RunSeconds(CharacterBarController.MoveSeconds + 0.1f);

    /// <summary>A tap on the open/close button, as the child makes it: a press and a release on the button.</summary>
    public void Click()
    {
        var rect = Button.ScreenRect;
        var at = new Vector2(rect.X + rect.Width / 2f, rect.Y + rect.Height / 2f);
        Screen(at, held: true);
        Screen(at, held: false);
    }

    // ---- The bar as the playroom lays it out ------------------------------------------------------

    public const float PlayroomSpacing = 2.1f;
    public const float PlayroomClosedY = -5.9f;
    public const float PlayroomOpenY = -4.1f;
    public const float ButtonInTheStripsFront = 88f;
    public const float ButtonOnTheStrip = 304f;

    /// <summary>
    /// The bar as the playroom has it, on a screen of the given size: riding with the camera (half height 5)
    /// just below a background 10 high, a strip 12 x 1.8 drawn sliced, eight characters on points 2.1 apart
    /// from x −6.6, 0.66 above the strip's middle; the open/close button 150 across in a corner anchored at
    /// the screen's bottom-left, at (130, 110) with the bar closed and (130, <paramref name="openButtonY"/>)
    /// with it open. Closed, the bar stands at local y −5.9; open at −4.1, the camera 1.8 lower.
    /// </summary>
    public static BarRig Playroom(int screenWidth, int screenHeight, float openButtonY = ButtonInTheStripsFront, float cameraX = 0f)
        => new("01234567", build: r =>
        {
            r.Engine.ScreenWidth = screenWidth;
            r.Engine.ScreenHeight = screenHeight;
            CameraController.maxHeight = 5f;
            r.CameraTransform.Position = new Vector3(cameraX, 0f, -10f);
            var bar = r.Bar;
            bar.Transform.SetParent(r.CameraTransform, keepWorld: false);
            bar.Transform.LocalPosition = new Vector3(0f, PlayroomClosedY, 10f);
            var strip = bar.GetComponent<SpriteRenderer>()!;
            strip.Sprite = new Sprite("bar.png", new Vector2(1200f, 180f));
            strip.DrawMode = SpriteDrawMode.Sliced;
            strip.Size = new Vector2(12f, 1.8f);
            for (int i = 0; i < bar.arrayOfStandingPoints.Length; i++)
            {
                bar.arrayOfStandingPoints[i]!.LocalPosition = new Vector3(-6.6f + PlayroomSpacing * i, 0.66f, 0f);
            }
            var corner = new GameObject("Bar corner");
            corner.Transform.SetParent(r.Button.Transform.Parent, keepWorld: false);
            corner.AddComponent<CanvasAnchor>().Anchor = Vector2.Zero;
            r.Button.Transform.SetParent(corner.Transform, keepWorld: false);
            r.Button.Transform.LocalPosition = new Vector3(130f, 110f, 0f);
            r.Button.Size = new Vector2(150f, 150f);
            r.Button.GetComponent<Image>()!.Size = new Vector2(150f, 150f);
            bar.ButtonYPositionWithHiddenPanel = 110f;
            bar.ButtonYPositionWithShowingPanel = openButtonY;
        });

    /// <summary>Half the view's width in world units on the screen as it is now.</summary>
    public float HalfViewWidth => 5f * Engine.ScreenWidth / Engine.ScreenHeight;

    /// <summary>The window takes another shape, and a frame goes by.</summary>
    public void Resize(int width, int height)
    {
        Engine.ScreenWidth = width;
        Engine.ScreenHeight = height;
        Engine.Step();
    }

    /// <summary>
    /// Finger strokes along the strip's front (below the characters' feet) that move it by
    /// <paramref name="units"/> in all, each within the right part of the view, away from the button.
    /// </summary>
    public void ScrollBy(float units)
    {
        float stroke = HalfViewWidth;
        var camera = CameraTransform.Position;
        float y = Bar.Transform.Position.Y - 0.5f;
        while (MathF.Abs(units) > 1e-4f)
        {
            float d = Math.Clamp(units, -stroke, stroke);
            var from = new Vector2(camera.X + 0.4f * stroke - d / 2f, y);
            PressAndMove(from, from + new Vector2(d, 0f), steps: 2);
            Pointer(from + new Vector2(d, 0f), held: false);
            units -= d;
        }
    }

    public void OpenAndSettle()
    {
        Click();
        Settle();
    }

    /// <summary>A pointer frame at a world point, seen through the camera where it is now.</summary>
    public void Pointer(Vector2 world, bool held)
    {
        var screen = PlatformCamera.Main!.WorldToScreenPoint(new Vector3(world, 0f));
        Screen(new Vector2(screen.X, screen.Y), held);
    }

    public void Screen(Vector2 screen, bool held)
    {
        _pointer.Fill(_frame, screen, held);
        Engine.Step(_frame);
    }

    /// <summary>A press at one world point, moved in steps to another, still held.</summary>
    public void PressAndMove(Vector2 from, Vector2 to, int steps = 4)
    {
        Pointer(from, held: true);
        for (int i = 1; i <= steps; i++) Pointer(Vector2.Lerp(from, to, (float)i / steps), held: true);
    }

    public static void AssertNear(Vector3 expected, Vector3 actual)
        => Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    public void Dispose()
    {
        Engine.Dispose();
        ItemMover.selectedItem = null;
        CameraController.stop = false;
    }
}
