/*
 * Drives the character bar one frame at a time and checks where the bar, the camera, the button
 * and the characters end up. Nearly every test builds a BarRig, calls Settle so that the first
 * move is over, opens the bar, and then sends pointer frames at world points, which the rig turns
 * into screen points through the camera as it stands at that moment. Opening comes before touching
 * because the bar ignores the finger and the button while it moves. The dragged item and the
 * camera's stop flag are process-wide statics that the rig resets when it is built and disposed,
 * so two rigs alive at once would disturb each other.
 */
using System.Globalization;
using System.Numerics;
using Wobblecove.Game.Camera;
using Wobblecove.Game.Characters;
using Wobblecove.Game.Input;
using Wobblecove.Game.Interaction;
using Wobblecove.Game.Tests.Interaction;
using Wobblecove.Platform;
using PlatformCamera = Wobblecove.Platform.Camera;
using static Wobblecove.Game.Tests.Characters.BarRig;

namespace Wobblecove.Game.Tests.Characters;

/// <summary>
/// Covers the two searches for a standing point, then the state that set-up leaves behind. The
/// searches run on a bare engine without the rig, so the distances are exactly those in the test
/// data.
/// </summary>
public class StandingPointTests
{
    /// <summary>Points on the x axis at the given distances from the dragged object; "x" marks a taken point.</summary>
    [Theory]
    [InlineData("2 1.5 1.5", "---", 1, 1)]
    [InlineData("2 1.5 1.5", "-x-", 1, 2)]
    [InlineData("1 2 7", "xx-", 0, 2)]
    [InlineData("1 2 7", "xxx", 0, 0)]
    [InlineData("1 2 150", "xx-", 0, 0)]
    [InlineData("", "", 0, 0)]
    public void The_nearest_point_counts_every_point_and_the_nearest_free_one_only_free_points(string distances, string taken, int nearest, int nearestFree)
    {
        // The rows fix the edge cases of both searches. Of two points equally far, the earlier
        // wins: "2 1.5 1.5" gives 1. A result of 0 also stands for "none found": it comes back for
        // no points at all, for a row with every point taken, and for a row whose only free point
        // is 150 units away, while one 7 units away is still found.
        using var engine = new Engine();
        CharacterBarController bar = null!;
        Transform dragged = null!;
        engine.BuildScene("T", () =>
        {
            dragged = new GameObject("Dragged").Transform;
            dragged.Position = new Vector3(1f, 1f, 0f);
            var barObject = new GameObject("Bar");
            barObject.SetActive(false);
            var points = new List<Transform>();
            var ds = distances.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            for (int i = 0; i < ds.Length; i++)
            {
                var point = new GameObject($"P{i}");
                point.Transform.SetParent(barObject.Transform, keepWorld: false);
                // The world position is set after parenting, so the offset is measured from the
                // dragged object wherever the bar stands: for 1.5 the point lands at (2.5, 1). The
                // invariant culture keeps "1.5" readable on a machine that writes decimals with a
                // comma.
                point.Transform.Position = dragged.Position + new Vector3(float.Parse(ds[i], CultureInfo.InvariantCulture), 0f, 0f);
                // A child of any kind makes a point taken; this one is a bare object with no
                // character component.
                if (taken[i] == 'x') new GameObject("Kid").Transform.SetParent(point.Transform, keepWorld: false);
                points.Add(point.Transform);
            }
            bar = barObject.AddComponent<CharacterBarController>();
            bar.arrayOfStandingPoints = [.. points];
        });

        Assert.Equal(nearest, bar.FindTheNearestChildPoint(dragged));
        Assert.Equal(nearestFree, bar.FindTheNearestChild_WithoutParent(dragged));
    }

    [Fact]
    public void Set_up_takes_the_children_as_points_gives_characters_their_scene_size_and_shuts_at_once()
    {
        using var rig = new BarRig("012-", setUp: bar =>
        {
            // setUp runs after the rig has filled in its own points, so the array holds only the
            // button's transform when the bar sets itself up. Finding P0 to P3 there afterwards
            // shows that the children replaced what was assigned.
            bar.isAutoGetStandingPoints = true;
            bar.arrayOfStandingPoints = [bar.characterPanelTransform!];
            bar.MakeScalingUpFactor_CharacterScale = true;
        });
        var bar = rig.Bar;
        // Point reads the bar's array as it is now, so this relies on set-up having already
        // swapped the button's transform for P0.
        var c0 = rig.Point(0).GetChild(0).GetComponent<CharacterManager>()!;

        Assert.Equal(["P0", "P1", "P2", "P3"], bar.arrayOfStandingPoints.Select(p => p!.GameObject.Name));
        Assert.Equal(new Vector3(0.7f, 0.7f, 1f), c0.originalScale);
        // The bar is already inactive here; without includeInactive its renderers could be passed
        // over and the check would prove nothing.
        Assert.All(bar.GetComponentsInChildren<SpriteRenderer>(includeInactive: true), r => Assert.Equal(CharacterBarController.CharacterLayer, r.SortingLayerName));

        // Shut in its first frame, not tucked away over the next 0.8 s with the characters' heads showing.
        Assert.False(bar.GameObject.ActiveSelf);
        Assert.False(bar.isCharacterPanelOpen);
        Assert.False(c0.isAllowToDrag);
        // Two sizes are in play: originalScale keeps the 0.7 a character has in the scene, while a
        // character in the shut bar is shrunk to 0.1.
        AssertNear(new Vector3(0.1f), c0.Transform.LocalScale);
        // The first close must leave the button usable and the camera free, or the bar could never
        // be opened by a tap.
        Assert.True(rig.Button.Interactable);
        Assert.False(CameraController.stop);
        Assert.Equal(BarRig.ButtonHidden, rig.Button.Transform.LocalPosition.Y, 3);
    }
}

/// <summary>
/// Covers the bar's behaviour with the rig's plain layout: scrolling, opening and closing, making
/// room for a dragged character, taking one back, and sharing touches with the UI and the drag
/// controller.
/// </summary>
public class CharacterBarTests
{
    // Orthographic size 5 on 1920 x 1080: the view is 17.778 units wide.
    [Theory]
    [InlineData(3000f, false, -6.111f, 6.111f, 30f)]
    [InlineData(3000f, true, 0f, 0f, 17.778f)]
    // A strip narrower than the view is drawn as wide as the view, so that it reaches both corners.
    [InlineData(1000f, false, 0f, 0f, 17.778f)]
    public void The_bar_lies_under_the_background_and_scrolls_only_as_far_as_its_edges(float widthPixels, bool scrollingOff, float lowest, float highest, float drawnWidth)
    {
        using var log = Log.Capture(quiet: true);
        using var rig = new BarRig(barWidthPixels: widthPixels, setUp: bar => bar.isScrollingOff = scrollingOff);
        var bar = rig.Bar;
        Assert.Equal(BarRig.ClosedY, bar.Transform.Position.Y, 3);
        // At 100 pixels to a unit, 3000 pixels make a strip of 30 units and 1000 make one of 10,
        // which is widened to the view's 17.778. With scrolling off, the 30 unit strip is cut down
        // to that same width.
        Assert.Equal(drawnWidth, bar.myBarRenderer!.Size.X, 2);
        // Holds in the row that switched the flag on too: set-up uses it for the layout and then
        // clears it, so from then on the limits alone keep the bar still.
        Assert.False(bar.isScrollingOff);
        rig.Settle();
        rig.OpenAndSettle();

        rig.PressAndMove(new Vector2(0f, BarRig.OpenY), new Vector2(-8f, BarRig.OpenY), steps: 8);
        rig.Pointer(new Vector2(-8f, BarRig.OpenY), held: false);
        // The strip's edge may not come inside the view's, so the limit is half of each: 15 −
        // 8.889 = 6.111. The finger asks for −8 and the bar stops at −6.111.
        Assert.Equal(lowest, bar.Transform.LocalPosition.X, 2);

        // The stroke is 14 units because it has to cross the whole range: from −6.111 it would
        // reach 7.889, past the other limit at 6.111.
        rig.PressAndMove(new Vector2(-6f, BarRig.OpenY), new Vector2(8f, BarRig.OpenY), steps: 14);
        Assert.Equal(highest, bar.Transform.LocalPosition.X, 2);
        Assert.Equal(BarRig.OpenY, bar.Transform.LocalPosition.Y, 3);
        // A bar whose row fits in the view and whose strip is no longer has nowhere to scroll: it stays put and nothing breaks.
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void The_button_opens_the_bar_and_closes_it_again_and_does_nothing_while_it_moves()
    {
        using var rig = new BarRig("01---");
        rig.Settle();
        var bar = rig.Bar;
        var c1 = rig.Point(1).GetChild(0).GetComponent<CharacterManager>()!;

        rig.Click();
        // Stops partway through the opening. The bar is already active, but the button, the camera
        // and the characters stay locked until the move ends.
        rig.Engine.RunSeconds(0.4f);
        Assert.True(bar.GameObject.ActiveSelf);
        Assert.False(rig.Button.Interactable);
        Assert.True(CameraController.stop);
        Assert.False(c1.isAllowToDrag);
        // Neither the button nor a drag on the bar does anything while it moves.
        rig.Click();
        // Were this stroke followed, the bar would end at x −3; the check for x 0 after the move
        // catches that. The ignored tap is caught by the bar still ending open.
        rig.PressAndMove(new Vector2(0f, -2.5f), new Vector2(-3f, -2.5f));
        rig.Pointer(new Vector2(-3f, -2.5f), held: false);
        rig.Settle();

        Assert.True(bar.isCharacterPanelOpen);
        Assert.Equal(0f, bar.Transform.LocalPosition.X, 3);
        Assert.Equal(BarRig.OpenY, bar.Transform.LocalPosition.Y, 3);
        Assert.Equal(BarRig.OpenY, rig.CameraTransform.Position.Y, 3);
        Assert.Equal(BarRig.ButtonShowing, rig.Button.Transform.LocalPosition.Y, 3);
        Assert.True(rig.Button.Interactable);
        Assert.False(CameraController.stop);
        Assert.True(c1.isAllowToDrag);
        AssertNear(new Vector3(0.7f), c1.Transform.LocalScale);
        // A character standing in the bar has its hands hidden and its placement area off, even
        // when the bar is open and the character can be dragged.
        Assert.All(c1.arrayOfHands, hand => Assert.False(hand!.GameObject.ActiveSelf));
        Assert.False(c1.GetComponent<PlacingObjectData>()!.Enabled);

        rig.Click();
        rig.Settle();

        Assert.False(bar.GameObject.ActiveSelf);
        Assert.False(bar.isCharacterPanelOpen);
        Assert.Equal(BarRig.ClosedY, bar.Transform.LocalPosition.Y, 3);
        Assert.Equal(0f, rig.CameraTransform.Position.Y, 3);
        Assert.Equal(BarRig.ButtonHidden, rig.Button.Transform.LocalPosition.Y, 3);
        Assert.False(c1.isAllowToDrag);
        AssertNear(new Vector3(0.1f), c1.Transform.LocalScale);
        Assert.True(rig.Button.Interactable);
        Assert.False(CameraController.stop);
    }

    [Fact]
    public void Closing_while_the_bar_opens_leaves_it_closed_and_ready_to_open()
    {
        using var rig = new BarRig("01---");
        rig.Settle();
        var c1 = rig.Point(1).GetChild(0).GetComponent<CharacterManager>()!;
        rig.Click();
        rig.Engine.RunSeconds(0.4f);

        // Called directly because the button does not respond while the bar is moving, so a tap
        // could not bring about this overlap of two moves.
        rig.Bar.ClosePanel();
        rig.Settle();

        Assert.False(rig.Bar.GameObject.ActiveSelf);
        Assert.False(rig.Bar.isCharacterPanelOpen);
        Assert.False(c1.isAllowToDrag);
        Assert.Equal(0f, rig.CameraTransform.Position.Y, 3);
        Assert.False(CameraController.stop);

        // Opening once more shows that the interrupted move left nothing behind that blocks the
        // next one.
        rig.OpenAndSettle();
        Assert.True(rig.Bar.isCharacterPanelOpen);
        Assert.True(c1.isAllowToDrag);
    }

    /// <summary>The dragged character stands over point <c>nearest</c>, a little off it.</summary>
    [Theory]
    [InlineData("0123-", 1, "character", "C0 - C1 C2 C3")]
    [InlineData("0-234", 4, "character", "C0 C2 C3 C4 -")]
    [InlineData("01234", 2, "character", "C0+C1 C2 - C3 C4")]
    [InlineData("01234", 0, "character", "C0 C1 C2 C3 C4")]
    [InlineData("0123-", 1, "untagged", "C0 C1 C2 C3 -")]
    [InlineData("0123-", 1, "above the bar", "C0 C1 C2 C3 -")]
    public void A_character_dragged_over_the_bar_has_room_made_for_it(string occupants, int nearest, string dragged, string expected)
    {
        using var rig = new BarRig(occupants);
        rig.Settle();
        rig.OpenAndSettle();
        // Points are 2 units apart, so 0.3 to the side still leaves the chosen point the nearest.
        // Raising the item by 3 puts it at y 1, clear of the strip, whose top is at y −1.
        var at = new Vector2(rig.Point(nearest).Position.X + 0.3f, BarRig.OpenY + (dragged == "above the bar" ? 3f : 0.2f));
        var item = BarRig.Character("New", new Vector3(at, 0f));
        if (dragged == "untagged") item.GameObject.Tag = GameObject.Untagged;
        // This rig has no drag controller, so the test names the dragged item itself; the bar
        // learns from this static what the finger is carrying.
        ItemMover.selectedItem = item.GameObject;

        // Start and end are the same, so this is a finger held still for seven frames, long enough
        // for the row to make room.
        rig.PressAndMove(at, at, steps: 6);
        rig.Engine.RunSeconds(0.3f);

        // The characters between the finger and a free point shift one place towards it: with
        // point 4 free, C1 to C3 move right; with point 1 free, C2 to C4 move left. In a full row
        // those up to the finger move left instead, so C1 joins C0 on point 0. Over point 0 of a
        // full row nothing moves.
        Assert.Equal(expected, rig.Occupants());
        foreach (var point in rig.Bar.arrayOfStandingPoints)
        {
            // A shifted character is a child of its new point and slides there, so its local x
            // must have come to 0 by now, also for two that share a point.
            for (int i = 0; i < point!.ChildCount; i++) Assert.Equal(0f, point.GetChild(i).LocalPosition.X, 3);
        }
    }

    [Theory]
    [InlineData("0-2-4", 4, "character", "C0 - C2 New C4")]
    [InlineData("01234", 2, "character", "C0+New C1 C2 C3 C4")]
    [InlineData("0-2-4", 4, "untagged", "C0 - C2 - C4")]
    [InlineData("0-2-4", 4, "above the bar", "C0 - C2 - C4")]
    public void A_character_let_go_over_the_bar_is_taken_back_onto_the_nearest_free_point(string occupants, int over, string dragged, string expected)
    {
        var cupHome = new Vector3(7f, 3f, 0f);
        Interactable cup = null!;
        using var rig = new BarRig(occupants, build: _ =>
        {
            var cupObject = new GameObject("Cup");
            cupObject.Transform.Position = cupHome;
            cupObject.AddComponent<SpriteRenderer>().SortingOrder = 3;
            cup = cupObject.AddComponent<Interactable>();
            cup.isLoopType = true;
            cup.arrayOfObjectPlacedSounds.Add(new AudioClip("clink", 1f));
        });
        rig.Settle();
        rig.OpenAndSettle();
        var at = new Vector2(rig.Point(over).Position.X + 0.3f, BarRig.OpenY + (dragged == "above the bar" ? 3f : 0.2f));
        var item = BarRig.Character("New", new Vector3(at, 0f));
        if (dragged == "untagged") item.GameObject.Tag = GameObject.Untagged;
        rig.Engine.Step();
        // As it is while dragged: on the drag layer, playing its loop, a cup in its left hand playing too.
        InteractionKit.SetLayers(item.GameObject, ItemMover.DragLayer);
        item.GetComponent<Animator>()!.Play("wave");
        item.PlayLoopSound();
        // The cup goes on the hold point, the hand's first child, two levels below the character,
        // so taking the character back has to look through its hands to find it.
        cup.Transform.SetParent(item.arrayOfHands[0]!.GetChild(0), keepWorld: false);
        cup.PlayLoopSound();
        ItemMover.selectedItem = item.GameObject;

        rig.Pointer(at, held: true);
        // Let go after a single held frame, so the row has not shifted and the character must find
        // a place among the others as they stand.
        rig.Pointer(at, held: false);

        // Over point 4, which is taken, the free points are 1 and 3, and 3 is nearer (2.3 units
        // against 6.3). In a full row the search falls back to 0, so New shares point 0 with C0,
        // although it was let go over point 2.
        Assert.Equal(expected, rig.Occupants());
        bool taken = dragged == "character";
        // Clearing the static is how the bar claims the character. In the refused cases it must
        // stay set, so that whoever handles the drag still has an item to drop.
        Assert.Equal(taken ? null : item.GameObject, ItemMover.selectedItem);
        if (!taken) return;
        Assert.Equal(Vector3.Zero, item.Transform.LocalPosition);
        Assert.Equal(new Vector3(0.7f, 0.7f, 1f), item.Transform.LocalScale);
        Assert.All(item.GetComponentsInChildren<SpriteRenderer>(), r => Assert.Equal(CharacterBarController.CharacterLayer, r.SortingLayerName));
        // Only the layer changes; the orders within it stay, or the head could be drawn behind the
        // body.
        Assert.Equal([10, 11], item.GetComponentsInChildren<SpriteRenderer>().Select(r => r.SortingOrder));
        Assert.Equal("idle", item.GetComponent<Animator>()!.CurrentStateName);
        Assert.False(item.myAudioSource!.IsPlaying);
        Assert.All(item.arrayOfHands, hand => Assert.False(hand!.GameObject.ActiveSelf));
        Assert.False(item.GetComponent<PlacingObjectData>()!.Enabled);
        Assert.Null(cup.Transform.Parent);
        // What the character held does not go into the bar with it: the cup is unparented and
        // returns to the place where it was made.
        Assert.Equal(cupHome, cup.Transform.Position);
        Assert.False(cup.myAudioSource!.IsPlaying);
        Assert.False(CameraController.stop);
    }

    [Fact]
    public void A_bar_without_standing_points_leaves_a_released_character_to_the_drag_controller()
    {
        using var log = Log.Capture(quiet: true);
        using var rig = new BarRig("");
        rig.Settle();
        rig.OpenAndSettle();
        var at = new Vector2(0f, BarRig.OpenY);
        var item = BarRig.Character("New", new Vector3(at, 0f));
        ItemMover.selectedItem = item.GameObject;

        rig.Pointer(at, held: true);
        rig.Pointer(at, held: false);

        Assert.Same(item.GameObject, ItemMover.selectedItem);
        Assert.Null(item.Transform.Parent);
        // Single also proves that the bar reports the missing points once, not again on each frame
        // of the touch.
        Assert.Contains("no standing point", Assert.Single(log.Errors).Text);
    }

    [Fact]
    public void Taking_a_character_back_wins_over_the_drag_controllers_drop()
    {
        CharacterManager walker = null!;
        using var rig = new BarRig("0123-", withDragController: true, build: _ => walker = BarRig.Character("Walker", new Vector3(3f, 1f, 0f)));
        rig.Settle();
        rig.OpenAndSettle();

        var over = new Vector2(rig.Point(4).Position.X, BarRig.OpenY);
        // Here the real drag controller picks up Walker and carries it, so on release both it and
        // the bar have a claim on the same item.
        rig.PressAndMove(new Vector2(3f, 1f), over, steps: 6);
        rig.Pointer(over, held: false);
        // Time for a drop by the controller to show itself, should it still act on a character the
        // bar has already taken.
        rig.Engine.RunSeconds(0.3f);

        Assert.Equal("C0 C1 C2 C3 Walker", rig.Occupants());
        Assert.Null(ItemMover.selectedItem);
        Assert.False(CameraController.stop);
        Assert.False(ItemMover.instance!.stop);
    }

    [Theory]
    [InlineData(false, -2f)]
    [InlineData(true, 0f)]
    public void A_press_the_UI_takes_is_not_followed_by_the_bar(bool underAControl, float scrolledTo)
    {
        using var rig = new BarRig(build: r =>
        {
            if (!underAControl) return;
            // A control drawn over the middle of the open bar.
            var help = new GameObject("Help");
            help.Transform.SetParent(r.Button.Transform.Parent, keepWorld: false);
            // Left at the canvas's centre, 200 pixels across, it covers about 0.93 units either
            // side of x 0. The press lands on it, and the stroke to x −2 leaves it again, yet the
            // bar must not start to follow.
            help.AddComponent<Button>().Size = new Vector2(200, 200);
        });
        rig.Settle();
        rig.OpenAndSettle();

        rig.PressAndMove(new Vector2(0f, BarRig.OpenY), new Vector2(-2f, BarRig.OpenY));
        rig.Pointer(new Vector2(-2f, BarRig.OpenY), held: false);

        Assert.Equal(scrolledTo, rig.Bar.Transform.LocalPosition.X, 3);
        Assert.False(CameraController.stop);
    }

    [Fact]
    public void A_touch_that_slides_into_the_bar_scrolls_from_where_the_last_touch_on_the_bar_began()
    {
        using var rig = new BarRig();
        rig.Settle();
        rig.OpenAndSettle();
        rig.PressAndMove(new Vector2(0f, BarRig.OpenY), new Vector2(-2f, BarRig.OpenY));
        rig.Pointer(new Vector2(-2f, BarRig.OpenY), held: false);
        Assert.Equal(-2f, rig.Bar.Transform.LocalPosition.X, 3);

        // y 1 is above the strip, which spans −3 to −1 when open, so this press sets no new
        // starting point; the finger only comes onto the bar on its way down.
        rig.PressAndMove(new Vector2(5f, 1f), new Vector2(1f, BarRig.OpenY));

        // The old start: pressed at x 0 with the bar at 0, so the finger at x 1 puts the bar at 1.
        Assert.Equal(1f, rig.Bar.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void Closing_sends_tied_objects_in_the_bar_home_and_the_first_close_leaves_them_where_they_were_made()
    {
        var authored = new Vector3(6f, 0.5f, 0f);
        var turn = EulerAngles.ToQuaternion(new Vector3(0f, 0f, 15f));
        AttacherObjects balloon = null!;
        using var rig = new BarRig(build: r =>
        {
            var template = new GameObject("Thread");
            template.AddComponent<LineRenderer>();
            var thread = template.AddComponent<ThreadRenderer>();
            for (int i = 0; i < 2; i++)
            {
                var point = new GameObject($"T{i}");
                point.Transform.SetParent(template.Transform, keepWorld: false);
                thread.arrayOfThreadPoints.Add(point.Transform);
            }
            template.SetActive(false);
            var go = new GameObject("Balloon");
            go.Transform.SetParent(r.Bar.Transform, keepWorld: false);
            go.Transform.LocalPosition = authored;
            go.Transform.LocalRotation = turn;
            go.AddComponent<SpriteRenderer>().SortingOrder = 3;
            balloon = go.AddComponent<AttacherObjects>();
            balloon.ThreadTemplate = template;
            balloon.endingMovingPoint = go.Transform;
        });
        rig.Settle();
        Assert.Same(rig.Bar.Transform, balloon.Transform.Parent);
        // The first close must not move the balloon at all, so the comparison is exact here and
        // only near after the later close.
        Assert.Equal(authored, balloon.Transform.LocalPosition);

        rig.OpenAndSettle();
        // Put on a standing point, as a drop can leave it: still in the bar, away from home.
        balloon.Transform.SetParent(rig.Point(4));
        balloon.Transform.LocalPosition = new Vector3(0.5f, 1f, 0f);
        balloon.Transform.LocalRotation = Quaternion.Identity;
        rig.Click();
        // Shorter than the closing move: the balloon has to be home while the bar is still on its
        // way down.
        rig.Engine.RunSeconds(0.3f);

        Assert.Same(rig.Bar.Transform, balloon.Transform.Parent);
        AssertNear(authored, balloon.Transform.LocalPosition);
        // A quaternion and its negative are the same rotation, so the absolute value of the dot
        // product is compared with 1.
        Assert.True(MathF.Abs(Quaternion.Dot(turn, balloon.Transform.LocalRotation)) > 0.9999f);
    }
}

/// <summary>
/// Checks the layout on screens of several shapes, using the playroom's measures. All positions are
/// compared relative to the camera, because the bar rides with it and the camera may have panned.
/// </summary>
public class CharacterBarLayoutTests
{
    // The room a character takes in the bar: half the way to its neighbours either side, and up from its
    // point as high as a grown-up stands at scene size.
    private const float Room = PlayroomSpacing / 2f;
    private const float GrownUpHeight = 2.8f;
    /// <summary>
    /// Absorbs rounding where edges are meant to meet exactly, as the strip's do with the view's.
    /// </summary>
    private const float Slack = 1e-3f;

    private static Vector3 Camera(BarRig rig) => rig.CameraTransform.Position;

    private static void AssertStripReachesTheCorners(BarRig rig)
    {
        var strip = rig.Bar.myBarRenderer!.Bounds;
        var camera = Camera(rig);
        float v = rig.HalfViewWidth;
        Assert.True(strip.Min.X <= camera.X - v + Slack && strip.Max.X >= camera.X + v - Slack,
            $"the strip runs from {strip.Min.X - camera.X} to {strip.Max.X - camera.X} in a view ±{v} wide, at scroll {rig.Bar.Transform.LocalPosition.X}");
        Assert.True(strip.Min.Y <= camera.Y - 5f + Slack, $"the strip's bottom {strip.Min.Y - camera.Y} is above the view's {-5f}");
    }

    /// <summary>
    /// The point marks the feet, so the box grows only upwards. In the open playroom bar the feet
    /// are at 0.66 − 4.1 = −3.44 from the camera and the top at −0.64.
    /// </summary>
    private static (Vector2 Min, Vector2 Max) RoomOf(BarRig rig, int point)
    {
        var at = rig.Point(point).Position;
        return (new Vector2(at.X - Room, at.Y), new Vector2(at.X + Room, at.Y + GrownUpHeight));
    }

    private static bool InFullView(BarRig rig, int point)
    {
        var (min, max) = RoomOf(rig, point);
        var camera = Camera(rig);
        float v = rig.HalfViewWidth;
        return min.X >= camera.X - v - Slack && max.X <= camera.X + v + Slack && max.Y <= camera.Y + 5f;
    }

    /// <summary>
    /// Turns the button's screen rectangle into world units through the camera as it is now and
    /// tests for overlap; edges that only touch count as clear. At 108 pixels to a unit, a button
    /// centred at height 88 ends at 163 pixels, or −3.49 from the camera, just below the feet at
    /// −3.44. Centred at 304 it spans −2.88 to −1.49, right among the characters.
    /// </summary>
    private static bool UnderTheButton(BarRig rig, int point)
    {
        var (min, max) = RoomOf(rig, point);
        var rect = rig.Button.ScreenRect;
        var camera = PlatformCamera.Main!;
        var low = camera.ScreenToWorldPoint(new Vector3(rect.X, rect.Y, 0f));
        var high = camera.ScreenToWorldPoint(new Vector3(rect.X + rect.Width, rect.Y + rect.Height, 0f));
        return min.X < high.X - Slack && max.X > low.X + Slack && min.Y < high.Y - Slack && max.Y > low.Y + Slack;
    }

    private static string Row(BarRig rig)
        => string.Join(" ", Enumerable.Range(0, 8).Select(i => (rig.Point(i).Position.X - Camera(rig).X).ToString("0.00", CultureInfo.InvariantCulture)));

    /// <summary>
    /// The open bar scrolled from the first character's end to the last one's in small steps. With the
    /// button in the strip's front no one is ever under it; with the button standing on the strip beside
    /// the characters a scrolling row has to pass under it, but the first character is clear of it at its
    /// end, and where the row fits in the view nobody ever is.
    /// </summary>
    [Theory]
    [InlineData(800, 600, ButtonInTheStripsFront, true, true)]
    [InlineData(1280, 720, ButtonInTheStripsFront, false, true)]
    [InlineData(1920, 1080, ButtonInTheStripsFront, false, true)]
    [InlineData(2560, 1080, ButtonInTheStripsFront, false, true)]
    [InlineData(1080, 1920, ButtonInTheStripsFront, true, true)]
    [InlineData(800, 600, ButtonOnTheStrip, true, false)]
    [InlineData(1920, 1080, ButtonOnTheStrip, true, false)]
    [InlineData(2560, 1080, ButtonOnTheStrip, false, true)]
    [InlineData(1080, 1920, ButtonOnTheStrip, true, false)]
    public void On_every_screen_the_open_strip_reaches_both_corners_and_every_character_can_be_scrolled_into_full_view(int width, int height, float buttonY, bool scrolls, bool neverUnderTheButton)
    {
        using var rig = BarRig.Playroom(width, height, buttonY);
        rig.Settle();
        rig.OpenAndSettle();
        Assert.Equal(PlayroomOpenY, rig.Bar.Transform.LocalPosition.Y, 3);

        // Far more than any limit allows, so the bar stops with the first character's end in view,
        // whatever the screen.
        rig.ScrollBy(40f);
        // Eight places of 2.1 make a row of 16.8 units. It fits in the 17.78 of a 16:9 view but
        // not in the 13.33 of 800 x 600. With the button on the strip, its right edge at 205
        // pixels takes 1.9 units, and the 15.88 left on 1920 x 1080 are too few, so that row
        // scrolls.
        float highest = rig.Bar.Transform.LocalPosition.X;
        Assert.True(InFullView(rig, 0), $"the first character is not in full view at its end: {Row(rig)}");
        Assert.All(Enumerable.Range(0, 8), i => Assert.False(UnderTheButton(rig, i), $"point {i} is under the button at the first character's end: {Row(rig)}"));

        var seen = new bool[8];
        float x = highest;
        // 400 is only a bound against an endless loop: the walk ends once a stroke no longer moves
        // the bar. Exact equality works because a bar held at its limit keeps the same x.
        for (int step = 0; step < 400; step++)
        {
            AssertStripReachesTheCorners(rig);
            for (int i = 0; i < 8; i++)
            {
                bool under = UnderTheButton(rig, i);
                if (InFullView(rig, i) && !under) seen[i] = true;
                if (neverUnderTheButton) Assert.False(under, $"point {i} is under the button: {Row(rig)}");
            }
            rig.ScrollBy(-0.25f);
            float now = rig.Bar.Transform.LocalPosition.X;
            if (now == x) break;
            x = now;
        }

        Assert.True(InFullView(rig, 7), $"the last character is not in full view at its end: {Row(rig)}");
        Assert.All(Enumerable.Range(0, 8), i => Assert.True(seen[i], $"point {i} never came into full view clear of the button"));
        // A row that fits in the view leaves the bar where it is: nothing to scroll.
        Assert.Equal(scrolls, highest - x > 0.01f);
    }

    [Theory]
    [InlineData(7f)]
    [InlineData(-12f)]
    public void A_camera_that_has_panned_before_the_bar_is_laid_out_leaves_its_scroll_limits_as_they_are(float cameraX)
    {
        // Each call builds and disposes its own rig, so the two measurements share no scene. The
        // camera is moved while the scene is built, before the first frame.
        float[] Ends(float x)
        {
            using var rig = BarRig.Playroom(800, 600, cameraX: x);
            rig.Settle();
            rig.OpenAndSettle();
            rig.ScrollBy(40f);
            float high = rig.Bar.Transform.LocalPosition.X;
            rig.ScrollBy(-40f);
            return [high, rig.Bar.Transform.LocalPosition.X];
        }

        var still = Ends(0f);
        var panned = Ends(cameraX);

        // The first character at the view's left edge, then the last at its right edge: 6.67 - 1.05 - 8.1.
        Assert.Equal(-2.483f, still[1], 3);
        // The bar's local x is measured from the camera, so a pan must not show in it; limits
        // worked out from world positions would be off by the camera's x.
        Assert.Equal(still[0], panned[0], 3);
        Assert.Equal(still[1], panned[1], 3);
    }

    public enum Moment { Open, Opening, Closing, Closed }

    [Theory]
    [InlineData(Moment.Open)]
    [InlineData(Moment.Opening)]
    [InlineData(Moment.Closing)]
    [InlineData(Moment.Closed)]
    public void A_window_that_changes_shape_gets_the_bar_laid_out_again_and_it_still_opens_and_closes_to_its_places(Moment when)
    {
        using var rig = BarRig.Playroom(1920, 1080, cameraX: 7f);
        rig.Settle();
        // Closed needs no case: settling after the first close has already put the bar there.
        switch (when)
        {
            case Moment.Open:
                rig.OpenAndSettle();
                break;
            case Moment.Opening:
                rig.Click();
                rig.Engine.RunSeconds(0.3f);
                break;
            case Moment.Closing:
                rig.OpenAndSettle();
                rig.Click();
                rig.Engine.RunSeconds(0.3f);
                break;
        }

        rig.Resize(1080, 1920);
        // Lets a move that the resize caught halfway run out. After it, the cases that were
        // closing or closed are opened, so the same checks serve all four.
        rig.Settle();
        if (!rig.Bar.isCharacterPanelOpen) rig.OpenAndSettle();

        Assert.Equal(PlayroomOpenY, rig.Bar.Transform.LocalPosition.Y, 3);
        // The bar rises 1.8 against the camera (−5.9 to −4.1) while the camera sinks by 1.8, so in
        // the world the bar stays at y −5.9.
        Assert.Equal(-1.8f, rig.CameraTransform.Position.Y, 3);
        rig.ScrollBy(40f);
        AssertStripReachesTheCorners(rig);
        Assert.True(InFullView(rig, 0), Row(rig));
        rig.ScrollBy(-40f);
        AssertStripReachesTheCorners(rig);
        Assert.True(InFullView(rig, 7), Row(rig));

        // Wide again while scrolled to the end: the row fits the view and the bar is brought back to it.
        rig.Resize(2560, 1080);
        // Only the one frame inside Resize has passed, so the new layout has to be in place at
        // once and not be eased in.
        AssertStripReachesTheCorners(rig);
        Assert.All(Enumerable.Range(0, 8), i => Assert.True(InFullView(rig, i), Row(rig)));

        rig.Click();
        rig.Settle();
        Assert.False(rig.Bar.GameObject.ActiveSelf);
        // Both closed heights must be those from before the two resizes; a layout that took the
        // open position as its base would leave the bar or the camera displaced.
        Assert.Equal(PlayroomClosedY, rig.Bar.Transform.LocalPosition.Y, 3);
        Assert.Equal(0f, rig.CameraTransform.Position.Y, 3);
    }
}
