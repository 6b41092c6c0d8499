/*
 * Plays presses, moves and releases through the drag controller and checks which object is picked,
 * how it follows the finger and when it is handed over. DragRig builds the scene, turns world
 * points into touches and steps the engine once for each. A release only starts a wait: more
 * frames must run, usually through WaitPastHandOver, before InteractedWith is called and the locks
 * come off. ItemMover.selectedItem and CameraController.stop are static, so rig, controller and
 * tests all read and write the same values.
 */
using System.Numerics;
using Wobblecove.Game.Audio;
using Wobblecove.Game.Camera;
using Wobblecove.Game.Characters;
using Wobblecove.Game.Input;
using Wobblecove.Game.Interaction;
using Wobblecove.Game.Tests.Interaction;
using Wobblecove.Platform;
using Xunit;
using PlatformCamera = Wobblecove.Platform.Camera;

namespace Wobblecove.Game.Tests.Input;

/// <summary>An interactable that only counts the hand-overs it gets.</summary>
internal sealed class HandedItem : Interactable
{
    public int Handed;

    public override void InteractedWith() => Handed++;
}

/// <summary>A kind the drag controller has never heard of: it notes what it finds each time its pick-up step runs.</summary>
internal sealed class PickUpNoter : Interactable
{
    public readonly List<string> Notes = [];

    /// <summary>
    /// Packs everything visible at this moment into one string, so a test can tell which pick-up
    /// effects came before this step and which come after. The object needs an Animator and a
    /// SpriteRenderer, as both are read without a null check.
    /// </summary>
    public override void OnPickedUp(string dragLayer)
    {
        var own = GetComponent<Animator>()!.CurrentStateName;
        Notes.Add($"{dragLayer} held={ReferenceEquals(ItemMover.selectedItem, GameObject)} parent={Transform.Parent?.GameObject.Name ?? "-"} "
            + $"layer={GetComponent<SpriteRenderer>()!.SortingLayerName} clip={own} place={lastInteractedWithObject?.Name ?? "-"}");
    }
}

/// <summary>
/// A play scene with the main camera at the origin (108 pixels to a world unit), an event system, the
/// dispatcher in touch mode, the drag controller and a sound manager; the finger is driven in world units.
/// </summary>
internal sealed class DragRig : IDisposable
{
    /// <summary>
    /// Written to CameraController.maxHeight by the constructor and expected back as the mover's
    /// screenMaxHeight; a dragged object may go this far above or below the camera.
    /// </summary>
    public const float MaxHeight = 3f;

    /// <summary>
    /// One frame object serves all touches, so Finger has to clear it before it adds the next one.
    /// </summary>
    private readonly FrameInput _frame = new();
    private Vector2 _finger;

    /// <summary>
    /// The build callback runs inside the scene builder, after the mover exists, so its objects
    /// belong to the same scene. The closing step runs one frame before a test makes its first
    /// press.
    /// </summary>
    public DragRig(Action? build = null, float cameraY = 0f)
    {
        // The drag and camera statics belong to the process and outlive a scene: each test starts clean.
        ItemMover.selectedItem = null;
        ItemMover.previousPosition = default;
        CameraController.stop = false;
        CameraController.maxHeight = MaxHeight;
        Engine.BuildScene("T", () =>
        {
            // The camera stands 10 units back from the z = 0 plane on which the items lie.
            PlatformCamera.CreateMain().Transform.Position = new Vector3(0f, cameraY, -10f);
            Events = new GameObject("EventSystem").AddComponent<EventSystem>();
            new GameObject("Dispatcher").AddComponent<MainScript>();
            var sound = new GameObject("Sound");
            Sounds = sound.AddComponent<SoundManager>();
            Sounds.effectSource = sound.AddComponent<AudioSource>();
            Mover = new GameObject("Mover").AddComponent<ItemMover>();
            build?.Invoke();
        });
        Engine.Step();
    }

    /// <summary>
    /// The initializer runs before the constructor body, so the statics written there already
    /// belong to this engine.
    /// </summary>
    public Engine Engine { get; } = new();

    public ItemMover Mover { get; private set; } = null!;

    public SoundManager Sounds { get; private set; } = null!;

    public EventSystem Events { get; private set; } = null!;

    /// <summary>
    /// The number in a layout part is its sorting order: "S5 K3 s2" gives the orders 5, 3 and 2.
    /// The collider is what lets the overlap query find the item.
    /// </summary>
    public static HandedItem Item(string name, string layout, Vector2 at = default, bool drag = true, GameObject? parent = null)
    {
        var item = InteractionKit.Interactable<HandedItem>(name, layout, new Vector3(at, 0f), parent);
        item.isAllowToDrag = drag;
        item.GameObject.AddComponent<CircleCollider2D>().Radius = 0.5f;
        return item;
    }

    /// <summary>
    /// Needs the main camera, so it works only once the rig's scene is built. The depth is dropped
    /// because a touch has only X and Y.
    /// </summary>
    public static Vector3 ScreenOf(Vector2 world) => PlatformCamera.Main!.WorldToScreenPoint(new Vector3(world, 0f)) with { Z = 0f };

    public void Press(Vector2 world) => Finger(TouchPhase.Began, world);

    public void MoveTo(Vector2 world) => Finger(TouchPhase.Moved, world);

    /// <summary>
    /// Ends the touch at the last point given to Press or MoveTo, so a release by itself never
    /// moves the finger.
    /// </summary>
    public void Release() => Finger(TouchPhase.Ended, _finger);

    /// <summary>Frames of 1/60 s with no finger down.</summary>
    public void Frames(int count)
    {
        for (int i = 0; i < count; i++) Engine.Step();
    }

    /// <summary>Long enough for every pending hand-over to have run.</summary>
    public void WaitPastHandOver() => Frames(8);

    /// <summary>After a release: no object is held, and neither the drag nor the camera is frozen.</summary>
    public void AssertNothingHeldAndNothingFrozen()
    {
        Assert.Null(ItemMover.selectedItem);
        Assert.False(Mover.stop);
        Assert.False(CameraController.stop);
    }

    /// <summary>
    /// Every touch costs one engine frame, which counts towards a hand-over that is already
    /// waiting.
    /// </summary>
    private void Finger(TouchPhase phase, Vector2 world)
    {
        _finger = world;
        var screen = ScreenOf(world);
        _frame.Clear();
        _frame.Touches.Add(new Touch(0, phase, new Vector2(screen.X, screen.Y)));
        // The pointer mirrors the touch, and it counts as held in every phase except Ended.
        _frame.PointerPosition = new Vector2(screen.X, screen.Y);
        _frame.PointerHeld = phase != TouchPhase.Ended;
        Engine.Step(_frame);
    }

    public void Dispose() => Engine.Dispose();
}

public class ItemMoverTests
{
    private static readonly AudioClip Tap = new("tap", 0.2f);

    /// <summary>
    /// Both items lie under the finger, so only layer, order and draggability decide. An item
    /// counts with its highest part: "S2 S9" beats "S8" because 9 is greater than 8. An item that
    /// cannot be dragged is passed over even at order 9, and orders of 0 and below are not picked,
    /// so "S0" against "S-2" gives null.
    /// </summary>
    [Theory]
    [InlineData("S3", true, "S7", true, "B")]
    [InlineData("S7", true, "S3", true, "A")]
    [InlineData("S2 S9", true, "S8", true, "A")]
    [InlineData("S9", false, "S4", true, "B")]
    [InlineData("S0", true, "S-2", true, null)]
    [InlineData("S0", true, "K1", true, "B")]
    [InlineData("S9", false, "S4", false, null)]
    // The frontmost sorting layer comes first, whatever the orders on the layers behind it.
    [InlineData("S3", true, "S50", true, "A", "Character_Layer")]
    [InlineData("S50", true, "S3", true, "B", "Character_Layer", "Drag_Layer")]
    [InlineData("S2 S60", true, "S3", true, "B", "Default", "Character_Layer")]
    [InlineData("S3", false, "S50", true, "B", "Character_Layer")]
    // Of two on one layer the greater order; on the front layer an order of 0 is still never picked.
    [InlineData("S3", true, "S7", true, "B", "Character_Layer", "Character_Layer")]
    [InlineData("S0", true, "S5", true, "B", "Character_Layer")]
    public void A_press_picks_the_draggable_object_drawn_in_front_by_layer_then_by_highest_order(
        string a, bool aDrags, string b, bool bDrags, string? picked, string aLayer = "Default", string bLayer = "Default")
    {
        using var rig = new DragRig(() =>
        {
            InteractionKit.SetLayers(DragRig.Item("A", a, drag: aDrags).GameObject, aLayer);
            InteractionKit.SetLayers(DragRig.Item("B", b, drag: bDrags).GameObject, bLayer);
        });

        rig.Press(Vector2.Zero);

        Assert.Equal(picked, ItemMover.selectedItem?.Name);
        // Both locks go on together with a pick, and a press that picks nothing must leave both
        // off.
        Assert.Equal(picked is not null, rig.Mover.stop);
        Assert.Equal(picked is not null, CameraController.stop);
    }

    [Fact]
    public void Of_equal_orders_the_object_the_overlap_query_reports_first_is_picked()
    {
        using var rig = new DragRig(() =>
        {
            DragRig.Item("A", "S5", new Vector2(0.05f, 0f));
            DragRig.Item("B", "S5", new Vector2(-0.05f, 0f));
            DragRig.Item("C", "S5");
        });
        // Repeats the controller's search with the same radius and layer mask, so the test relies
        // on the order the query really reports and not on the order of creation.
        var reported = Physics2D.OverlapCircleAll(Vector2.Zero, ItemMover.PickRadius, 1 << LayerMask.InteractableObject);
        Assert.Equal(3, reported.Length);

        rig.Press(Vector2.Zero);

        Assert.Same(reported[0].GameObject, ItemMover.selectedItem);
    }

    [Fact]
    public void A_press_on_nothing_draggable_changes_nothing()
    {
        HandedItem item = null!;
        using var rig = new DragRig(() =>
        {
            item = DragRig.Item("A", "S5", new Vector2(2f, 1f));
            item.tappingSound = Tap;
        });
        // A value that no press in this test could produce, so finding it afterwards proves that
        // it was not written. The mover's location, by contrast, follows even a press that picks
        // nothing.
        ItemMover.previousPosition = new Vector3(7f, 7f, 0f);

        rig.Press(new Vector2(-3f, 0f));

        rig.AssertNothingHeldAndNothingFrozen();
        Assert.Equal(new Vector3(7f, 7f, 0f), ItemMover.previousPosition);
        Assert.Equal(new Vector3(-3f, 0f, 0f), rig.Mover.location);
        Assert.Equal(0, rig.Engine.Audio.Silent!.CountPlays("tap"));
        Assert.Equal("Default", item.GetComponent<SpriteRenderer>()!.SortingLayerName);
    }

    [Theory]
    [InlineData("locked")]
    [InlineData("ui")]
    public void A_press_while_locked_or_while_the_ui_has_a_selection_picks_nothing(string why)
    {
        using var rig = new DragRig(() => DragRig.Item("A", "S5"));
        // Each row sets just one of the two obstacles, so each must be enough to refuse the press.
        if (why == "locked") rig.Mover.stop = true;
        else rig.Events.SetSelectedGameObject(rig.Mover.GameObject);

        // Straight to the handler: the dispatcher itself already holds back presses the UI has taken.
        rig.Mover.OnTouchBegin(DragRig.ScreenOf(Vector2.Zero));

        Assert.Null(ItemMover.selectedItem);
        Assert.False(CameraController.stop);
    }

    /// <summary>
    /// The shelf is moved and scaled, so taking the item out of it would shift the item if its
    /// world position were not kept.
    /// </summary>
    [Fact]
    public void A_pick_lifts_the_object_out_resets_it_and_draws_its_shown_parts_on_the_drag_layer()
    {
        HandedItem item = null!;
        using var rig = new DragRig(() =>
        {
            var shelf = InteractionKit.Object("Shelf", new Vector3(1f, 1f, 0f));
            shelf.Transform.LocalScale = new Vector3(2f, 2f, 1f);
            item = DragRig.Item("A", "S5 K3 s2", new Vector2(0.5f, 0.25f), parent: shelf);
            item.tappingSound = Tap;
        });
        var authoredScale = item.originalScale;
        // Scale and rotation are spoiled after the originals were recorded, so the pick has
        // something to restore.
        item.Transform.LocalScale = new Vector3(0.3f, 0.3f, 1f);
        item.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1f);
        var world = item.Transform.Position;

        rig.Press(new Vector2(world.X, world.Y));

        Assert.Same(item.GameObject, ItemMover.selectedItem);
        Assert.Null(item.Transform.Parent);
        Assert.Equal(world, item.Transform.Position);
        Assert.Equal(world, ItemMover.previousPosition);
        Assert.Equal(authoredScale, item.Transform.LocalScale);
        Assert.Equal(item.originalRotation, item.Transform.LocalRotation);
        // The part of order 2 is the hidden one and stays on its layer. The two shown parts move
        // to the drag layer, and all three keep their orders.
        Assert.Equal(["Drag_Layer", "Default", "Drag_Layer"], InteractionKit.Layers(item.GameObject));
        Assert.Equal([5, 2, 3], InteractionKit.Orders(item.GameObject));
        Assert.Equal(1, rig.Engine.Audio.Silent!.CountPlays("tap"));
    }

    [Fact]
    public void The_grabbed_point_stays_under_the_finger()
    {
        HandedItem item = null!;
        using var rig = new DragRig(() => item = DragRig.Item("A", "S5", new Vector2(1f, 0.5f)));

        // The item is at (1, 0.5), so this press fixes an offset of (-0.4, 0.3). With the finger
        // at (2.4, 1.2) the item must be at (2, 1.5).
        rig.Press(new Vector2(1.4f, 0.2f));
        rig.MoveTo(new Vector2(2.4f, 1.2f));

        var at = item.Transform.Position;
        Assert.Equal(2f, at.X, 3);
        Assert.Equal(1.5f, at.Y, 3);
        Assert.Equal(0f, at.Z, 3);
    }

    /// <summary>
    /// Y is limited to the camera's height plus or minus 3: with the camera at 1, a finger at 10
    /// gives 4 and one at -10 gives -2. X has no limit, so 30 stays 30.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 10f, 0f, 3f)]
    [InlineData(0f, 0f, -10f, 0f, -3f)]
    [InlineData(1f, 0f, 10f, 0f, 4f)]
    [InlineData(1f, 0f, -10f, 0f, -2f)]
    [InlineData(0f, 30f, 1f, 30f, 1f)]
    [InlineData(0f, -30f, 2.5f, -30f, 2.5f)]
    public void Dragging_stays_within_the_background_height_around_the_camera_but_not_sideways(float cameraY, float fingerX, float fingerY, float expectedX, float expectedY)
    {
        HandedItem item = null!;
        using var rig = new DragRig(() => item = DragRig.Item("A", "S5", new Vector2(0f, cameraY)), cameraY);

        // Pressing the item's centre makes the grab offset zero, so the expected values are simply
        // the limited finger position.
        rig.Press(new Vector2(0f, cameraY));
        rig.MoveTo(new Vector2(fingerX, fingerY));

        Assert.Equal(DragRig.MaxHeight, rig.Mover.screenMaxHeight);
        Assert.Equal(expectedX, item.Transform.Position.X, 3);
        Assert.Equal(expectedY, item.Transform.Position.Y, 3);
    }

    [Fact]
    public void A_release_hands_the_object_over_a_tenth_of_a_second_later_and_unlocks()
    {
        HandedItem item = null!;
        using var rig = new DragRig(() => item = DragRig.Item("A", "S5"));
        rig.Press(Vector2.Zero);
        rig.Release();
        // The release took one frame and these are four more, about 0.083 s together, so the tenth
        // of a second is not over yet and the object must still be held and locked.
        rig.Frames(4);

        Assert.Equal(0, item.Handed);
        Assert.Same(item.GameObject, ItemMover.selectedItem);
        Assert.True(rig.Mover.stop);
        Assert.True(CameraController.stop);

        rig.WaitPastHandOver();

        Assert.Equal(1, item.Handed);
        rig.AssertNothingHeldAndNothingFrozen();
    }

    [Fact]
    public void An_object_taken_by_another_part_before_the_hand_over_is_not_handed_over()
    {
        HandedItem item = null!;
        using var rig = new DragRig(() => item = DragRig.Item("A", "S5"));
        rig.Press(Vector2.Zero);
        rig.Release();
        // Stands in for another part of the game that takes the object during the wait. The
        // hand-over then finds nothing to deliver but must still take both locks off.
        ItemMover.selectedItem = null;

        rig.WaitPastHandOver();

        Assert.Equal(0, item.Handed);
        Assert.False(rig.Mover.stop);
        Assert.False(CameraController.stop);
    }

    /// <summary>A at the origin and B three units to its right, both of one order.</summary>
    private static DragRig TwoItems(out HandedItem a, out HandedItem b)
    {
        // A lambda cannot use out parameters, so locals receive the items and are copied once the
        // rig's constructor has run the callback.
        HandedItem first = null!, second = null!;
        var rig = new DragRig(() =>
        {
            first = DragRig.Item("A", "S5");
            second = DragRig.Item("B", "S5", new Vector2(3f, 0f));
        });
        (a, b) = (first, second);
        return rig;
    }

    [Fact]
    public void A_press_right_after_a_release_picks_nothing_but_still_moves_the_object_being_handed_over()
    {
        using var rig = TwoItems(out var a, out var b);
        rig.Press(Vector2.Zero);
        rig.Release();

        rig.Press(new Vector2(3f, 0f));
        // A lands exactly on the finger, so the zero offset from its own press still applies. An
        // offset taken anew at (3, 0) would have put it at X = -5.
        rig.MoveTo(new Vector2(-2f, 1f));

        Assert.Same(a.GameObject, ItemMover.selectedItem);
        Assert.Equal(-2f, a.Transform.Position.X, 3);
        Assert.Equal(1f, a.Transform.Position.Y, 3);
        Assert.Equal(new Vector3(3f, 0f, 0f), b.Transform.Position);
        rig.WaitPastHandOver();
        Assert.Equal(1, a.Handed);
        Assert.Equal(0, b.Handed);
    }

    [Fact]
    public void Two_releases_close_together_do_not_hand_over_a_thing_picked_up_between_their_hand_overs()
    {
        using var rig = TwoItems(out var a, out var b);
        rig.Press(Vector2.Zero);
        rig.Release();
        // A second tap while the first release waits: it picks nothing, and its release waits too.
        rig.Press(new Vector2(3f, 0f));
        rig.Release();
        // Stops on the very frame in which the first hand-over lets go of A. The second release
        // came two frames after the first, so its hand-over is still waiting when B is pressed.
        // The limit of 20 keeps a failure from looping forever.
        for (int i = 0; i < 20 && ItemMover.selectedItem is not null; i++) rig.Frames(1);
        Assert.Equal(1, a.Handed);

        // Picked up before the second release's hand-over, and still under the finger when it comes.
        rig.Press(new Vector2(3f, 0f));
        Assert.Same(b.GameObject, ItemMover.selectedItem);
        rig.WaitPastHandOver();

        // The late hand-over belongs to a release that let go of something else, so it must
        // neither deliver B nor unlock while B is under the finger.
        Assert.Equal(0, b.Handed);
        Assert.Equal(1, a.Handed);
        Assert.Same(b.GameObject, ItemMover.selectedItem);
        Assert.True(rig.Mover.stop);
        Assert.True(CameraController.stop);
        // Its own release hands it over and takes the locks off.
        rig.Release();
        rig.WaitPastHandOver();
        Assert.Equal(1, b.Handed);
        rig.AssertNothingHeldAndNothingFrozen();
    }

    /// <summary>
    /// With an animator, the pick resets the area: first clip, silence, animation changes allowed
    /// again, and the item forgets the place. Without one, all of that stays as it was.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_pick_out_of_an_area_with_an_animator_puts_the_area_back_on_its_first_clip_and_quiets_it(bool areaAnimates)
    {
        HandedItem item = null!;
        GameObject place = null!;
        using var rig = new DragRig(() =>
        {
            item = DragRig.Item("A", "S5");
            place = InteractionKit.Object("Bed", new Vector3(5f, 0f, 0f));
            place.AddComponent<BoxCollider2D>().Size = Vector2.One;
            place.AddComponent<PlacingObjectData>().isLoopType = true;
            InteractionKit.Parts(place, "S1");
            place.AddComponent<Interactable>().isAllowToChangeAnimation = false;
            if (areaAnimates)
                place.AddComponent<Animator>().Controller = new AnimatorController("bed", new AnimationClip("rest", 1f), new AnimationClip("rock", 1f, loop: true));
        });
        var area = place.GetComponent<PlacingObjectData>()!;
        // The area is made busy by hand, with a playing sound, its second clip and a link from the
        // item, so that each part of the reset can be seen.
        area.myAudioSource!.Clip = new AudioClip("snore", 2f);
        area.myAudioSource.Play();
        place.GetComponent<Animator>()?.Play("rock");
        item.lastInteractedWithObject = place;

        rig.Press(Vector2.Zero);

        Assert.Same(item.GameObject, ItemMover.selectedItem);
        Assert.Equal(areaAnimates ? null : place, item.lastInteractedWithObject);
        Assert.Equal(areaAnimates, place.GetComponent<Interactable>()!.isAllowToChangeAnimation);
        Assert.Equal(!areaAnimates, area.myAudioSource.IsPlaying);
        if (areaAnimates) Assert.Equal("rest", place.GetComponent<Animator>()!.CurrentStateName);
    }

    [Fact]
    public void Picking_up_a_character_switches_on_the_areas_it_carries()
    {
        GameObject hand = null!;
        using var rig = new DragRig(() =>
        {
            var person = InteractionKit.Interactable<CharacterManager>("Kid", "S5");
            person.GameObject.AddComponent<CircleCollider2D>().Radius = 0.5f;
            hand = InteractionKit.Object("Hand", parent: person.GameObject);
            hand.AddComponent<BoxCollider2D>().Size = new Vector2(0.2f, 0.2f);
            hand.AddComponent<PlacingObjectData>();
        });
        var area = hand.GetComponent<PlacingObjectData>()!;
        // Switched off only after the scene is built, so the pick is what must have switched it on
        // again.
        area.Enabled = false;

        rig.Press(Vector2.Zero);

        Assert.Equal("Kid", ItemMover.selectedItem?.Name);
        Assert.True(area.Enabled);
    }

    [Fact]
    public void A_kinds_own_pick_up_step_runs_once_held_on_the_drag_layer_before_its_clip_and_its_last_place_are_let_go()
    {
        PickUpNoter item = null!;
        GameObject place = null!;
        using var rig = new DragRig(() =>
        {
            var shelf = InteractionKit.Object("Shelf");
            item = InteractionKit.Interactable<PickUpNoter>("A", "S5", parent: shelf);
            item.GameObject.AddComponent<CircleCollider2D>().Radius = 0.5f;
            InteractionKit.Animated(item.GameObject, "still", "wave");
            place = InteractionKit.Object("Bed", new Vector3(5f, 0f, 0f));
            InteractionKit.Animated(place, "rest", "rock");
        });
        // "wave" is not the first clip, so finding it in the note proves that the step ran before
        // the animator went back to "still". The place in the note shows the same for the link to
        // the bed.
        item.GetComponent<Animator>()!.Play("wave");
        item.lastInteractedWithObject = place;

        rig.Press(Vector2.Zero);
        rig.Release();
        rig.WaitPastHandOver();

        Assert.Equal(["Drag_Layer held=True parent=- layer=Drag_Layer clip=wave place=Bed"], item.Notes);
        Assert.Equal("still", item.GetComponent<Animator>()!.CurrentStateName);
        Assert.Null(item.lastInteractedWithObject);
    }

    [Fact]
    public void A_release_that_let_go_of_nothing_leaves_the_view_to_the_prop_that_holds_it()
    {
        using var rig = new DragRig();
        // A prop's press (the bar's strip, a locker) holds the view; a release of an empty finger is no
        // release of that prop's: it must not let the view pan under the prop's next drag.
        CameraController.stop = true;

        rig.Press(Vector2.Zero);
        rig.Release();
        rig.WaitPastHandOver();

        Assert.True(CameraController.stop);
    }

    [Fact]
    public void An_object_destroyed_while_held_is_skipped_and_the_locks_still_come_off()
    {
        HandedItem item = null!;
        using var rig = new DragRig(() => item = DragRig.Item("A", "S5"));
        rig.Press(Vector2.Zero);
        // The static still refers to the destroyed object during the move and the release. Both
        // must cope with that, and the hand-over must clear the reference and unlock without
        // calling InteractedWith.
        GameObject.Destroy(item.GameObject);
        rig.MoveTo(new Vector2(1f, 1f));
        rig.Release();
        rig.WaitPastHandOver();

        Assert.Equal(0, item.Handed);
        rig.AssertNothingHeldAndNothingFrozen();
    }

    [Fact]
    public void A_controller_switched_off_during_a_hand_over_leaves_the_camera_unlocked()
    {
        using var rig = new DragRig(() => DragRig.Item("A", "S5"));
        rig.Press(Vector2.Zero);
        rig.Release();

        // The hand-over is still waiting at this point, so switching the controller off must not
        // leave either lock on. Whether the item is delivered is left open here.
        rig.Mover.Enabled = false;
        rig.WaitPastHandOver();

        Assert.False(CameraController.stop);
        Assert.False(rig.Mover.stop);
    }
}
