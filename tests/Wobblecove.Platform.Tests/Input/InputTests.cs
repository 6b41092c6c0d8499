/*
 * Checks how raw frame input becomes touches, mouse buttons and keys, and how a camera maps screen
 * pixels to the world. The input tests fill a FrameInput, pass it to Engine.Step and then read the
 * static Input class, which answers for the frame last stepped; a frame object is reused, so old
 * entries must be cleared by hand. The camera tests need no step: they set a screen size or aspect
 * and read the viewport or converted points at once.
 */
using System.Numerics;
using Wobblecove.Platform;
using static Wobblecove.Platform.Tests.TestScenes;

namespace Wobblecove.Platform.Tests.Input;

public sealed class InputTests : IDisposable
{
    private readonly Engine _engine = new();

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void The_pointer_becomes_finger_zero_with_began_moved_stationary_and_ended_phases()
    {
        var tracker = new PointerTracker();
        var frame = new FrameInput();
        var seen = new List<(TouchPhase, bool, bool, bool)>();
        (Vector2 pos, bool held)[] script = [(new(10, 10), true), (new(20, 10), true), (new(20, 10), true), (new(20, 10), false), (new(30, 10), false)];
        // Five frames: press, drag, hold still, release, then a move with nothing held, which must
        // report no touch at all.
        foreach (var (pos, held) in script)
        {
            tracker.Fill(frame, pos, held);
            _engine.Step(frame);
            // The phase -1 stands for a frame without a touch, so GetTouch is called only when
            // there is one to get.
            seen.Add((Platform.Input.TouchCount > 0 ? Platform.Input.GetTouch(0).Phase : (TouchPhase)(-1),
                Platform.Input.GetMouseButtonDown(0), Platform.Input.GetMouseButton(0), Platform.Input.GetMouseButtonUp(0)));
        }
        // In the release frame the touch still counts, with phase Ended, while the held button
        // already reads false; down and up are each true in a single frame.
        Assert.Equal(
            [(TouchPhase.Began, true, true, false), (TouchPhase.Moved, false, true, false), (TouchPhase.Stationary, false, true, false),
             (TouchPhase.Ended, false, false, true), ((TouchPhase)(-1), false, false, false)],
            seen);
    }

    [Fact]
    public void With_multi_touch_off_only_the_first_finger_down_is_reported()
    {
        Platform.Input.MultiTouchEnabled = false;
        var frame = new FrameInput();
        frame.Touches.Add(new Touch(3, TouchPhase.Began, new Vector2(1, 1)));
        frame.Touches.Add(new Touch(4, TouchPhase.Began, new Vector2(2, 2)));
        _engine.Step(frame);
        Assert.Equal(1, Platform.Input.TouchCount);
        Assert.Equal(3, Platform.Input.GetTouch(0).FingerId);

        // Finger 4 now comes first in the list, so picking by position would report the wrong one;
        // the finger has to be followed by its id.
        frame.Touches.Clear();
        frame.Touches.Add(new Touch(4, TouchPhase.Moved, new Vector2(5, 5)));
        frame.Touches.Add(new Touch(3, TouchPhase.Ended, new Vector2(1, 1)));
        _engine.Step(frame);
        Assert.Equal(3, Platform.Input.GetTouch(0).FingerId);

        // Finger 3 is gone, but finger 4 is not promoted in its place: it stays ignored while
        // multi-touch is off.
        frame.Touches.Clear();
        frame.Touches.Add(new Touch(4, TouchPhase.Moved, new Vector2(6, 6)));
        _engine.Step(frame);
        Assert.Equal(0, Platform.Input.TouchCount); // the second finger went down while the first was held

        // The same frame is stepped again, so the switch alone makes finger 4 appear.
        Platform.Input.MultiTouchEnabled = true;
        _engine.Step(frame);
        Assert.Equal(1, Platform.Input.TouchCount);
    }

    [Fact]
    public void Keys_go_down_for_one_frame_and_escape_is_the_back_key()
    {
        var frame = new FrameInput();
        frame.KeysWentDown.Add(Key.Escape);
        _engine.Step(frame);
        Assert.True(Platform.Input.GetKeyDown(Key.Escape));
        // Without this the key would still be listed and the next step would report it as pressed
        // again.
        frame.Clear();
        _engine.Step(frame);
        Assert.False(Platform.Input.GetKeyDown(Key.Escape));
    }
}

public sealed class CameraTests : IDisposable
{
    private readonly Engine _engine = new();

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// The bars share what the override leaves over. At 1920 by 1080 and 1.5 the view is 1080 * 1.5
    /// = 1620 wide, with (1920 - 1620) / 2 = 150 on each side; at 1200 by 1000 it is 1200 / 1.5 =
    /// 800 high, with 100 above and below. A null override fills the screen.
    /// </summary>
    public static TheoryData<int, int, float?, float, float, float, float> Viewports => new()
    {
        { 1920, 1080, null, 0, 0, 1920, 1080 },
        { 1920, 1080, 1.5f, 150, 0, 1620, 1080 },   // wider screen: bars left and right
        { 1200, 1000, 1.5f, 0, 100, 1200, 800 },    // taller screen: bars above and below
        { 1620, 1080, 1.5f, 0, 0, 1620, 1080 },
    };

    [Theory]
    [MemberData(nameof(Viewports))]
    public void An_aspect_override_letterboxes_or_pillarboxes_and_never_stretches(int w, int h, float? aspect, float x, float y, float vw, float vh)
    {
        _engine.ScreenWidth = w;
        _engine.ScreenHeight = h;
        var cam = MainCamera();
        cam.AspectOverride = aspect;
        Assert.Equal(new PixelRect(x, y, vw, vh), cam.Viewport);
        Assert.Equal(cam.Aspect, cam.Viewport.Width / cam.Viewport.Height, 4);
    }

    [Fact]
    public void Screen_points_are_pixels_from_the_bottom_left_and_map_to_world_points_and_back()
    {
        // The 5 is half the height of the view in world units. No screen size is set here, so the
        // numbers below rest on the engine's default of 1920 by 1080.
        var cam = MainCamera(5f);
        cam.Transform.Position = new Vector3(2, 1, -10);
        Assert.Same(cam, Camera.Main);

        VectorAssert.Near(new Vector3(2, 1, -10), cam.ScreenToWorldPoint(new Vector3(960, 540, 0)));
        // The bottom-left corner: half the view width (5 * 16/9) to the left, 5 down.
        VectorAssert.Near(new Vector3(2 - 5f * 16f / 9f, -4, -10), cam.ScreenToWorldPoint(Vector3.Zero));
        VectorAssert.Near(new Vector3(2, 6, -10), cam.ScreenToWorldPoint(new Vector3(960, 1080, 0)));

        var world = new Vector3(-3.3f, 2.2f, 0f);
        var screen = cam.WorldToScreenPoint(world);
        // Screen z is the depth in front of the camera: 0 - (-10) = 10. Setting it to 0 for the
        // way back gives a point on the camera's own plane, z -10.
        Assert.Equal(10f, screen.Z, 4);
        VectorAssert.Near(world with { Z = -10f }, cam.ScreenToWorldPoint(screen with { Z = 0 }));
        // 1080 pixels show 2 * 5 units, so 108 pixels each.
        Assert.Equal(108f, cam.PixelsPerUnit, 3);
    }

    [Fact]
    public void With_bars_the_screen_edge_of_the_view_maps_to_the_edge_of_the_world_view()
    {
        var cam = MainCamera(5f);
        cam.AspectOverride = 1.5f;
        // The left bar is 150 pixels wide, so pixel 150 is where the view begins: half its width,
        // 5 * 1.5 = 7.5, to the left of the camera.
        VectorAssert.Near(new Vector3(-7.5f, -5, -10), cam.ScreenToWorldPoint(new Vector3(150, 0, 0)));
    }
}
