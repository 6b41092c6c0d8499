/*
 * Checks who receives the mouse callbacks when the pointer is pressed, held and released over
 * colliders. A test builds a scene, then a PointerDriver turns world points into screen positions
 * and steps the engine once per frame, while Recorder components write down the calls they get.
 * The tests compare those lists, and in places the engine's PressedObject. A press starts on the
 * frame the pointer goes from up to held, so the order of frames is part of each test. The last
 * tests run two engines side by side to see whose camera is used.
 */
using System.Numerics;
using Wobblecove.Platform;

namespace Wobblecove.Platform.Tests.Physics;

public sealed class PointerCallbackTests
{
    [Fact]
    public void Press_drags_every_later_frame_held_and_releases_on_the_pressed_object_wherever_the_pointer_is()
    {
        using var engine = new Engine();
        Recorder door = null!, other = null!, off = null!;
        engine.BuildScene("T", () =>
        {
            // The driver's screen positions fit only this camera, whose half height of 5 over 540
            // pixels gives 108 pixels per unit.
            Kit.MainCamera();
            var box = Kit.Box("Door", 0f, 0f);
            door = box.GameObject.AddComponent<Recorder>();
            // Sits on the pressed object itself but is disabled, so it must hear nothing while its
            // neighbour gets the calls.
            off = box.GameObject.AddComponent<Recorder>(r => r.Enabled = false);
            other = Kit.Box("Other", 3f, 0f).GameObject.AddComponent<Recorder>();
        });
        var pointer = new PointerDriver(engine);

        pointer.Frame(3f, 3f, held: false);
        pointer.Frame(0.2f, 0.2f, held: true);
        Assert.Equal(["Down"], door.Calls);
        Assert.Same(door.GameObject, engine.Physics.PressedObject);
        pointer.Frame(0.2f, 0.2f, held: true); // not moved
        pointer.Frame(3f, 0f, held: true); // over the other collider
        // Released over Other, yet Up goes to the door. The frame of release brings Up alone,
        // without another Drag.
        pointer.Frame(3f, 0f, held: false);
        // A further frame with the pointer up must not send a second Up.
        pointer.Frame(3f, 0f, held: false);

        Assert.Equal(["Down", "Drag", "Drag", "Up"], door.Calls);
        Assert.Empty(other.Calls);
        Assert.Empty(off.Calls);
        Assert.Null(engine.Physics.PressedObject);
    }

    [Fact]
    public void A_press_on_nothing_or_on_the_ignore_raycast_layer_reaches_no_one()
    {
        using var engine = new Engine();
        Recorder hidden = null!;
        engine.BuildScene("T", () =>
        {
            Kit.MainCamera();
            var box = Kit.Box("Hidden", 0f, 0f);
            box.GameObject.Layer = LayerMask.IgnoreRaycast;
            hidden = box.GameObject.AddComponent<Recorder>();
        });
        var pointer = new PointerDriver(engine);

        pointer.Frame(0f, 0f, held: true);
        pointer.Frame(0f, 0f, held: true);
        pointer.Frame(0f, 0f, held: false);
        // The earlier frames press a box the pointer is not allowed to see; this one presses empty
        // space and stays held, so PressedObject is checked during a press.
        pointer.Frame(4f, 4f, held: true);

        Assert.Empty(hidden.Calls);
        Assert.Null(engine.Physics.PressedObject);
    }

    [Theory]
    [InlineData(0f, -1f, "Second")] // nearer the camera wins, whichever was made first
    [InlineData(-1f, 0f, "First")]
    [InlineData(0f, 0f, "Second")] // a tie goes to the one enabled last
    [InlineData(-11f, 0f, "Second")] // behind the camera, not pressable
    public void Overlapping_colliders_give_the_press_to_the_one_nearest_the_camera(float firstZ, float secondZ, string pressed)
    {
        using var engine = new Engine();
        Recorder first = null!, second = null!;
        engine.BuildScene("T", () =>
        {
            Kit.MainCamera();
            // The boxes cover -0.5..0.5 and -0.2..0.8 on x, so the pointer at 0.2 is inside both
            // and only depth or enabling order can decide. A smaller z is nearer the camera, until
            // it falls behind it as -11 does.
            first = Kit.Box("First", 0f, 0f, 1f, 1f, firstZ).GameObject.AddComponent<Recorder>();
            second = Kit.Box("Second", 0.3f, 0f, 1f, 1f, secondZ).GameObject.AddComponent<Recorder>();
        });
        var pointer = new PointerDriver(engine);

        pointer.Frame(0.2f, 0f, held: true);

        Assert.Equal(pressed == "First" ? ["Down"] : Array.Empty<string>(), first.Calls);
        Assert.Equal(pressed == "Second" ? ["Down"] : Array.Empty<string>(), second.Calls);
    }

    [Fact]
    public void With_equal_depth_the_collider_enabled_last_is_pressed()
    {
        using var engine = new Engine();
        Recorder first = null!, second = null!;
        engine.BuildScene("T", () =>
        {
            Kit.MainCamera();
            first = Kit.Box("First", 0f, 0f).GameObject.AddComponent<Recorder>();
            second = Kit.Box("Second", 0f, 0f).GameObject.AddComponent<Recorder>();
        });
        var firstBox = first.GetComponent<BoxCollider2D>()!;
        // Enabling the box again puts it last in the enabling order, so First wins the tie
        // although it was made first. The overlap queries differ here: they keep the order of
        // making through such a switch.
        firstBox.Enabled = false;
        firstBox.Enabled = true;
        var pointer = new PointerDriver(engine);

        pointer.Frame(0f, 0f, held: true);

        Assert.Equal(["Down"], first.Calls);
        Assert.Empty(second.Calls);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_pressed_object_destroyed_or_deactivated_loses_the_press_silently(bool destroy)
    {
        using var engine = new Engine();
        Recorder toy = null!, later = null!;
        engine.BuildScene("T", () =>
        {
            Kit.MainCamera();
            toy = Kit.Box("Toy", 0f, 0f).GameObject.AddComponent<Recorder>();
            later = Kit.Box("Later", 3f, 0f).GameObject.AddComponent<Recorder>();
        });
        var pointer = new PointerDriver(engine);

        pointer.Frame(0f, 0f, held: true);
        pointer.Frame(0f, 0f, held: true);
        // Destroy waits for the end of the next frame, while SetActive works at once. That is why
        // the destroyed toy records one more Drag than the deactivated one.
        if (destroy) GameObject.Destroy(toy.GameObject);
        else toy.GameObject.SetActive(false);
        pointer.Frame(0f, 0f, held: true);
        // Active again while the pointer is still held. The press is not given back, because a new
        // one needs the pointer to go up first; so neither Drag nor Up follows.
        if (!destroy) toy.GameObject.SetActive(true);
        pointer.Frame(0f, 0f, held: true);
        pointer.Frame(0f, 0f, held: false);

        // A destroy takes effect at the end of its frame, so that frame still drags.
        Assert.Equal(destroy ? ["Down", "Drag", "Drag"] : ["Down", "Drag"], toy.Calls);
        Assert.Null(engine.Physics.PressedObject);

        // The next press works as ever.
        pointer.Frame(3f, 0f, held: true);
        pointer.Frame(3f, 0f, held: false);
        Assert.Equal(["Down", "Up"], later.Calls);
    }

    [Fact]
    public void A_press_follows_a_collider_that_moved_this_frame_and_survives_its_box_being_replaced()
    {
        using var engine = new Engine();
        Recorder shirt = null!;
        engine.BuildScene("T", () =>
        {
            Kit.MainCamera();
            var go = Kit.Obj("Shirt", 5f, 0f);
            go.AddComponent<FakeShapeSource>();
            go.AddComponent<BoxCollider2D>();
            shirt = go.AddComponent<Recorder>();
        });
        // Runs inside the Down callback, in the middle of the engine handing out the press. Calls
        // other than Down are let through, so the box is swapped just once.
        shirt.Then = (what, _) =>
        {
            if (what != "Down") return;
            // Picked up: the box is swapped for one that fits the unfolded picture.
            GameObject.Destroy(shirt.GetComponent<BoxCollider2D>());
            shirt.GameObject.AddComponent<BoxCollider2D>();
        };
        var pointer = new PointerDriver(engine);

        // Moved from x = 5 right before the frame, so the press must find the box at its new
        // place.
        shirt.Transform.Position = Vector3.Zero;
        pointer.Frame(0f, 0f, held: true);
        // The point (2, 2) is off the box, and the box that was pressed is gone by now. Drag still
        // arrives because the press belongs to the GameObject and not to the collider.
        pointer.Frame(2f, 2f, held: true);
        pointer.Frame(2f, 2f, held: false);

        Assert.Equal(["Down", "Drag", "Up"], shirt.Calls);
        // The destroyed box has really left, and only its replacement remains.
        Assert.Single(shirt.GameObject.GetComponents<BoxCollider2D>());
    }

    [Fact]
    public void Without_a_camera_nothing_is_pressed()
    {
        using var engine = new Engine();
        Recorder toy = null!;
        // The same box and pointer position give a press in other tests; only the camera is left
        // out here.
        engine.BuildScene("T", () => toy = Kit.Box("Toy", 0f, 0f).GameObject.AddComponent<Recorder>());
        var pointer = new PointerDriver(engine);

        pointer.Frame(0f, 0f, held: true);
        pointer.Frame(0f, 0f, held: false);

        Assert.Empty(toy.Calls);
    }

    /// <summary>
    /// Two engines in one process: "Near", the one stepped, looks at its box through the camera every pointer
    /// test uses; "Far", made last, looks elsewhere through a narrower camera on a smaller screen, with a box
    /// of its own under the screen's middle. A press through the wrong camera (or screen) misses.
    /// </summary>
    private sealed class TwoEngines : IDisposable
    {
        public readonly Engine Near = new();
        /// <summary>
        /// Assigned after the near scene is built, which makes Far the current engine once the
        /// constructor is done.
        /// </summary>
        public readonly Engine Far;
        public Recorder NearBox = null!, FarBox = null!;

        /// <param name="alsoNear">More of the near scene, built with it.</param>
        public TwoEngines(Action<TwoEngines>? alsoNear = null)
        {
            Near.BuildScene("Near", () =>
            {
                Kit.MainCamera();
                NearBox = Kit.Box("NearBox", 0f, 0f).GameObject.AddComponent<Recorder>();
                // Far is still null while this runs. The callback may use it only in code that
                // runs later, such as a Recorder's Then.
                alsoNear?.Invoke(this);
            });
            // Half of 600 pixels over a half height of 2 gives 150 pixels per unit. The near press
            // at (960, 540) would read here as about (23.7, 1.6) in world space, which misses both
            // boxes.
            Far = new Engine { ScreenWidth = 800, ScreenHeight = 600 };
            Far.BuildScene("Far", () =>
            {
                var camera = Camera.CreateMain(2f);
                camera.Transform.Position = new Vector3(20f, 0f, -10f);
                FarBox = Kit.Box("FarBox", 20f, 0f).GameObject.AddComponent<Recorder>();
            });
        }

        public void Dispose()
        {
            Far.Dispose();
            Near.Dispose();
        }
    }

    [Fact]
    public void A_press_on_one_engine_goes_through_that_engines_camera_though_another_engine_was_made_last()
    {
        using var two = new TwoEngines();
        // Guards the setup: with Near current, a press that wrongly used the current engine's
        // camera would still pass.
        Assert.Same(two.Far, Engine.Current);
        var pointer = new PointerDriver(two.Near);

        pointer.Frame(0f, 0f, held: true);
        pointer.Frame(0f, 0f, held: false);

        Assert.Equal(["Down", "Up"], two.NearBox.Calls);
        Assert.Empty(two.FarBox.Calls);
    }

    [Fact]
    public void A_press_goes_through_the_own_engines_camera_even_while_another_engine_is_current()
    {
        // A behaviour of the near engine runs the far one from inside its trigger callbacks (a preview,
        // say), so the far engine is current when the near one hands out the press in the same frame.
        using var two = new TwoEngines(t =>
        {
            var area = Kit.Box("Preview area", -3f, -3f);
            area.IsTrigger = true;
            // The area and the toy overlap, so trigger callbacks come with the physics step, and
            // each one steps Far from inside Near's own frame.
            area.GameObject.AddComponent<Recorder>(r => r.Then = (_, _) => t.Far.Step());
            Kit.Box("Preview toy", -3f, -3f);
        });
        // Without a physics step in the very frame of the press, the far engine might not have run
        // before Down is sent.
        two.Near.Clock.FixedDeltaTime = Engine.FixedFrameTime; // a physics step every frame
        Engine? currentAtPress = null;
        two.NearBox.Then = (what, _) => { if (what == "Down") currentAtPress = Engine.Current; };
        var pointer = new PointerDriver(two.Near);

        pointer.Frame(0f, 0f, held: true);
        pointer.Frame(0f, 0f, held: false);

        // Shows that the awkward situation really arose: Far was current when Down was sent.
        // Otherwise the two checks below would prove nothing about the choice of camera.
        Assert.Same(two.Far, currentAtPress);
        Assert.Equal(["Down", "Up"], two.NearBox.Calls);
        Assert.Empty(two.FarBox.Calls);
    }
}
