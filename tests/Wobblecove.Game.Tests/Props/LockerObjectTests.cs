/*
 * Checks how a locker opens, closes, locks its contents and holds the camera view, by playing
 * touches into a small built scene. LockerRig puts together the locker, its two areas and a thing
 * in each, and lets a test adjust the locker before it wakes or add objects around it afterwards.
 * Each test then presses, waits and releases through the rig's scene, and reads the result from
 * the locker, its contents and the count of sounds played. The view freeze and the picked-up item
 * are read from static members, not from the rig. A locker comes in two kinds, a door that swings
 * over time and a pair of pictures that swap at once, so waits matter mainly for the first.
 */
using System.Numerics;
using Wobblecove.Game.Camera;
using Wobblecove.Game.Input;
using Wobblecove.Game.Props;
using Wobblecove.Platform;
using static Wobblecove.Game.Tests.Interaction.InteractionKit;
using InteractableObject = Wobblecove.Game.Interaction.Interactable;
using PlacingObjectData = Wobblecove.Game.Interaction.PlacingObjectData;

namespace Wobblecove.Game.Tests.Props;

/// <summary>
/// A locker at (4, 0) with a shelf of two points (a toy on the first) and a drawer without points (a
/// ball in it). A door of pictures shows its closed picture at (4, 0) and its open picture, the door
/// swung aside, at (6, 0); both are two units square.
/// </summary>
internal sealed class LockerRig : IDisposable
{
    /// <summary>
    /// The door's local Y angle when open, not an amount added to its resting angle: a door resting
    /// at 15 opens to 120, not to 135.
    /// </summary>
    public const float OpenAngle = 120f;
    /// <summary>
    /// Outside the squares of both pictures, so a press here reaches only a door that answers
    /// touches anywhere.
    /// </summary>
    public static readonly Vector2 Far = new(-7f, 4f);
    public static readonly Vector2 OnClosed = new(4f, 0f);
    public static readonly Vector2 OnOpen = new(6f, 0f);

    /// <summary>
    /// Both callbacks run while the scene is being constructed, so Scene is still null inside them.
    /// The set callback runs first, during AddComponent, when Locker is not assigned yet either;
    /// that is why it receives the component itself. The build callback runs after that and can use
    /// the locker, the areas and the things in them.
    /// </summary>
    public LockerRig(bool angleBased = true, Action<LockerRig>? build = null, Action<LockerObject>? set = null, bool dragController = false)
    {
        Scene = new PropsScene(_ =>
        {
            var go = Object("Locker", new Vector3(4f, 0f, 0f));
            // The areas come before the locker because its setup reads their colliders, and before
            // the toy and ball because those are parented to them.
            Shelf = PropsScene.Area("Shelf", new Vector3(4f, 1f, 0f), 2f, -0.5f, 0.5f);
            Drawer = PropsScene.Area("Drawer", new Vector3(4f, -1f, 0f));
            Toy = PropsScene.Thing("Toy", parent: Shelf.arrayOfPoints[0].GameObject);
            Ball = PropsScene.Thing("Ball", parent: Drawer.GameObject);
            Locker = go.AddComponent<LockerObject>(l =>
            {
                l.isAngleBased = angleBased;
                l.rotationAngleY = OpenAngle;
                l.arrayOfAreaUnderConsidration = [Shelf.GetComponent<Collider2D>()!, Drawer.GetComponent<Collider2D>()!];
                l.openingSound = PropsScene.Opening;
                l.closingSound = PropsScene.Closing;
                if (!angleBased)
                {
                    l.CloseStateImage = Picture("Closed", OnClosed);
                    l.OpenStateImage = Picture("Open", OnOpen);
                }
                // Runs after the defaults above, so a test can replace any of them, as the one
                // that sets both pictures to null does, or extend them, as the one that adds
                // entries in front of the area list does.
                set?.Invoke(l);
            });
            build?.Invoke(this);
        }, dragController);
    }

    public PropsScene Scene { get; }
    public LockerObject Locker { get; private set; } = null!;
    public PlacingObjectData Shelf { get; private set; } = null!;
    public PlacingObjectData Drawer { get; private set; } = null!;
    public InteractableObject Toy { get; private set; } = null!;
    public InteractableObject Ball { get; private set; } = null!;

    /// <summary>
    /// Not the opposite of ContentsLocked: with one thing free and the other locked both are false.
    /// Tests therefore assert the one they expect to be true, which covers the toy and the ball
    /// together.
    /// </summary>
    public bool ContentsFree => Toy.isAllowToDrag && Ball.isAllowToDrag;
    public bool ContentsLocked => !Toy.isAllowToDrag && !Ball.isAllowToDrag;
    /// <summary>
    /// True only with both colliders on; a single disabled one makes it false.
    /// </summary>
    public bool AreasOn => Shelf.GetComponent<Collider2D>()!.Enabled && Drawer.GetComponent<Collider2D>()!.Enabled;

    /// <summary>
    /// Measured relative to the parent, so turning a cupboard around the door does not change it.
    /// </summary>
    public float DoorAngle => Locker.Transform.LocalEulerAngles.Y;

    /// <summary>A two-unit square picture with both a sprite renderer and a collider.</summary>
    public static GameObject Picture(string name, Vector2 at, float z = 0f)
    {
        var go = Object(name, new Vector3(at, z));
        // Sprite and collider cover the same square, so a press lands alike whichever of the two
        // the locker checks. The closed picture at x 4 spans 3 to 5 and the open one at x 6 spans
        // 5 to 7, so a press on either centre misses the other.
        go.AddComponent<SpriteRenderer>().Sprite = new Sprite($"{name}.png", new Vector2(200f, 200f));
        go.AddComponent<BoxCollider2D>().Size = new Vector2(2f, 2f);
        return go;
    }

    public void Dispose() => Scene.Dispose();
}

/// <summary>
/// The waits follow from the length of a swing: 0.7 seconds after a touch the door is still moving,
/// while a wait of a full second or a little more sees it at rest. A touch sent earlier than that
/// is ignored by a swinging door, so shortening a wait can make a later tap do nothing.
/// </summary>
public class LockerObjectTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_scene_opens_with_the_locker_closed_and_its_contents_locked_without_a_sound(bool angleBased)
    {
        // There is no wait before the checks, so the contents must be locked from the moment the
        // scene is built, not only once the door has come to rest.
        using var rig = new LockerRig(angleBased);

        Assert.Equal(lockerState.close, rig.Locker.CurrentState);
        Assert.True(rig.ContentsLocked);
        Assert.False(rig.AreasOn);
        // A room of lockers does not open with a clatter of doors: already shut, they shut silently.
        Assert.Equal(0, rig.Scene.Plays(PropsScene.Closing));
        Assert.Equal(0, rig.Scene.Plays(PropsScene.Opening));
        if (!angleBased)
        {
            Assert.True(rig.Locker.CloseStateImage!.ActiveSelf);
            Assert.False(rig.Locker.OpenStateImage!.ActiveSelf);
        }
    }

    [Fact]
    public void A_swinging_door_opens_on_any_touch_ignores_touches_while_it_swings_and_closes_on_the_next()
    {
        using var rig = new LockerRig();
        rig.Scene.Wait(1f);

        // The state changes with the touch itself, while the contents follow at the end of the
        // swing. At 0.3 seconds the locker already counts as open but the toy and ball are still
        // locked, and the second tap must not turn it back.
        rig.Scene.Tap(LockerRig.Far);
        Assert.Equal(lockerState.open, rig.Locker.CurrentState);
        rig.Scene.Wait(0.3f);
        Assert.True(rig.ContentsLocked); // freed only once the door stands open
        rig.Scene.Tap(LockerRig.Far);
        Assert.Equal(lockerState.open, rig.Locker.CurrentState);

        rig.Scene.Wait(1f);
        Assert.Equal(LockerRig.OpenAngle, rig.DoorAngle, 2);
        Assert.True(rig.ContentsFree);
        Assert.True(rig.AreasOn);
        Assert.Equal(1, rig.Scene.Plays(PropsScene.Opening));

        // Pressed and released separately, so that the checks in between see the lock take hold
        // while the finger is still down.
        rig.Scene.Press(LockerRig.Far);
        Assert.Equal(lockerState.close, rig.Locker.CurrentState);
        Assert.True(rig.ContentsLocked); // locked as soon as the door starts to close
        Assert.False(rig.AreasOn);
        rig.Scene.Release();
        rig.Scene.Wait(1f);
        Assert.Equal(0f, rig.DoorAngle, 2);
        Assert.Equal(1, rig.Scene.Plays(PropsScene.Closing));
    }

    [Theory]
    [InlineData(false, true, true)]   // as a swinging door always has: the far press swings it and holds the view
    [InlineData(true, false, false)]  // a door that answers only presses on itself: the far press pans on
    public void A_swinging_door_that_answers_only_its_own_presses_lets_a_far_press_pan_the_view(bool doorOnly, bool swung, bool frozen)
    {
        using var rig = new LockerRig(set: l =>
        {
            l.isTouchOnLockerOnly = doorOnly;
            // The sprite gives the door a square around (4, 0) that a press can hit or miss; the
            // far point lies outside it.
            l.GameObject.AddComponent<SpriteRenderer>().Sprite = new Sprite("door.png", new Vector2(200f, 200f));
        });
        rig.Scene.Wait(1f);

        rig.Scene.Press(LockerRig.Far);
        Assert.Equal(swung ? lockerState.open : lockerState.close, rig.Locker.CurrentState);
        Assert.Equal(frozen, CameraController.stop);
        rig.Scene.Release();
        // Long enough for a swing begun by the far press to end, or the tap below would be
        // ignored. That tap closes a door the far press opened and opens one it left shut, so the
        // expected state is the reverse in each row.
        rig.Scene.Wait(1.2f);

        // A press on the door itself always swings it.
        rig.Scene.Tap(LockerRig.OnClosed);
        Assert.Equal(swung ? lockerState.close : lockerState.open, rig.Locker.CurrentState);
    }

    [Theory]
    [InlineData(false, false)] // a locker of pictures keeps its contents locked, open or not, as it always has
    [InlineData(true, true)]   // one set to free them while open lets the child take them out
    public void A_locker_of_pictures_frees_its_contents_while_open_only_when_set_to(bool freeWhenOpen, bool freedOpen)
    {
        using var rig = new LockerRig(angleBased: false, set: l => l.isFreeWhenOpen = freeWhenOpen);

        // Pictures swap without a swing, so the contents are checked straight after the tap, with
        // no wait.
        rig.Scene.Tap(LockerRig.OnClosed);
        Assert.Equal(lockerState.open, rig.Locker.CurrentState);
        Assert.Equal(freedOpen, rig.ContentsFree);
        Assert.Equal(freedOpen, rig.AreasOn);

        rig.Scene.Tap(LockerRig.OnOpen);
        Assert.Equal(lockerState.close, rig.Locker.CurrentState);
        Assert.True(rig.ContentsLocked);
        Assert.False(rig.AreasOn);
    }

    /// <summary>
    /// The picture rows press the place of the shown picture, the place of the hidden one and a
    /// spot away from both. Only the shown picture counts: with the locker closed, a press at (6,
    /// 0), where the open picture would be, neither switches it nor freezes the view.
    /// </summary>
    public static TheoryData<bool, bool, Vector2, bool, lockerState> Presses => new()
    {
        // angle-based, start open, pressed at, view frozen while held, state after
        { true, false, LockerRig.Far, true, lockerState.open },
        { true, true, LockerRig.Far, true, lockerState.close },
        { false, false, LockerRig.OnClosed, true, lockerState.open },
        { false, false, LockerRig.OnOpen, false, lockerState.close },
        { false, false, LockerRig.Far, false, lockerState.close },
        { false, true, LockerRig.OnOpen, true, lockerState.close },
        { false, true, LockerRig.OnClosed, false, lockerState.open },
    };

    [Theory]
    [MemberData(nameof(Presses))]
    public void A_press_switches_the_locker_and_freezes_the_view_until_it_ends_only_when_it_reaches_the_door(
        bool angleBased, bool startOpen, Vector2 at, bool frozen, lockerState after)
    {
        using var rig = new LockerRig(angleBased);
        // Set before the wait, so that any swing this starts is over when the press comes; a
        // swinging door would otherwise ignore it.
        if (startOpen) rig.Locker.CurrentState = lockerState.open;
        rig.Scene.Wait(1.1f);

        rig.Scene.Press(at);
        Assert.Equal(frozen, CameraController.stop);
        Assert.Equal(after, rig.Locker.CurrentState);
        // The freeze must last while the finger stays down, not just at the moment of the press,
        // and a press that missed must not start one later.
        rig.Scene.Hold();
        Assert.Equal(frozen, CameraController.stop);
        rig.Scene.Release();
        Assert.False(CameraController.stop);
        if (!angleBased)
        {
            Assert.Equal(after == lockerState.open, rig.Locker.OpenStateImage!.ActiveSelf);
            Assert.Equal(after == lockerState.close, rig.Locker.CloseStateImage!.ActiveSelf);
        }
    }

    [Theory]
    [InlineData(true)]  // a swinging door answers any press
    [InlineData(false)] // pictures answer a press on the picture on show
    public void A_press_that_picks_something_up_leaves_the_locker_as_it_is(bool angleBased)
    {
        // The shirt lies where a press would switch the locker: anywhere for the door, on the closed picture.
        var at = angleBased ? LockerRig.Far : LockerRig.OnClosed;
        // Filled in by the build callback, which has run by the time the rig's constructor
        // returns.
        InteractableObject shirt = null!;
        using var rig = new LockerRig(angleBased, build: _ => shirt = PropsScene.Thing("Shirt", new Vector3(at, 0f)), dragController: true);
        rig.Scene.Wait(1.1f);

        rig.Scene.Press(at);
        // Makes sure the press did pick up the shirt. Without this check, a press that reached
        // nothing would also leave the locker shut and the test would pass for the wrong reason.
        Assert.Same(shirt.GameObject, ItemMover.selectedItem);
        rig.Scene.Release();
        rig.Scene.Wait(1.1f);

        Assert.Equal(lockerState.close, rig.Locker.CurrentState);
        Assert.Equal(0, rig.Scene.Plays(PropsScene.Opening));
        Assert.Equal(0f, rig.DoorAngle, 2);
        // With nothing there to pick up, the same press switches it.
        GameObject.Destroy(shirt.GameObject);
        rig.Scene.Wait(0f);
        rig.Scene.Tap(at);
        Assert.Equal(lockerState.open, rig.Locker.CurrentState);
    }

    [Fact]
    public void A_locker_of_pictures_that_opens_leaves_its_contents_locked()
    {
        using var rig = new LockerRig(angleBased: false);

        rig.Scene.Tap(LockerRig.OnClosed);
        // Waits about as long as a door's swing, so an unlock that came late, as it does for a
        // swinging door, would be noticed here.
        rig.Scene.Wait(1.1f);

        Assert.Equal(lockerState.open, rig.Locker.CurrentState);
        Assert.True(rig.ContentsLocked);
        Assert.False(rig.AreasOn);
        Assert.Equal(1, rig.Scene.Plays(PropsScene.Opening));
    }

    /// <summary>
    /// The rule differs by area. The shelf has points, so only the first thing at each point is
    /// reached: the toy, but not the second thing there nor the one lying beside the points. The
    /// drawer has none, so its direct children are reached: the ball, but not the sticker, which is
    /// a child of the ball.
    /// </summary>
    [Fact]
    public void Locking_reaches_the_first_thing_at_each_point_and_everything_lying_directly_in_a_surface()
    {
        InteractableObject second = null!, loose = null!, sticker = null!;
        using var rig = new LockerRig(build: r =>
        {
            // A second thing at the shelf's first point, one lying on the shelf itself outside its
            // points, and a sticker on the ball.
            second = PropsScene.Thing("Second", parent: r.Shelf.arrayOfPoints[0].GameObject);
            loose = PropsScene.Thing("Loose", parent: r.Shelf.GameObject);
            sticker = PropsScene.Thing("Sticker", parent: r.Ball.GameObject);
        });

        Assert.True(rig.ContentsLocked);
        Assert.True(second.isAllowToDrag);
        Assert.True(loose.isAllowToDrag);
        Assert.True(sticker.isAllowToDrag);

        // Locked by hand so that unlocking has something it could wrongly undo. The unlock must
        // free the toy at the same point, yet leave this one as it was set.
        second.isAllowToDrag = false;
        rig.Locker.UnlockObjects();
        Assert.True(rig.ContentsFree);
        Assert.True(rig.AreasOn);
        Assert.False(second.isAllowToDrag);
    }

    [Fact]
    public void Lockers_in_one_scene_each_answer_the_same_touch_on_their_own()
    {
        LockerObject pictures = null!;
        using var rig = new LockerRig(build: _ =>
        {
            // The wardrobe's pictures lie at the same places as the rig's points, so a tap on (4,
            // 0) reaches both lockers. It is given no areas and is still expected to open and stay
            // open.
            pictures = Object("Wardrobe").AddComponent<LockerObject>(l =>
            {
                l.isAngleBased = false;
                l.openingSound = PropsScene.Opening;
                l.closingSound = PropsScene.Closing;
                l.CloseStateImage = LockerRig.Picture("WardrobeClosed", LockerRig.OnClosed);
                l.OpenStateImage = LockerRig.Picture("WardrobeOpen", LockerRig.OnOpen);
            });
        });
        rig.Scene.Wait(1f);

        rig.Scene.Tap(LockerRig.OnClosed);
        Assert.Equal(lockerState.open, rig.Locker.CurrentState);
        Assert.Equal(lockerState.open, pictures.CurrentState);

        rig.Scene.Wait(1.1f);
        // The far tap closes the swinging door, which answers any touch, but misses the wardrobe's
        // open picture at (6, 0). One touch thus leaves the two lockers in different states.
        rig.Scene.Tap(LockerRig.Far);
        Assert.Equal(lockerState.close, rig.Locker.CurrentState);
        Assert.Equal(lockerState.open, pictures.CurrentState);
    }

    [Fact]
    public void A_press_in_the_first_swing_of_the_scene_takes_over_without_the_first_swing_ending_its_lock()
    {
        using var rig = new LockerRig();
        // The times add up as follows: the scene's closing swing starts at 0 and the tap at 0.5
        // starts the opening one. At 1.2 the first would be over but the second has run only 0.7,
        // so a tap is still ignored. At 1.7 the opening swing has had 1.2 seconds and must have
        // ended.
        rig.Scene.Wait(0.5f);

        rig.Scene.Tap(LockerRig.Far); // opens while the scene's own closing swing still runs
        rig.Scene.Wait(0.7f);         // that closing swing would have ended by now
        rig.Scene.Tap(LockerRig.Far); // the opening swing still runs: ignored

        Assert.Equal(lockerState.open, rig.Locker.CurrentState);
        rig.Scene.Wait(0.5f);
        Assert.Equal(LockerRig.OpenAngle, rig.DoorAngle, 2);
        Assert.True(rig.ContentsFree);
    }

    /// <summary>
    /// One turn is about the door's own Y axis and one about another axis. Mixing local and world
    /// angles would show in the first as a wrong Y, for example 45 instead of 15, and in the second
    /// as a tilt.
    /// </summary>
    public static TheoryData<Vector3> ParentTurns => new()
    {
        new Vector3(0f, 30f, 0f),
        new Vector3(0f, 0f, 10f),
    };

    [Theory]
    [MemberData(nameof(ParentTurns))]
    public void A_door_in_a_turned_cupboard_shuts_back_to_the_angle_it_was_put_at(Vector3 parentTurn)
    {
        using var rig = new LockerRig(build: r =>
        {
            var cupboard = Object("Cupboard");
            cupboard.Transform.LocalEulerAngles = parentTurn;
            r.Locker.Transform.SetParent(cupboard.Transform, keepWorld: false);
            // Set after the locker was added but before the scene's first swing, so the locker
            // must take its closed angle from here and not from the moment its component was
            // configured.
            r.Locker.Transform.LocalEulerAngles = new Vector3(0f, 15f, 0f);
        });
        rig.Scene.Wait(1.1f);
        AssertLocalTurn(new Vector3(0f, 15f, 0f), rig.Locker.Transform);

        rig.Scene.Tap(LockerRig.Far);
        rig.Scene.Wait(1.1f);
        AssertLocalTurn(new Vector3(0f, LockerRig.OpenAngle, 0f), rig.Locker.Transform);

        rig.Scene.Tap(LockerRig.Far);
        rig.Scene.Wait(1.1f);
        AssertLocalTurn(new Vector3(0f, 15f, 0f), rig.Locker.Transform);
    }

    private static void AssertLocalTurn(Vector3 expected, Transform t)
    {
        // All three axes are compared, so a door that tilts while swinging fails even with the
        // right Y. The numbers are compared as they stand: 359.9 would not match 0, although the
        // turn is almost the same.
        var e = t.LocalEulerAngles;
        Assert.Equal(expected.X, e.X, 1);
        Assert.Equal(expected.Y, e.Y, 1);
        Assert.Equal(expected.Z, e.Z, 1);
    }

    [Theory]
    [InlineData(false, 0f, false)]
    [InlineData(true, 0f, false)]
    [InlineData(false, 2f, false)] // drawn at a depth: still where the finger is
    [InlineData(true, 0f, true)]   // the open picture was hidden when the locker woke
    public void The_pictures_are_found_by_their_renderer_or_collider_wherever_they_are_drawn(bool colliderBased, float depth, bool openHiddenAtStart)
    {
        using var rig = new LockerRig(angleBased: false, set: l =>
        {
            l.isColliderBased = colliderBased;
            // These replace the pictures the rig has just made, which stay in the scene but no
            // longer belong to the locker. Hiding the open one here happens before the locker
            // wakes, and the second tap shows that it is still found once opened.
            l.CloseStateImage = LockerRig.Picture("DeepClosed", LockerRig.OnClosed, depth);
            l.OpenStateImage = LockerRig.Picture("DeepOpen", LockerRig.OnOpen, depth);
            if (openHiddenAtStart) l.OpenStateImage.SetActive(false);
        });

        rig.Scene.Tap(LockerRig.OnClosed);
        Assert.Equal(lockerState.open, rig.Locker.CurrentState);
        rig.Scene.Tap(LockerRig.OnOpen);
        Assert.Equal(lockerState.close, rig.Locker.CurrentState);
    }

    [Fact]
    public void Gaps_in_the_scene_data_are_logged_and_the_rest_of_the_locker_still_works()
    {
        // Capture starts before the rig is made because the faulty entries are reported during its
        // construction.
        using var log = Log.Capture(quiet: true);
        Collider2D plain = null!;
        using var rig = new LockerRig(set: l =>
        {
            plain = Object("NotAnArea").AddComponent<BoxCollider2D>();
            // A hole, a collider that is no area, and a shelf listing more points than it has children.
            l.arrayOfAreaUnderConsidration = [null!, plain, .. l.arrayOfAreaUnderConsidration];
        }, build: r => r.Shelf.arrayOfPoints.Add(Object("Elsewhere").Transform));

        Assert.True(rig.ContentsLocked);
        Assert.False(rig.AreasOn);
        // The stray collider is switched off along with the real areas, even though it is reported
        // as not being one.
        Assert.False(plain.Enabled);
        Assert.Contains(log.Errors, e => e.Text.Contains("entry 0", StringComparison.Ordinal));
        Assert.Contains(log.Errors, e => e.Text.Contains("\"NotAnArea\" is not a placement area", StringComparison.Ordinal));

        // The hole and the stray collider stand ahead of the shelf and drawer in the list, so
        // freeing the contents shows that a bad entry does not stop the ones after it.
        rig.Scene.Tap(LockerRig.Far);
        rig.Scene.Wait(1.1f);
        Assert.True(rig.ContentsFree);
    }

    [Fact]
    public void A_locker_of_pictures_without_its_pictures_says_so_and_ignores_presses()
    {
        using var log = Log.Capture(quiet: true);
        using var rig = new LockerRig(angleBased: false, set: l =>
        {
            // Both are cleared after the rig has made them, which leaves a picture locker with
            // nothing a press could land on. The press must then neither switch it nor freeze the
            // view.
            l.OpenStateImage = null;
            l.CloseStateImage = null;
        });

        rig.Scene.Tap(LockerRig.OnClosed);

        Assert.Equal(lockerState.close, rig.Locker.CurrentState);
        Assert.False(CameraController.stop);
        Assert.Contains(log.Errors, e => e.Text.Contains("CloseStateImage", StringComparison.Ordinal));
    }

    [Fact]
    public void A_disabled_locker_stops_listening_and_lets_go_of_the_view_it_froze()
    {
        using var rig = new LockerRig();
        rig.Scene.Wait(1f);
        rig.Scene.Press(LockerRig.Far); // opens it and freezes the view
        Assert.True(CameraController.stop);

        // Disabled while the finger is still down, so the view must be let go at once and not at
        // the release that follows.
        rig.Locker.Enabled = false;
        Assert.False(CameraController.stop);
        rig.Scene.Release();
        // By now a swing would be over, so the tap that follows is ignored because the locker is
        // disabled and not because the door is moving.
        rig.Scene.Wait(1.1f);
        rig.Scene.Tap(LockerRig.Far);

        Assert.Equal(lockerState.open, rig.Locker.CurrentState);
        Assert.Equal(0, rig.Scene.Plays(PropsScene.Closing));
    }
}
