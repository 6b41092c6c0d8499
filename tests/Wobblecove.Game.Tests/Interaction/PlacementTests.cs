/*
 * Checks where a dragged object ends up once it is let go: on a point or surface of an area, on
 * ground, or back home. PlacementScene builds an engine with a cup, and a callback adds areas and
 * ground while the scene is still being built, so Item must exist by then. Drop only starts the
 * placement; falls and shrinks need engine time, so tests run the engine before they check the
 * result. Together the cases fix the order of the search: allowed areas in the circle, then ground
 * in the circle, then whatever lies straight below, and home when nothing is found.
 */
using System.Numerics;
using Wobblecove.Game.Audio;
using Wobblecove.Platform;
using static Wobblecove.Game.Tests.Interaction.InteractionKit;
using InteractableObject = Wobblecove.Game.Interaction.Interactable;
using PlacingObjectData = Wobblecove.Game.Interaction.PlacingObjectData;

namespace Wobblecove.Game.Tests.Interaction;

/// <summary>
/// A scene with a sound manager and a cup (one unit wide, so its search circle has radius 0.25) that
/// starts at <see cref="Home"/>; the test adds areas and ground. The screen is 1080 high, so the height
/// rule gives |540 − 100·y|.
/// </summary>
internal sealed class PlacementScene : IDisposable
{
    /// <summary>
    /// Far to the left of everything the tests build: the widest ground reaches only x = -2. A cup
    /// found here was therefore sent home and did not merely stay or land.
    /// </summary>
    public static readonly Vector3 Home = new(-6f, 4f, 0f);
    /// <summary>
    /// The cup's lowest renderer takes this order and the other keeps its distance to it, so 5 and
    /// 7 become 40 and 42.
    /// </summary>
    public const int AreaOrder = 40;
    public static readonly AudioClip Clink = new("clink", 0.3f);

    public PlacementScene(Action<PlacementScene> build)
    {
        Engine = new Engine { ScreenHeight = 1080 };
        Engine.BuildScene("T", () =>
        {
            var manager = Object("SoundManager").AddComponent<SoundManager>();
            manager.effectSource = Object("Effects").AddComponent<AudioSource>();
            // The cup must exist before the callback runs, because Area adds to the cup's list and
            // tests set the cup's fields from inside the callback.
            Item = Interactable<InteractableObject>("Cup", "S5 S7", Home);
            Item.GetComponent<SpriteRenderer>()!.Sprite = new Sprite("cup.png", new Vector2(100f, 100f));
            build(this);
        });
        Engine.Step();
    }

    public Engine Engine { get; }

    public InteractableObject Item { get; private set; } = null!;

    /// <summary>A square placement area; allowed areas go into the cup's list in the order they are made.</summary>
    public PlacingObjectData Area(string name, Vector3 at, float size = 2f, bool allowed = true, params float[] pointXs)
    {
        var go = Object(name, at);
        var collider = go.AddComponent<BoxCollider2D>();
        collider.Size = new Vector2(size, size);
        var area = go.AddComponent<PlacingObjectData>();
        // In manual mode the area hands out the order stored on the next line instead of working
        // one out from reference renderers.
        area.isManualMode = true;
        area.sortingOrderOfPlacingObject = AreaOrder;
        // Each x is relative to the area, so a point at -0.5 in an area at 0.5 lies at world x =
        // 0. The count is read before the point is added, which numbers the names from p0 and
        // keeps name and index equal.
        foreach (float x in pointXs) area.arrayOfPoints.Add(Object($"{name}-p{area.arrayOfPoints.Count}", new Vector3(x, 0f, 0f), go).Transform);
        // The cup's list holds colliders, and their order decides which area is tried first. An
        // area left out of it still has a collider in the scene, but the cup will not go there.
        if (allowed) Item.arrayOfAreasToCollideWith.Add(collider);
        return area;
    }

    public GameObject Ground(string name, Vector3 at, float width = 4f, float height = 1f)
    {
        var go = Object(name, at);
        // The tag is what marks a collider as ground; the same trick turns an area's own object
        // into ground in the disabled-area case.
        go.Tag = "Ground";
        go.AddComponent<BoxCollider2D>().Size = new Vector2(width, height);
        return go;
    }

    /// <summary>Fills a point with another object.</summary>
    public static void Hold(Transform point) => Object("Other", parent: point.GameObject);

    /// <summary>Lets the cup go at <paramref name="at"/>, as it is after a drag: top level, on the drag layer.</summary>
    public void Drop(Vector3 at)
    {
        // Leaving the parent comes first, so that the cup has no point of its own any more and the
        // position below is a world position.
        Item.Transform.SetParent(null);
        Item.Transform.Position = at;
        // Puts both renderers on a layer they must leave again, so a later "Default" proves that
        // the placement reset it.
        SetLayers(Item.GameObject, "Drag_Layer");
        Item.InteractedWith();
    }

    /// <summary>
    /// Truncates toward zero before subtracting: y = -0.505 gives -50 and thus 590, y = 1 gives 440
    /// and y = -3 gives 840.
    /// </summary>
    public static int HeightOrder(float y) => (int)MathF.Abs(540f - MathF.Truncate(100f * y));

    public void Dispose() => Engine.Dispose();
}

public class PlacementTests
{
    /// <summary>
    /// With radius 0.25 the circle here covers y from 0.75 to 1.25, so things built around y = -3
    /// are out of its reach and only the search downward can find them.
    /// </summary>
    private static readonly Vector3 Above = new(0.2f, 1f, 0f);
    /// <summary>
    /// These two texts are compared with the log word for word, so they must match what the game
    /// code writes, odd wording included. They tell which of the two searches, around or below,
    /// came upon an area.
    /// </summary>
    private const string AroundLine = "Object is dragged inside an area";
    private const string BelowLine = "We raycasted and get an area with points or nor..";

    /// <summary>
    /// Each name must have a case in Build; an unknown one throws there instead of passing
    /// unnoticed.
    /// </summary>
    public static TheoryData<string> Outcomes => ["free point around", "full area around", "surface around", "ground around",
        "point below", "surface below", "ground below", "nothing", "area not allowed", "disabled area on ground",
        "just off the ground's edge", "ground below at its very end", "just off a surface's edge"];

    /// <summary>
    /// Parent is null for an object at top level and Last is null when no area took it. Order is
    /// that of the lower renderer, Sounds counts the plays of the clink, and a null Line means that
    /// nothing at all may be logged.
    /// </summary>
    private sealed record Expected(string? Parent, Vector3 Position, int Order, string? Last, int Sounds, string? Line);

    /// <summary>
    /// Runs inside the scene callback: it adds what the outcome needs, picks the drop spot and
    /// returns what the cup should look like afterwards. Cases that leave the drop spot alone use
    /// (0.4, 0.1), which lies inside any box built around the origin.
    /// </summary>
    private static Expected Build(string outcome, PlacementScene s, out Vector3 drop)
    {
        drop = new Vector3(0.4f, 0.1f, 0f);
        switch (outcome)
        {
            case "free point around":
                // From x = 0.4 the points at -0.5 and 0.5 are 0.9 and 0.1 away, so the second one,
                // p1, wins.
                s.Area("Shelf", Vector3.Zero, 2f, true, -0.5f, 0.5f).arrayOfObjectPlacedSounds.Add(PlacementScene.Clink);
                return new("Shelf-p1", new(0.5f, 0f, 0f), PlacementScene.AreaOrder, "Shelf", 1, AroundLine);
            case "full area around":
            {
                // With both points held the area cannot take the cup, so the floor under the same
                // spot does. The line about the area is still logged, because it was found before
                // it turned out to be full.
                var full = s.Area("Shelf", Vector3.Zero, 2f, true, -0.5f, 0.5f);
                foreach (var p in full.arrayOfPoints) PlacementScene.Hold(p);
                s.Ground("Floor", Vector3.Zero);
                return new(null, drop, PlacementScene.HeightOrder(drop.Y), null, 0, AroundLine);
            }
            case "surface around":
                // An area without points is a surface: the cup hangs below the area itself and
                // stays where it was dropped instead of snapping.
                s.Area("Mat", Vector3.Zero);
                return new("Mat", drop, PlacementScene.AreaOrder, "Mat", 0, AroundLine);
            case "ground around":
                s.Ground("Floor", Vector3.Zero);
                return new(null, drop, PlacementScene.HeightOrder(drop.Y), null, 0, null);
            case "point below":
                drop = Above;
                s.Area("Shelf", new Vector3(0f, -3f, 0f), 2f, true, 0.5f);
                return new("Shelf-p0", new(0.5f, -3f, 0f), PlacementScene.AreaOrder, "Shelf", 0, BelowLine);
            case "surface below":
                // The depth of 2 must be gone after landing; the expected position has z = 0, the
                // x of the drop and the y of the mat's centre.
                drop = Above with { Z = 2f };
                s.Area("Mat", new Vector3(0f, -3f, 0f));
                return new("Mat", new(0.2f, -3f, 0f), PlacementScene.AreaOrder, "Mat", 0, BelowLine);
            case "ground below":
                drop = Above;
                s.Ground("Floor", new Vector3(0f, -3f, 0f));
                return new(null, new(0.2f, -3f, 0f), PlacementScene.HeightOrder(-3f), null, 0, null);
            case "nothing":
                // Order 5 is the cup's starting order, so going home also brings back its first
                // sorting and not one worked out from height.
                return new(null, PlacementScene.Home, 5, null, 0, null);
            case "area not allowed":
                s.Area("Bin", Vector3.Zero, 2f, false, 0.5f);
                return new(null, PlacementScene.Home, 5, null, 0, null);
            case "disabled area on ground":
            {
                var area = s.Area("Rug", Vector3.Zero, 2f, true, 0.5f);
                area.GameObject.Tag = "Ground";
                // Although the area is in the cup's list and has a free point, a disabled one is
                // ignored. Its collider still counts, and the tag makes it plain ground.
                area.Enabled = false;
                return new(null, drop, PlacementScene.HeightOrder(drop.Y), null, 0, null);
            }
            case "just off the ground's edge":
                // Below the floor's lower edge (-0.555), near enough for the circle around it: it steps up
                // onto the floor, just inside the edge, and is sorted there.
                drop = new Vector3(0.4f, -0.7f, 0f);
                s.Ground("Floor", Vector3.Zero, 4f, 1.11f);
                // The floor's half height is 0.555 and the drop is 0.145 below its edge, within
                // the radius of 0.25. The cup ends 0.05 inside the edge, at -0.505.
                return new(null, new(0.4f, -0.505f, 0f), PlacementScene.HeightOrder(-0.505f), null, 0, null);
            case "ground below at its very end":
                // The ray down finds the floor at its right end (2): it comes down just inside it.
                drop = new Vector3(1.98f, 1f, 0f);
                s.Ground("Floor", new Vector3(0f, -3f, 0f));
                return new(null, new(1.95f, -3f, 0f), PlacementScene.HeightOrder(-3f), null, 0, null);
            case "just off a surface's edge":
                // Above the mat's upper edge (1), the circle reaching it: it steps onto the mat.
                drop = new Vector3(0.4f, 1.2f, 0f);
                s.Area("Mat", Vector3.Zero);
                return new("Mat", new(0.4f, 0.95f, 0f), PlacementScene.AreaOrder, "Mat", 0, AroundLine);
            default:
                throw new ArgumentOutOfRangeException(nameof(outcome));
        }
    }

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void A_released_object_ends_where_its_surroundings_send_it(string outcome)
    {
        Expected expected = null!;
        Vector3 drop = default;
        // The callback runs within the constructor, so both expected and drop are filled before
        // the next line.
        using var s = new PlacementScene(scene => expected = Build(outcome, scene, out drop));
        // Capturing starts only after the scene stands, so the lines compared below come from the
        // drop alone.
        using var log = Log.Capture(quiet: true);

        s.Drop(drop);
        // Long enough for a fall to end; the outcomes without a fall are settled by then as well.
        s.Engine.RunSeconds(0.6f);

        var item = s.Item;
        Assert.Equal(expected.Parent, item.Transform.Parent?.GameObject.Name);
        AssertNear(expected.Position, item.Transform.Position);
        Assert.Equal(["Default", "Default"], Layers(item.GameObject));
        // The cup's renderers start at 5 and 7, and that gap of 2 has to survive whatever new
        // order is given.
        Assert.Equal([expected.Order, expected.Order + 2], Orders(item.GameObject));
        Assert.Equal(expected.Last, item.lastInteractedWithObject?.Name);
        Assert.Equal(expected.Sounds, s.Engine.Audio.Silent!.CountPlays("clink"));
        Assert.Equal(expected.Line is null ? [] : new[] { expected.Line }, log.Lines.ToArray());
        AssertNear(Vector3.One, item.Transform.LocalScale);
    }

    /// <summary>
    /// The floor is made first and covers the same spot, so neither creation order nor distance can
    /// explain the shelf's win.
    /// </summary>
    [Fact]
    public void An_allowed_area_in_the_circle_wins_over_ground_made_before_it()
    {
        using var s = new PlacementScene(scene =>
        {
            scene.Ground("Floor", Vector3.Zero);
            scene.Area("Shelf", Vector3.Zero, 2f, true, 0.5f);
        });
        s.Drop(new Vector3(0.4f, 0.1f, 0f));
        Assert.Equal("Shelf-p0", s.Item.Transform.Parent?.GameObject.Name);
    }

    /// <summary>
    /// The shelf straight below has a free point, yet the floor around the drop spot ends the
    /// search first, so the cup neither falls nor moves.
    /// </summary>
    [Fact]
    public void Ground_in_the_circle_wins_over_an_allowed_area_below()
    {
        using var s = new PlacementScene(scene =>
        {
            scene.Area("Shelf", new Vector3(0f, -3f, 0f), 2f, true, 0.5f);
            scene.Ground("Floor", new Vector3(0f, 1f, 0f));
        });
        s.Drop(Above);
        s.Engine.RunSeconds(0.6f);
        Assert.Null(s.Item.Transform.Parent);
        AssertNear(Above, s.Item.Transform.Position);
    }

    [Fact]
    public void A_full_area_is_passed_over_for_the_next_allowed_one_in_the_circle()
    {
        using var s = new PlacementScene(scene =>
        {
            var full = scene.Area("Full", Vector3.Zero, 2f, true, 0.5f);
            PlacementScene.Hold(full.arrayOfPoints[0]);
            // Its point lies at world x = 0. Full comes first in the cup's list, so reaching this
            // one shows that a full area does not end the search among the allowed ones.
            scene.Area("Free", new Vector3(0.5f, 0f, 0f), 2f, true, -0.5f);
        });
        s.Drop(new Vector3(0.4f, 0.1f, 0f));
        Assert.Equal("Free-p0", s.Item.Transform.Parent?.GameObject.Name);
        Assert.Equal("Free", s.Item.lastInteractedWithObject?.Name);
    }

    /// <summary>
    /// Looks twice: after 0.1 s the cup still hangs on the point and is part of the way through
    /// shrinking, and by 0.4 s it is home at full size with its first orders. The sound plays once,
    /// not again on the way home.
    /// </summary>
    [Fact]
    public void A_resetting_area_takes_the_object_with_its_sound_then_sends_it_home()
    {
        using var s = new PlacementScene(scene =>
        {
            var area = scene.Area("Hatch", Vector3.Zero, 2f, true, 0.5f);
            area.isTouchedObjectReset = true;
            area.arrayOfObjectPlacedSounds.Add(PlacementScene.Clink);
        });
        s.Drop(new Vector3(0.4f, 0.1f, 0f));
        s.Engine.RunSeconds(0.1f);
        Assert.Equal("Hatch-p0", s.Item.Transform.Parent?.GameObject.Name);
        Assert.InRange(s.Item.Transform.LocalScale.X, 0.1f, 0.9f);

        s.Engine.RunSeconds(0.3f);
        Assert.Null(s.Item.Transform.Parent);
        AssertNear(PlacementScene.Home, s.Item.Transform.Position);
        AssertNear(Vector3.One, s.Item.Transform.LocalScale);
        Assert.Equal([5, 7], Orders(s.Item.GameObject));
        Assert.Equal(1, s.Engine.Audio.Silent!.CountPlays("clink"));
    }

    [Fact]
    public void With_animationToTrigger_the_object_lands_at_once_and_the_area_acts_it_out()
    {
        Animator areaAnimator = null!;
        InteractableObject areaItem = null!;
        using var s = new PlacementScene(scene =>
        {
            var area = scene.Area("Stage", Vector3.Zero, 2f, true, 0.5f);
            area.isTouchedObjectReset = true;
            areaAnimator = Animated(area.GameObject, "Idle", "Dance");
            areaItem = area.GameObject.AddComponent<InteractableObject>();
            scene.Item.animationToTrigger = new AnimationClip("Dance", 1f);
        });
        // No engine step follows before the first checks, so the landing and the change of state
        // must both happen within the drop itself.
        s.Drop(new Vector3(0.4f, 0.1f, 0f));

        AssertNear(new Vector3(0.5f, 0f, 0f), s.Item.Transform.Position);
        Assert.Equal("Dance", areaAnimator.CurrentStateName);
        Assert.False(areaItem.isAllowToChangeAnimation);
        // The shrink home is suspended for good.
        s.Engine.RunSeconds(1f);
        Assert.Equal("Stage-p0", s.Item.Transform.Parent?.GameObject.Name);
        AssertNear(Vector3.One, s.Item.Transform.LocalScale);
    }

    /// <summary>
    /// Both animators know the state "Open", so the one that leaves its first state shows who was
    /// asked to play. For an area around the cup it is the area's root, and for one below it is the
    /// cup.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_areas_clip_plays_on_the_root_around_and_on_the_object_itself_below(bool below)
    {
        Animator areaAnimator = null!, ownAnimator = null!;
        using var s = new PlacementScene(scene =>
        {
            var area = scene.Area("Box", below ? new Vector3(0f, -3f, 0f) : Vector3.Zero, 2f, true, 0.5f);
            area.clipToPlay = new AnimationClip("Open", 1f);
            areaAnimator = Animated(area.GameObject, "Shut", "Open");
            ownAnimator = Animated(scene.Item.GameObject, "Still", "Open");
            // The area's clip wins over the object's own trigger.
            scene.Item.animationToTrigger = new AnimationClip("Open", 1f);
        });
        s.Drop(below ? Above : new Vector3(0.4f, 0.1f, 0f));
        s.Engine.Step();

        Assert.Equal(below ? "Shut" : "Open", areaAnimator.CurrentStateName);
        Assert.Equal(below ? "Open" : "Still", ownAnimator.CurrentStateName);
    }

    [Fact]
    public void An_areas_clip_is_not_asked_of_a_top_that_has_no_such_clip()
    {
        Animator areaAnimator = null!, floorAnimator = null!;
        // Captured before the scene is built, so an error during the setup would fail the test
        // too.
        using var log = Log.Capture(quiet: true);
        using var s = new PlacementScene(scene =>
        {
            // A character's hand while the character stands on a glowing dance floor: the floor is the top.
            var floor = new GameObject("Floor");
            floorAnimator = Animated(floor, "Glow");
            var area = scene.Area("Hand", Vector3.Zero, 2f, true, 0.5f);
            area.clipToPlay = new AnimationClip("Wiggle", 1f);
            areaAnimator = Animated(area.GameObject, "Dance", "Wiggle");
            // Makes the floor the root of the area. The floor's animator lacks "Wiggle", and the
            // area's own animator, which has it, is not used in its place: both stay in their
            // first state.
            area.Transform.SetParent(floor.Transform, keepWorld: true);
        });
        s.Drop(new Vector3(0.4f, 0.1f, 0f));
        s.Engine.Step();

        Assert.Equal("Hand-p0", s.Item.Transform.Parent?.GameObject.Name);
        Assert.Equal("Glow", floorAnimator.CurrentStateName);
        Assert.Equal("Dance", areaAnimator.CurrentStateName);
        Assert.Empty(log.Errors);
    }

    /// <summary>
    /// From x = 0.4 the held p1 is 0.1 away, the free p2 0.2 and the cup's own p0 0.9. Calling
    /// InteractedWith directly matters, because Drop would first take the cup off its point.
    /// </summary>
    [Fact]
    public void An_object_keeps_the_point_it_hangs_below_and_never_takes_a_held_one()
    {
        using var s = new PlacementScene(scene =>
        {
            var area = scene.Area("Rack", Vector3.Zero, 2f, true, -0.5f, 0.3f, 0.6f);
            PlacementScene.Hold(area.arrayOfPoints[1]);
            scene.Item.Transform.SetParent(area.arrayOfPoints[0], keepWorld: true);
        });
        // A generated object still hangs below its point: placing it leaves it there although another is nearer.
        s.Item.Transform.Position = new Vector3(0.4f, 0.1f, 0f);
        s.Item.InteractedWith();
        Assert.Equal("Rack-p0", s.Item.Transform.Parent?.GameObject.Name);
    }

    public static TheoryData<string, int> Points => new()
    {
        // Free points at x; "H" held by another, "O" the object's own point, "D" destroyed.
        { "-1 0.5 2", 1 },
        { "0.5 -0.5", 0 },        // a tie keeps the lower index
        { "H 0.5", 1 },
        { "H H", -1 },
        { "0.5 O", 1 },
        { "D 1", 1 },
        { "H 150", -1 },           // with point 0 held, a free point counts only nearer than 100
        { "150 H", 0 },            // a held point is never chosen, however far the free one is
    };

    [Theory]
    [MemberData(nameof(Points))]
    public void The_nearest_available_point_is_chosen(string layout, int expected)
    {
        var tokens = layout.Split(' ');
        PlacingObjectData area = null!;
        using var s = new PlacementScene(scene =>
        {
            area = scene.Area("Rack", Vector3.Zero, 2f, true);
            for (int i = 0; i < tokens.Length; i++)
            {
                // A letter has no distance of its own, so its point is put at 3 plus its index. In
                // "0.5 O" the cup's own point lies at 4 and is chosen although the free one is
                // much nearer.
                float x = float.TryParse(tokens[i], System.Globalization.CultureInfo.InvariantCulture, out float v) ? v : 3f + i;
                var point = Object($"Rack-p{i}", new Vector3(x, 0f, 0f), area.GameObject).Transform;
                area.arrayOfPoints.Add(point);
                if (tokens[i] == "H") PlacementScene.Hold(point);
                if (tokens[i] == "O") scene.Item.Transform.SetParent(point, keepWorld: true);
            }
        });
        for (int i = 0; i < tokens.Length; i++)
        {
            // Destroyed only after the scene is built, and followed by a step, so the list still
            // holds an entry for a point that is gone.
            if (tokens[i] == "D") GameObject.Destroy(area.arrayOfPoints[i].GameObject);
        }
        s.Engine.Step();
        s.Item.Transform.Position = Vector3.Zero;

        Assert.Equal(expected, s.Item.FindNearestAvailableChildPointInArea(0));
        // The argument is an index into the cup's list of areas. There is only one area, so 1 is
        // past the end and must give -1 rather than throw.
        Assert.Equal(-1, s.Item.FindNearestAvailableChildPointInArea(1));
    }

    [Fact]
    public void A_falling_object_keeps_its_drag_layer_until_it_lands_on_the_nearest_ground()
    {
        using var s = new PlacementScene(scene =>
        {
            // Its top is at y = -3 and that of "Near" at -1.5. Being made first and being larger
            // must not help it: the first ground met on the way down counts.
            scene.Ground("Deep", new Vector3(0f, -6f, 0f), 4f, 6f);
            scene.Ground("Near", new Vector3(0f, -2f, 0f));
        });
        s.Drop(Above);
        s.Engine.RunSeconds(0.25f);
        Assert.Equal(["Drag_Layer", "Drag_Layer"], Layers(s.Item.GameObject));
        Assert.Equal([5, 7], Orders(s.Item.GameObject));

        s.Engine.RunSeconds(0.35f);
        AssertNear(new Vector3(0.2f, -2f, 0f), s.Item.Transform.Position);
        Assert.Equal([PlacementScene.HeightOrder(-2f), PlacementScene.HeightOrder(-2f) + 2], Orders(s.Item.GameObject));
        Assert.Equal(["Default", "Default"], Layers(s.Item.GameObject));
    }

    /// <summary>
    /// The cup is already inside the floor's box, so nothing moves it; only its order changes, to
    /// 440 for y = 1.
    /// </summary>
    [Fact]
    public void An_object_already_standing_on_ground_is_only_re_sorted()
    {
        using var s = new PlacementScene(scene => scene.Ground("Floor", new Vector3(0f, 1f, 0f)));
        s.Item.Transform.Position = Above;
        s.Item.DetectNearestGround(true);
        s.Engine.RunSeconds(0.6f);
        AssertNear(Above, s.Item.Transform.Position);
        Assert.Equal(PlacementScene.HeightOrder(1f), s.Item.GetLowesetSortingOrder());
    }

    [Fact]
    public void With_no_ground_below_the_object_goes_home_instead_of_hanging_in_the_air()
    {
        // This ground is above the cup, reaching from y = 2.5 to 3.5, so a search downward from y
        // = 1 must not find it. The trip home takes no engine time.
        using var s = new PlacementScene(scene => scene.Ground("Shelf top", new Vector3(0f, 3f, 0f)));
        s.Item.Transform.Position = Above;
        SetLayers(s.Item.GameObject, "Drag_Layer");
        s.Item.DetectNearestGround(false);
        AssertNear(PlacementScene.Home, s.Item.Transform.Position);
        Assert.Equal(["Default", "Default"], Layers(s.Item.GameObject));
    }

    /// <summary>
    /// The fall is 151 units and still has to be over within the same 0.6 s that the short falls
    /// get.
    /// </summary>
    [Fact]
    public void Ground_100_or_more_units_below_still_catches_the_object()
    {
        using var s = new PlacementScene(scene => scene.Ground("Sea floor", new Vector3(0f, -150f, 0f)));
        s.Drop(Above);
        s.Engine.RunSeconds(0.6f);
        AssertNear(new Vector3(0.2f, -150f, 0f), s.Item.Transform.Position);
    }

    /// <summary>
    /// Without a sprite there is no size to take a radius from, so the search shrinks to the drop
    /// spot, which lies inside the mat. The missing renderer is reported once, and the placement
    /// goes on.
    /// </summary>
    [Fact]
    public void An_object_without_a_picture_of_its_own_searches_only_the_spot_it_was_dropped_on()
    {
        using var s = new PlacementScene(scene => scene.Area("Mat", Vector3.Zero));
        GameObject.Destroy(s.Item.GetComponent<SpriteRenderer>());
        s.Engine.Step();
        using var log = Log.Capture(quiet: true);

        s.Drop(new Vector3(0.4f, 0.1f, 0f));

        Assert.Equal("Mat", s.Item.Transform.Parent?.GameObject.Name);
        Assert.Single(log.Errors);
    }

    /// <summary>
    /// Allows a distance below 0.001, because positions that come out of falls and edge steps carry
    /// rounding errors.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
    }
}
