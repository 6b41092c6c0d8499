/*
 * Pins down how an input script, text lines that start with a frame number, becomes the pointer,
 * touch and key state of each frame. Most tests parse a short script, call Fill with rising frame
 * numbers on one reused FrameInput, and assert on it after each call. The player keeps its place
 * in the script between calls, so the order of the Fill calls is part of each test. The last test
 * also passes each filled input to a real engine, Fill before Step, to tie script frames to engine
 * frames.
 */
using System.Numerics;
using Wobblecove.Platform;

namespace Wobblecove.Automation.Tests;

public class ScriptPlayerTests
{
    private static ScriptPlayer Player(string text) => new(InputScript.Parse(text, "test.txt"));

    /// <summary>What the game sees of the pointer in one frame.</summary>
    private readonly record struct Seen(bool Down, bool Held, bool Up, TouchPhase? Phase, float X, float Y, float DeltaX = 0);

    /// <summary>
    /// Copies the values out, since the same FrameInput is refilled for the next frame. With no
    /// touch the phase is null and the delta 0, which keeps "no touch" apart from a touch that
    /// rests.
    /// </summary>
    private static Seen Read(FrameInput input) => new(
        input.PointerWentDown, input.PointerHeld, input.PointerWentUp,
        input.Touches.Count > 0 ? input.Touches[0].Phase : null,
        input.PointerPosition.X, input.PointerPosition.Y,
        input.Touches.Count > 0 ? input.Touches[0].DeltaPosition.X : 0);

    [Fact]
    public void The_pointer_goes_down_stays_held_moves_and_goes_up_on_its_frames()
    {
        var player = Player("2 press 100 200\n4 move 150 200\n6 release");
        var input = new FrameInput();
        var seen = new List<Seen>();
        // Runs one frame past the release: the touch still exists on frame 6 as Ended, and is gone
        // on frame 7 while the pointer stays at (150, 200).
        for (int frame = 1; frame <= 7; frame++)
        {
            player.Fill(frame, input, camera: null);
            seen.Add(Read(input));
        }

        Assert.Equal(
        [
            new Seen(false, false, false, null, 0, 0),
            new Seen(true, true, false, TouchPhase.Began, 100, 200),
            new Seen(false, true, false, TouchPhase.Stationary, 100, 200),
            new Seen(false, true, false, TouchPhase.Moved, 150, 200, DeltaX: 50),
            new Seen(false, true, false, TouchPhase.Stationary, 150, 200),
            new Seen(false, false, true, TouchPhase.Ended, 150, 200),
            new Seen(false, false, false, null, 150, 200),
        ], seen);
        Assert.True(player.IsFinished);
    }

    [Fact]
    public void Steps_of_one_frame_all_land_in_that_frame_and_keys_last_one_frame()
    {
        // Steps of one frame apply in script order, so the press at (20, 30) overrides the move to
        // (10, 10).
        var player = Player("3 move 10 10\n3 key Space\n3 key Escape\n3 press 20 30");
        var input = new FrameInput();

        player.Fill(2, input, null);
        Assert.Empty(input.KeysWentDown);
        Assert.Equal(new Vector2(0, 0), input.PointerPosition);

        player.Fill(3, input, null);
        Assert.True(input.PointerWentDown);
        Assert.Equal(new Vector2(20, 30), input.PointerPosition);
        // Sorted by enum value, so the order in which the keys were added does not matter.
        Assert.Equal([Key.Escape, Key.Space], input.KeysWentDown.Order());

        player.Fill(4, input, null);
        Assert.Empty(input.KeysWentDown);
        Assert.Empty(input.KeysHeld);
        // The script ended holding: it lets go one frame after its last step.
        Assert.True(input.PointerWentUp);
        // The last step is on frame 3 and the press is still open, so the added release makes it 3
        // + 1 = 4.
        Assert.Equal(4, player.LastFrame);
    }

    [Fact]
    public void World_points_go_through_the_camera_as_it_stands_on_their_frame()
    {
        using var engine = new Engine();
        Camera cam = null!;
        engine.BuildScene("T", () => cam = Camera.CreateMain());
        var player = Player("1 press -2.5 1 world\n2 move -2.5 1 world\n3 move 960 540");
        var input = new FrameInput();

        // 1920 x 1080 with a half height of 5 units: 108 px a unit, the centre at (960, 540).
        player.Fill(1, input, cam);
        // 960 - 2.5 * 108 = 690 across, and 540 + 1 * 108 = 648 up.
        Assert.Equal(690f, input.PointerPosition.X, 3);
        Assert.Equal(648f, input.PointerPosition.Y, 3);

        // Moving the camera one unit right shifts the same world point 108 px left, to 582, so the
        // touch counts as moved although the script repeats its numbers.
        cam.Transform.Position = new Vector3(1, 0, -10);
        player.Fill(2, input);
        Assert.Equal(690f - 108f, input.PointerPosition.X, 3);
        Assert.Equal(TouchPhase.Moved, input.Touches[0].Phase);

        player.Fill(3, input);
        // Without "world" the numbers are screen pixels, so the moved camera changes nothing.
        Assert.Equal(new Vector2(960, 540), input.PointerPosition);
    }

    [Fact]
    public void A_world_point_without_a_camera_logs_an_error_and_the_press_still_happens()
    {
        using var log = Log.Capture();
        var player = Player("1 move 5 6\n2 press 1 1 world");
        var input = new FrameInput();

        player.Fill(1, input, null);
        player.Fill(2, input, null);

        Assert.True(input.PointerWentDown);
        // The point that cannot be converted is dropped, and the press lands where frame 1 left
        // the pointer.
        Assert.Equal(new Vector2(5, 6), input.PointerPosition);
        var error = Assert.Single(log.Errors);
        Assert.Contains("test.txt line 2: a world point needs a camera", error.Text);
    }

    [Fact]
    public void Skipped_frames_still_show_a_press_and_its_release_apart()
    {
        var player = Player("2 press 1 1\n4 release\n6 key Enter");
        var input = new FrameInput();

        // All three steps are due by frame 10, but the release waits for the next Fill, and the
        // key after it waits too, which keeps the script's order.
        player.Fill(10, input, null);
        Assert.True(input.PointerWentDown);
        Assert.False(input.PointerWentUp);
        Assert.Empty(input.KeysWentDown);

        player.Fill(11, input, null);
        Assert.True(input.PointerWentUp);
        Assert.Contains(Key.Enter, input.KeysWentDown);
        Assert.True(player.IsFinished);
    }

    [Fact]
    public void Fill_replaces_what_the_frame_input_held_before()
    {
        var player = Player("5 key Left");
        var input = new FrameInput();
        input.KeysWentDown.Add(Key.F5);
        input.KeysHeld.Add(Key.Up);

        // Nothing in the script is due before frame 5, so empty sets can only come from Fill
        // clearing the keys added by hand.
        player.Fill(1, input, null);

        Assert.Empty(input.KeysWentDown);
        Assert.Empty(input.KeysHeld);
    }

    /// <summary>Records what it sees each frame, to pin the script's frame 1 to the engine's first step.</summary>
    private sealed class PressRecorder : Behaviour
    {
        public readonly List<(int Frame, string What)> Seen = [];

        protected override void Update()
        {
            // The order of these checks decides the order of entries within a frame: on frame 3
            // "up" comes before "escape".
            if (Platform.Input.GetMouseButtonDown(0)) Seen.Add((Time.FrameCount, "down " + Platform.Input.MousePosition.X));
            if (Platform.Input.GetMouseButtonUp(0)) Seen.Add((Time.FrameCount, "up"));
            if (Platform.Input.GetKeyDown(Key.Escape)) Seen.Add((Time.FrameCount, "escape"));
        }
    }

    [Fact]
    public void Script_frames_are_the_engine_frames_of_the_run()
    {
        using var engine = new Engine();
        PressRecorder recorder = null!;
        engine.BuildScene("T", () => recorder = new GameObject("R").AddComponent<PressRecorder>());
        var player = Player("1 press 40 40\n3 release\n3 key Escape");
        var input = new FrameInput();

        // No step runs before this loop, so its first pass is the engine's frame 1; frame 4 shows
        // that nothing is reported twice.
        for (int frame = 1; frame <= 4; frame++)
        {
            player.Fill(frame, input);
            engine.Step(input);
        }

        Assert.Equal([(1, "down 40"), (3, "up"), (3, "escape")], recorder.Seen);
    }
}
