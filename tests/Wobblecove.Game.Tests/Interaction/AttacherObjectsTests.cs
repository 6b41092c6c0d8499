/*
 * Tests AttacherObjects, an object tied by a thread: where it ends up when let go, and how its
 * thread is made and drawn. KiteScene builds the scene, lets a test change the kite through setUp
 * and add objects through build, then steps the engine once; the thread is tied when the
 * constructor returns. Tests of a release call Drop, run the engine past the quarter-second glide
 * and check where the kite is and how it is drawn. For the snapping theory, Build turns an
 * outcome's name into scene objects and the expected result.
 */
using System.Numerics;
using Wobblecove.Game.Interaction;
using Wobblecove.Platform;
using static Wobblecove.Game.Tests.Interaction.InteractionKit;

namespace Wobblecove.Game.Tests.Interaction;

/// <summary>
/// A kite tied to a peg: the kite (one unit wide, so it searches a circle of radius 0.25, drawn "S5 S7")
/// stands at local (1, 0) under a holder turned by 30°, itself turned by 10°, with its knot half a unit
/// below it. The thread template is an inactive top-level object with three points.
/// </summary>
internal sealed class KiteScene : IDisposable
{
    /// <summary>
    /// Far from the kite's own orders 5 and 7, so a kite that took over an area's order shows it:
    /// 40 and 42.
    /// </summary>
    public const int AreaOrder = 40;
    public static readonly Vector3 PegAt = new(-8f, 4f, 0f);
    public static readonly Quaternion KiteTurn = EulerAngles.ToQuaternion(new Vector3(0f, 0f, 10f));

    /// <summary>
    /// Both callbacks run while the scene is being built. setUp comes first, so a changed template,
    /// colour or material is in place when the thread is tied; build gets the whole KiteScene,
    /// since Area adds to the finished kite's list.
    /// </summary>
    public KiteScene(Action<KiteScene>? build = null, Action<AttacherObjects>? setUp = null)
    {
        Engine.BuildScene("T", () =>
        {
            Peg = Object("Peg", PegAt).Transform;
            Template = Object("Thread", new Vector3(3f, 3f, 0f));
            Template.AddComponent<LineRenderer>();
            var thread = Template.AddComponent<ThreadRenderer>();
            // Local to the template at (3, 3, 0), so the points stand at (3, 3), (4, 3) and (5, 3)
            // in the world. A tied thread keeps the second of these as its middle.
            for (int i = 0; i < 3; i++) thread.arrayOfThreadPoints.Add(Object($"T{i}", new Vector3(i, 0f, 0f), Template).Transform);
            Template.SetActive(false);

            Holder = Object("Holder", new Vector3(-5f, 2f, 0f));
            Holder.Transform.LocalRotation = EulerAngles.ToQuaternion(new Vector3(0f, 0f, 30f));
            Kite = Interactable<AttacherObjects>("Kite", "S5 S7", new Vector3(1f, 0f, 0f), Holder);
            Kite.Transform.LocalRotation = KiteTurn;
            Kite.GetComponent<SpriteRenderer>()!.Sprite = new Sprite("kite.png", new Vector2(100f, 100f));
            Kite.GameObject.AddComponent<CircleCollider2D>().Radius = 0.5f;
            Kite.startingStaticPoint = Peg;
            Kite.endingMovingPoint = Object("Knot", new Vector3(0f, -0.5f, 0f), Kite.GameObject).Transform;
            Kite.ThreadTemplate = Template;
            Kite.threadWidth = 0.05f;
            setUp?.Invoke(Kite);
            build?.Invoke(this);
        });
        Engine.Step();
    }

    public Engine Engine { get; } = new();

    public AttacherObjects Kite { get; private set; } = null!;

    public GameObject Holder { get; private set; } = null!;

    public GameObject Template { get; private set; } = null!;

    public Transform Peg { get; private set; } = null!;

    /// <summary>Where the kite stands at home, in the world.</summary>
    public Vector3 Home => Holder.Transform.TransformPoint(new Vector3(1f, 0f, 0f));

    /// <summary>The threads tied so far, oldest first.</summary>
    public List<ThreadRenderer> Threads()
    {
        var threads = new List<ThreadRenderer>();
        // Tied threads are top-level objects, so searching the roots is enough. The template is a
        // root with a ThreadRenderer too and has to be left out.
        foreach (var root in Engine.Scenes.ActiveScene.RootObjects)
        {
            if (root != Template && root.TryGetComponent<ThreadRenderer>(out var t)) threads.Add(t);
        }
        return threads;
    }

    /// <summary>A square area made after the kite; allowed areas go into its list in the order they are made.</summary>
    public PlacingObjectData Area(string name, Vector3 at, bool allowed = true, params float[] pointXs)
    {
        var go = Object(name, at);
        var collider = go.AddComponent<BoxCollider2D>();
        collider.Size = new Vector2(2f, 2f);
        var area = go.AddComponent<PlacingObjectData>();
        // Manual mode keeps the order set on the next line; the hand test switches it off to have
        // the order worked out from an arm.
        area.isManualMode = true;
        area.sortingOrderOfPlacingObject = AreaOrder;
        // Points are named by their index: -0.5 and 0.5 on "Shelf" give Shelf-p0 and Shelf-p1.
        // Without any x the list stays empty and the area is a plain surface.
        foreach (float x in pointXs) area.arrayOfPoints.Add(Object($"{name}-p{area.arrayOfPoints.Count}", new Vector3(x, 0f, 0f), go).Transform);
        if (allowed) Kite.arrayOfAreasToCollideWith.Add(collider);
        return area;
    }

    /// <summary>Lets the kite go at a world point, as it is after a drag: top level, upright, on the drag layer.</summary>
    public void Drop(Vector3 at)
    {
        // Detached first: without a parent, the local rotation set next is the world rotation, so
        // the holder's 30° no longer count.
        Kite.Transform.SetParent(null);
        Kite.Transform.LocalRotation = Quaternion.Identity;
        Kite.Transform.Position = at;
        SetLayers(Kite.GameObject, "Drag_Layer");
        // The release itself. The kite searches around the place where it stands now, so the
        // position must be set before this call.
        Kite.InteractedWith();
    }

    public void Dispose() => Engine.Dispose();
}

public class AttacherObjectsTests
{
    /// <summary>
    /// The search circle around this point spans x 0.15 to 0.65 and y -0.15 to 0.35. That lies
    /// inside a 2 x 2 area at the origin and also inside one centred at (0, 0.5), which spans y
    /// -0.5 to 1.5.
    /// </summary>
    private static readonly Vector3 Drop = new(0.4f, 0.1f, 0f);

    /// <summary>
    /// Each name needs a case in Build, which throws on an unknown one.
    /// </summary>
    public static TheoryData<string> Outcomes => ["nothing around", "ground alone", "area not allowed", "surface",
        "free point", "switched-off area", "full area, then a free one", "first found wins over first listed"];

    /// <summary>
    /// Position counts only when an area takes the kite; for a return to the holder the test
    /// compares with the scene's Home. Order is that of the first sprite, the second being 2
    /// higher, and AreaLine tells whether AttacherObjects.AreaLine must be logged.
    /// </summary>
    private sealed record Expected(string Parent, Vector3 Position, int Order, bool AreaLine);

    private static Expected Build(string outcome, KiteScene s)
    {
        var home = new Expected("Holder", default, 5, false);
        switch (outcome)
        {
            case "nothing around":
                return home;
            case "ground alone":
            {
                var ground = Object("Floor");
                ground.Tag = "Ground";
                ground.AddComponent<BoxCollider2D>().Size = new Vector2(4f, 4f);
                return home;
            }
            case "area not allowed":
                // Overlaps the drop and has a free point near it, so only its absence from the
                // kite's list can turn the kite away.
                s.Area("Bin", Vector3.Zero, false, 0.5f);
                return home;
            case "surface":
                s.Area("Mat", Vector3.Zero);
                // There is no point to snap to, so the kite stays exactly where it was dropped.
                return new("Mat", Drop, KiteScene.AreaOrder, true);
            case "free point":
                s.Area("Shelf", Vector3.Zero, true, -0.5f, 0.5f);
                // p0 is free and listed first, but p1 is nearer: about 0.14 from the drop against
                // 0.91.
                return new("Shelf-p1", new(0.5f, 0f, 0f), KiteScene.AreaOrder, true);
            case "switched-off area":
                // Only the PlacingObjectData is disabled. Its collider stays on, and the area
                // still takes the kite.
                s.Area("Shelf", Vector3.Zero, true, -0.5f, 0.5f).Enabled = false;
                return new("Shelf-p1", new(0.5f, 0f, 0f), KiteScene.AreaOrder, true);
            case "full area, then a free one":
                // A child under a point marks it as taken, so this area has no place left although
                // the drop overlaps it.
                foreach (var p in s.Area("Full", Vector3.Zero, true, 0.5f).arrayOfPoints) Object("Other", parent: p.GameObject);
                s.Area("Free", new Vector3(0f, 0.5f, 0f), true, -0.5f);
                return new("Free-p0", new(-0.5f, 0.5f, 0f), KiteScene.AreaOrder, true);
            case "first found wins over first listed":
            {
                var found = s.Area("Found", Vector3.Zero, true, 0.5f);
                // Both areas have a point at x 0.5, so the height tells which one took the kite: 0
                // for Found, 0.5 for Listed.
                s.Area("Listed", new Vector3(0f, 0.5f, 0f), true, 0.5f);
                // Listed first, made second: the query reports "Found" first.
                s.Kite.arrayOfAreasToCollideWith.Reverse();
                return new("Found-p0", new(0.5f, 0f, 0f), KiteScene.AreaOrder, true);
            }
            default:
                throw new ArgumentOutOfRangeException(nameof(outcome));
        }
    }

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void A_released_kite_snaps_into_an_allowed_area_or_glides_home(string outcome)
    {
        Expected expected = null!;
        using var s = new KiteScene(scene => expected = Build(outcome, scene));
        var home = s.Home;
        // Starts after the scene is built, so the log checks cover the drop alone.
        using var log = Log.Capture(quiet: true);

        s.Drop(Drop);
        s.Engine.RunSeconds(0.3f);

        var kite = s.Kite.Transform;
        Assert.Equal(expected.Parent, kite.Parent?.GameObject.Name);
        AssertNear(expected.Parent == "Holder" ? home : expected.Position, kite.Position);
        // Drop put the kite on Drag_Layer, and both of its ends, area or holder, must bring it
        // back to Default.
        Assert.Equal(["Default", "Default"], Layers(s.Kite.GameObject));
        Assert.Equal([expected.Order, expected.Order + 2], Orders(s.Kite.GameObject));
        Assert.Equal(expected.AreaLine, log.Lines.Contains(AttacherObjects.AreaLine));
        Assert.Empty(log.Errors);
        // Unlike an ordinary drop, the kite remembers no area and keeps whatever turn it was dropped with.
        Assert.Null(s.Kite.lastInteractedWithObject);
        if (expected.Parent == "Holder") AssertNear(KiteScene.KiteTurn, kite.LocalRotation);
        else AssertNear(Quaternion.Identity, kite.Rotation);
        Assert.Single(s.Threads());
    }

    [Theory]
    [InlineData(true)]  // a hand's hold point
    [InlineData(false)] // a hand without points
    public void A_kite_put_into_a_hand_is_drawn_one_above_the_hand_as_it_is_drawn_now(bool withPoint)
    {
        SpriteRenderer arm = null!;
        PlacingObjectData hand = null!;
        using var s = new KiteScene(scene =>
        {
            hand = withPoint ? scene.Area("Hand", Vector3.Zero, true, 0.5f) : scene.Area("Hand", Vector3.Zero);
            // Out of manual mode the order follows the reference sprite, so the 40 set by Area
            // gives way to 12 + 1 = 13.
            hand.isManualMode = false;
            arm = Object("Arm", new Vector3(0f, -1f, 0f)).AddComponent<SpriteRenderer>();
            arm.SortingOrder = 12;
            hand.objectForReference_SP = arm;
        });
        // Switched on with the scene, the hand took its order from the arm; the character holding it has
        // moved since, and its arm is drawn further forward now.
        Assert.Equal(13, hand.sortingOrderOfPlacingObject);
        arm.SortingOrder = 60;

        s.Drop(Drop);
        s.Engine.RunSeconds(0.3f);

        Assert.Equal(withPoint ? "Hand-p0" : "Hand", s.Kite.Transform.Parent?.GameObject.Name);
        // 60 + 1 for the first sprite, with the second still 2 above it. An order read from the
        // stored 13 would give 13 and 15.
        Assert.Equal([61, 63], Orders(s.Kite.GameObject));
    }

    [Fact]
    public void Gliding_home_takes_a_quarter_second_in_the_holders_space_and_keeps_the_drag_permission()
    {
        using var s = new KiteScene();
        // The place before the holder moves. s.Home, read again at the end, is worked out from the
        // moved holder and lies one unit higher.
        var home = s.Home;
        s.Kite.isAllowToDrag = false;

        s.Drop(Drop);
        s.Engine.RunSeconds(0.1f);
        // The way home is about 5.1 units, from (0.4, 0.1) to (-4.13, 2.5); this check rules out a
        // kite that jumps there at once.
        Assert.True(Vector3.Distance(home, s.Kite.Transform.Position) > 0.5f, "the kite is still on its way");
        // The holder moves while the kite glides: the kite arrives at its place in the holder, not where the holder was.
        s.Holder.Transform.Position += new Vector3(0f, 1f, 0f);
        s.Engine.RunSeconds(0.2f);

        AssertNear(s.Home, s.Kite.Transform.Position);
        Assert.False(s.Kite.isAllowToDrag);
    }

    [Fact]
    public void A_later_release_wins_over_a_glide_still_under_way()
    {
        // A plain surface ten units off: the first drop misses it and starts the glide, the second
        // lands on it.
        using var s = new KiteScene(scene => scene.Area("Mat", new Vector3(10f, 0f, 0f)));
        s.Drop(Drop);
        s.Engine.RunSeconds(0.1f);

        s.Drop(new Vector3(10f, 0f, 0f));
        // Longer than a whole glide, so a first glide that had not been stopped would have carried
        // the kite off the mat by now.
        s.Engine.RunSeconds(0.3f);

        Assert.Equal("Mat", s.Kite.Transform.Parent?.GameObject.Name);
        AssertNear(new Vector3(10f, 0f, 0f), s.Kite.Transform.Position);
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(0f)]
    [InlineData(1f)]
    public void The_thread_is_drawn_opaque_in_its_colour_with_the_given_width_and_material(float alpha)
    {
        var material = new Material("string");
        var colour = new Color(0.2f, 0.4f, 0.6f, alpha);
        using var s = new KiteScene(setUp: kite =>
        {
            kite.threadColor = colour;
            kite.threadMaterial = material;
        });

        var line = Assert.Single(s.Threads()).GetComponent<LineRenderer>()!;
        // Start, middle and end must show one colour, with alpha 1 whatever the kite's own alpha:
        // 0.5 and 0 are both raised.
        foreach (float t in new[] { 0f, 0.5f, 1f }) Assert.Equal(colour with { A = 1f }, line.ColorGradient.Evaluate(t));
        Assert.Equal((0.05f, 0.05f), (line.StartWidth, line.EndWidth));
        Assert.Same(material, line.SharedMaterial);
        // The template itself is left as it was.
        Assert.Equal(Color.White, s.Template.GetComponent<LineRenderer>()!.ColorGradient.Evaluate(0f));
    }

    [Fact]
    public void The_thread_runs_from_where_the_peg_was_to_the_knot_every_frame()
    {
        using var s = new KiteScene();
        var thread = Assert.Single(s.Threads());
        var line = thread.GetComponent<LineRenderer>()!;
        // Vector3 is a value type, so this keeps the old place when the peg moves.
        var pegWas = s.Peg.Position;

        s.Peg.Position += new Vector3(0f, 3f, 0f);
        s.Kite.Transform.Position = new Vector3(2f, -1f, 0f);
        s.Engine.Step();

        Assert.Equal(3, line.PositionCount);
        // The peg's end is fixed when the thread is tied; the knot's end, checked below, follows
        // the kite.
        AssertNear(pegWas, line.GetPosition(0));
        AssertNear(new Vector3(3f, 3f, 0f) + Vector3.UnitX, line.GetPosition(1));
        AssertNear(s.Kite.endingMovingPoint!.Position, line.GetPosition(2));
        AssertNear(s.Kite.endingMovingPoint.Position, thread.arrayOfThreadPoints[2].Position);
        Assert.False(s.Template.ActiveSelf);
        Assert.True(thread.GameObject.ActiveSelf);
        Assert.Null(thread.Transform.Parent);
    }

    [Fact]
    public void Points_added_to_a_thread_after_it_woke_are_not_drawn_and_lost_ones_keep_their_vertex()
    {
        using var s = new KiteScene();
        var thread = Assert.Single(s.Threads());
        var line = thread.GetComponent<LineRenderer>()!;
        // A frame has to be drawn first, so that vertex 1 holds the middle point's place to
        // compare with.
        s.Engine.Step();
        var middle = line.GetPosition(1);

        thread.arrayOfThreadPoints.Add(Object("Late", new Vector3(50f, 50f, 0f)).Transform);
        GameObject.DestroyImmediate(thread.arrayOfThreadPoints[1].GameObject);
        s.Engine.Step();
        // Takes out the third point and the late one. Two entries remain, one of them destroyed,
        // for a line that must still have three vertices.
        thread.arrayOfThreadPoints.RemoveRange(2, 2);
        s.Engine.Step();

        Assert.Equal(3, line.PositionCount);
        AssertNear(middle, line.GetPosition(1));
    }

    [Fact]
    public void A_kite_switched_off_hides_its_thread_and_switched_on_again_ties_the_same_one_never_a_second()
    {
        using var s = new KiteScene();
        var first = Assert.Single(s.Threads());
        s.Engine.Step();

        s.Kite.GameObject.SetActive(false);
        s.Engine.Step();
        Assert.False(first.GameObject.ActiveSelf);
        s.Kite.GameObject.SetActive(true);
        // Moved before the next frame, so the checks below show that the reused thread follows the
        // knot again instead of keeping its old end.
        s.Kite.Transform.Position += new Vector3(1f, 1f, 0f);
        s.Engine.Step();

        Assert.Same(first, Assert.Single(s.Threads()));
        Assert.True(first.GameObject.ActiveSelf);
        AssertNear(s.Kite.startingStaticPoint!.Position, first.arrayOfThreadPoints[0].Position);
        AssertNear(s.Kite.endingMovingPoint!.Position, first.arrayOfThreadPoints[2].Position);
    }

    public static TheoryData<string> BrokenTemplates => ["no template", "no thread renderer", "no line renderer", "no points"];

    [Theory]
    [MemberData(nameof(BrokenTemplates))]
    public void A_kite_with_a_broken_thread_template_says_so_and_still_goes_home(string broken)
    {
        // Capturing starts before the scene is built, so an error logged while the thread is being
        // tied counts as well.
        using var log = Log.Capture(quiet: true);
        using var s = new KiteScene(setUp: kite =>
        {
            // KiteScene has already given the kite this template, so three of the cases damage the
            // object itself. DestroyImmediate takes the component away at once, before the
            // engine's first step.
            var template = kite.ThreadTemplate!;
            switch (broken)
            {
                case "no template": kite.ThreadTemplate = null; break;
                case "no thread renderer": GameObject.DestroyImmediate(template.GetComponent<ThreadRenderer>()); break;
                case "no line renderer": GameObject.DestroyImmediate(template.GetComponent<LineRenderer>()); break;
                case "no points": template.GetComponent<ThreadRenderer>()!.arrayOfThreadPoints.Clear(); break;
            }
        });
        var home = s.Home;
        s.Engine.Step();

        s.Drop(Drop);
        s.Engine.RunSeconds(0.3f);

        Assert.NotEmpty(log.Errors);
        AssertNear(home, s.Kite.Transform.Position);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual)
        => Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    /// <summary>
    /// The absolute value is needed because q and -q are the same rotation. The limit allows a
    /// difference of about 1.6°; the kite's 10° turn against no turn gives cos 5° = 0.9962 and
    /// fails.
    /// </summary>
    private static void AssertNear(Quaternion expected, Quaternion actual)
        => Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.9999f, $"expected {expected}, got {actual}");
}
