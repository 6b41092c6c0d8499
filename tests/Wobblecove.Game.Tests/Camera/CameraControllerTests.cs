using System.Numerics;
using Wobblecove.Game.Camera;
using Wobblecove.Game.Input;
using Wobblecove.Platform;

namespace Wobblecove.Game.Tests.Camera;

public class CameraControllerTests
{
    private const float Tolerance = 1e-3f;

    // The 30-unit background of the rig leaves the camera 30/2 - 8.89 = 6.11 units each way.
    private const float Range = 15f - CameraRig.HalfViewWidth;

    private sealed class ReadsMaxHeightAtStart : Behaviour
    {
        public float Seen = float.NaN;

        protected override void Start() => Seen = CameraController.maxHeight;
    }

    [Fact]
    public void MaxHeight_is_half_the_background_height_before_any_first_activation()
    {
        CameraController.maxHeight = 0f;
        using var engine = new Engine();
        ReadsMaxHeightAtStart probe = null!;
        engine.BuildScene("T", () =>
        {
            // The reader comes first in the scene and still finds the value set.
            probe = new GameObject("Reader").AddComponent<ReadsMaxHeightAtStart>();
            var background = new GameObject("Background");
            background.AddComponent<SpriteRenderer>().Sprite = new Sprite("art/bg.svg", new Vector2(3000, 1200));
            Wobblecove.Platform.Camera.CreateMain().GameObject.AddComponent<CameraController>().bgTransform = background.Transform;
        });

        Assert.Equal(6f, probe.Seen, Tolerance);
        Assert.Equal(6f, CameraController.maxHeight, Tolerance);
    }

    [Theory]
    [InlineData(2f, -2f)]   // finger to the right: the view goes left by the same distance
    [InlineData(-3f, 3f)]
    [InlineData(20f, -Range)] // clamped at the left edge
    [InlineData(-20f, Range)] // and at the right edge
    public void Pointer_drag_moves_the_camera_against_the_finger_within_the_background(float dragUnits, float expectedX)
    {
        using var rig = new CameraRig();
        rig.PressAndDrag(dragUnits, startAt: 1f);

        Assert.Equal(expectedX, rig.CameraX, Tolerance);
    }

    [Fact]
    public void A_pan_keeps_y_and_puts_the_camera_at_depth_minus_ten()
    {
        using var rig = new CameraRig(cameraStart: new Vector3(0f, 1.5f, -3f));
        rig.PressAndDrag(-1f, steps: 1);

        var position = rig.CameraTransform.Position;
        Assert.Equal(1f, position.X, Tolerance);
        Assert.Equal(1.5f, position.Y);
        Assert.Equal(-10f, position.Z);
    }

    [Theory]
    [InlineData(4f, -20f, 4f + Range)] // the range follows the background's position
    [InlineData(-4f, 20f, -4f - Range)]
    public void The_range_is_reckoned_from_the_background_position(float backgroundX, float dragUnits, float expectedX)
    {
        using var rig = new CameraRig(backgroundX: backgroundX);
        rig.PressAndDrag(dragUnits);

        Assert.Equal(expectedX, rig.CameraX, Tolerance);
    }

    [Theory]
    [InlineData(2f, -5f + CameraRig.HalfViewWidth)]  // candidate -2 lies below the minimum
    [InlineData(0f, -5f + CameraRig.HalfViewWidth)]  // candidate 0 too
    [InlineData(-6f, 5f - CameraRig.HalfViewWidth)]  // candidate 6 is above it: the maximum wins
    public void A_background_narrower_than_the_view_puts_the_camera_at_one_end(float dragUnits, float expectedX)
    {
        using var rig = new CameraRig(backgroundWidthPixels: 1000f);
        rig.PressAndDrag(dragUnits);

        Assert.Equal(expectedX, rig.CameraX, Tolerance);
    }

    [Theory]
    [InlineData(3f)]
    [InlineData(-3f)]
    public void A_background_exactly_as_wide_as_the_view_leaves_the_camera_still(float dragUnits)
    {
        using var rig = new CameraRig(backgroundWidthPixels: CameraRig.HalfViewWidth * 200f);
        rig.PressAndDrag(dragUnits);

        Assert.Equal(0f, rig.CameraX, Tolerance);
    }

    /// <summary>
    /// The camera stands at the right end of the 30-unit background when the screen changes: a wider view
    /// brings it in at once, a narrower one leaves it and lets it go further.
    /// </summary>
    [Theory]
    [InlineData(2560, 1080, 15f - 5f * 2560 / 1080)]
    [InlineData(800, 600, 15f - 5f * 800 / 600)]
    [InlineData(1080, 1920, 15f - 5f * 1080 / 1920)]
    public void After_the_screen_changes_the_range_is_worked_out_again_and_the_camera_kept_inside_it(int width, int height, float end)
    {
        using var rig = new CameraRig();
        rig.PressAndDrag(-40f);
        rig.Pointer(0f, held: false);
        Assert.Equal(Range, rig.CameraX, Tolerance);

        rig.Engine.ScreenWidth = width;
        rig.Engine.ScreenHeight = height;
        rig.Engine.Step();
        Assert.Equal(Math.Min(Range, end), rig.CameraX, Tolerance);

        // Pans reach the new ends, whichever side, and no further (the rig's units are 108 pixels each,
        // more or less than a world unit now, but every stroke here goes well past an end).
        rig.PressAndDrag(-40f);
        rig.Pointer(0f, held: false);
        Assert.Equal(end, rig.CameraX, Tolerance);
        rig.PressAndDrag(80f);
        Assert.Equal(-end, rig.CameraX, Tolerance);
    }

    public enum Blocker { Stop, SelectedButton, HeldThing }

    [Theory]
    [InlineData(Blocker.Stop)]
    [InlineData(Blocker.SelectedButton)]
    [InlineData(Blocker.HeldThing)]
    public void Pointer_press_that_begins_blocked_pans_not_for_the_whole_press(Blocker blocker)
    {
        using var rig = new CameraRig();
        float start = CameraRig.ButtonAt.X / CameraRig.PixelsPerUnit;
        if (blocker == Blocker.SelectedButton)
        {
            rig.PressOnButton();
        }
        else
        {
            if (blocker == Blocker.Stop) CameraController.stop = true;
            else ItemMover.selectedItem = new GameObject("Held cup");
            rig.Pointer(start, held: true);
        }
        CameraController.stop = false;
        ItemMover.selectedItem = null;
        for (int i = 1; i <= 4; i++) rig.Pointer(start + i, held: true);

        Assert.Equal(0f, rig.CameraX, Tolerance);
    }

    [Fact]
    public void Pointer_pan_freezes_while_stop_is_set_and_then_jumps_to_the_whole_travel()
    {
        using var rig = new CameraRig();
        rig.PressAndDrag(1f, startAt: 2f, steps: 1);
        Assert.Equal(-1f, rig.CameraX, Tolerance);

        CameraController.stop = true;
        rig.Pointer(4f, held: true);
        Assert.Equal(-1f, rig.CameraX, Tolerance);

        CameraController.stop = false;
        rig.Pointer(4f, held: true);
        Assert.Equal(-2f, rig.CameraX, Tolerance);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Nothing_pans_while_the_drag_controller_holds_a_thing_even_with_stop_clear(bool touchMode)
    {
        using var rig = new CameraRig(touch: touchMode);
        void At(float units)
        {
            if (touchMode) rig.Finger(0, units == 2f ? TouchPhase.Began : TouchPhase.Moved, units);
            else rig.Pointer(units, held: true);
        }
        At(2f);
        At(3f);
        Assert.Equal(-1f, rig.CameraX, Tolerance);

        // Whoever wrote the shared flag last, the room never slides away under a thing the finger carries.
        ItemMover.selectedItem = new GameObject("Held cup");
        CameraController.stop = false;
        At(5f);
        Assert.Equal(-1f, rig.CameraX, Tolerance);

        ItemMover.selectedItem = null;
        At(6f);
        Assert.Equal(-4f, rig.CameraX, Tolerance);
    }

    [Fact]
    public void Pointer_release_ends_the_pan()
    {
        using var rig = new CameraRig();
        rig.PressAndDrag(1f, startAt: 2f, steps: 1);
        rig.Pointer(3f, held: false);
        rig.Pointer(5f, held: false); // the pointer hovers on; the view stays

        Assert.Equal(-1f, rig.CameraX, Tolerance);
    }

    [Fact]
    public void Touch_new_finger_pans_from_its_second_moved_frame_on()
    {
        using var rig = new CameraRig(touch: true);
        rig.Finger(3, TouchPhase.Began, 2f);
        rig.Finger(3, TouchPhase.Moved, 3f);  // finger 3 is new: it only becomes the followed finger
        Assert.Equal(0f, rig.CameraX, Tolerance);

        rig.Finger(3, TouchPhase.Moved, 4f);
        Assert.Equal(-2f, rig.CameraX, Tolerance);
    }

    [Fact]
    public void Touch_moves_do_not_pan_while_stop_is_set()
    {
        using var rig = new CameraRig(touch: true);
        rig.Finger(0, TouchPhase.Began, 2f);
        CameraController.stop = true;
        rig.Finger(0, TouchPhase.Moved, 3f);
        Assert.Equal(0f, rig.CameraX, Tolerance);

        CameraController.stop = false;
        rig.Finger(0, TouchPhase.Moved, 4f);
        Assert.Equal(-2f, rig.CameraX, Tolerance);
    }

    [Fact]
    public void Touch_moves_after_an_ignored_press_pan_from_the_last_accepted_one()
    {
        using var rig = new CameraRig(touch: true);
        rig.Finger(0, TouchPhase.Began, 2f);
        rig.Finger(0, TouchPhase.Moved, 3f);
        rig.Finger(0, TouchPhase.Ended, 3f);
        Assert.Equal(-1f, rig.CameraX, Tolerance);

        CameraController.stop = true;
        rig.Finger(0, TouchPhase.Began, -3f); // ignored
        CameraController.stop = false;
        rig.Finger(0, TouchPhase.Moved, 1f);

        // From the accepted press at 2 with the camera at 0: a travel of -1.
        Assert.Equal(1f, rig.CameraX, Tolerance);
    }

    [Theory]
    [InlineData(true)]  // touch mode ignores the pointer button
    [InlineData(false)] // pointer mode ignores touches
    public void Each_mode_reads_only_its_own_input(bool touchMode)
    {
        using var rig = new CameraRig(touch: touchMode);
        if (touchMode)
        {
            rig.PointerOnly(2f, wentDown: true);
            rig.PointerOnly(3f, wentDown: false);
            rig.PointerOnly(4f, wentDown: false);
        }
        else
        {
            rig.Finger(0, TouchPhase.Began, 2f);
            rig.Finger(0, TouchPhase.Moved, 3f);
            rig.Finger(0, TouchPhase.Moved, 4f);
        }

        Assert.Equal(0f, rig.CameraX, Tolerance);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Scrolling_switched_off_reads_no_input(bool touchMode)
    {
        using var rig = new CameraRig(touch: touchMode);
        rig.Controller.isAllowToScrollCamera = false;
        rig.Finger(0, TouchPhase.Began, 2f);
        rig.Finger(0, TouchPhase.Moved, 3f);
        rig.Finger(0, TouchPhase.Moved, 4f);
        rig.PressAndDrag(2f, startAt: 2f);

        Assert.Equal(0f, rig.CameraX, Tolerance);
    }
}
