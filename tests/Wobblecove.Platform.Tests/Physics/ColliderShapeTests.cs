/*
 * Checks collider geometry: which points and circles touch a shape, its world bounds, how a new
 * box gets its size, and whether two shapes overlap. Make builds one sample collider for a Shape
 * value, and the tables of circle hits and bounds share those samples, so changing a sample shifts
 * the expected numbers in both. Each test makes its own engine and creates its colliders inside
 * BuildScene, keeping them in captured variables. Apart from the test that destroys a box, none
 * steps the engine, so the answers have to follow the current state without a frame in between.
 */
using System.Numerics;
using Wobblecove.Platform;

namespace Wobblecove.Platform.Tests.Physics;

public sealed class ColliderShapeTests
{
    /// <summary>
    /// ChildOfTurnedParent has no case of its own in Make but is its default, so a new value
    /// without a case would quietly be built as that one.
    /// </summary>
    public enum Shape { Box, TurnedBox, StretchedBox, Circle, StretchedCircle, OffsetCircle, Notched, Edge, ThickEdge, ChildOfTurnedParent }

    /// <summary>One collider of each kind at the origin, the way scene data sets them up.</summary>
    private static Collider2D Make(Shape shape)
    {
        switch (shape)
        {
            case Shape.Box:
                // One unit square without further arguments, so its sides lie at -0.5 and 0.5.
                return Kit.Box("S", 0f, 0f);
            case Shape.TurnedBox:
            {
                // Long and thin, so that the turn matters: its half sizes are 1 and 0.25, and at
                // 45 degrees its bounds have wide empty corners for a wrong test to hit.
                var box = Kit.Box("S", 0f, 0f, 2f, 0.5f);
                box.Transform.Rotation = Kit.TurnZ(45f);
                return box;
            }
            case Shape.StretchedBox:
            {
                var box = Kit.Box("S", 0f, 0f);
                box.Transform.LocalScale = new Vector3(3f, 1f, 1f);
                return box;
            }
            case Shape.Circle:
                return Kit.Circle("S", 0f, 0f);
            case Shape.StretchedCircle:
            {
                var circle = Kit.Circle("S", 0f, 0f);
                // A circle does not become an ellipse: the larger scale counts in both directions,
                // so the radius of 0.5 becomes 1 in y as well.
                circle.Transform.LocalScale = new Vector3(2f, 1f, 1f);
                return circle;
            }
            case Shape.OffsetCircle:
                // The object's position and the collider's offset add up, which puts the centre at
                // x 1 + 2 = 3 and leaves nothing at the object itself.
                return Kit.Obj("S", 1f, 0f).AddComponent<CircleCollider2D>(c => c.Offset = new Vector2(2f, 0f));
            case Shape.Notched:
                // A U: a base from y -1 to -0.5 and two arms up to y 1, with the notch between x -0.5 and 0.5.
                return Kit.Obj("S").AddComponent<PolygonCollider2D>(c => c.Points =
                [
                    new(-1f, -1f), new(1f, -1f), new(1f, 1f), new(0.5f, 1f),
                    new(0.5f, -0.5f), new(-0.5f, -0.5f), new(-0.5f, 1f), new(-1f, 1f),
                ]);
            case Shape.Edge:
                // Open: the line from (0, 1) back to (-1, 0) is not part of it, so it encloses nothing.
                return Kit.Obj("S").AddComponent<EdgeCollider2D>(c => c.Points = [new(-1f, 0f), new(1f, 0f), new(0f, 1f)]);
            case Shape.ThickEdge:
                return Kit.Obj("S").AddComponent<EdgeCollider2D>(c =>
                {
                    c.Points = [new(-1f, 0f), new(1f, 0f)];
                    // Pads the line on both sides and past its ends, so it reaches y 0.15 and x
                    // 1.15.
                    c.EdgeRadius = 0.15f;
                });
            default:
            {
                // A parent at (2, 0) turned a quarter: the child's wide box stands upright around (2, 1).
                var parent = Kit.Obj("P", 2f, 0f);
                parent.Transform.Rotation = Kit.TurnZ(90f);
                var child = new GameObject("S");
                // With keepWorld false the child takes on the parent's turn. Its local (1, 0) then
                // points up, giving the centre (2, 1), and the 2 by 0.5 box covers x 1.75 to 2.25
                // and y 0 to 2.
                child.Transform.SetParent(parent.Transform, keepWorld: false);
                child.Transform.LocalPosition = new Vector3(1f, 0f, 0f);
                return child.AddComponent<BoxCollider2D>(c => c.Size = new Vector2(2f, 0.5f));
            }
        }
    }

    /// <summary>
    /// Exact contact counts as touching: a circle of 0.4 at x 0.9 just meets one of 0.5 at the
    /// origin. Off the box's corner, (0.6, 0.6) is 0.141 away and misses with 0.1, while (0.55,
    /// 0.55) is 0.071 away and hits with 0.08. For the turned box, (0.7, -0.7) lies 0.99 from the
    /// centre across the short side, 0.74 from the surface, so 0.7 misses and 0.8 hits. The thick
    /// edge adds its 0.15 to the circle's 0.1, so it is met at 0.2 but not at 0.3.
    /// </summary>
    [Theory]
    [InlineData(Shape.Box, 0f, 0f, 0.1f, true)]
    [InlineData(Shape.Box, 0.6f, 0f, 0.1f, true)] // touching the right side
    [InlineData(Shape.Box, 0.7f, 0f, 0.1f, false)]
    [InlineData(Shape.Box, 0.6f, 0.6f, 0.1f, false)] // off the corner, though inside the box's bounds grown by the radius
    [InlineData(Shape.Box, 0.55f, 0.55f, 0.08f, true)]
    [InlineData(Shape.Box, 3f, 0f, 5f, true)] // the box lies wholly inside the circle
    [InlineData(Shape.TurnedBox, 0.7f, 0.7f, 0f, true)]
    [InlineData(Shape.TurnedBox, 0.7f, -0.7f, 0f, false)] // inside its bounds, outside the box
    [InlineData(Shape.TurnedBox, 0.7f, -0.7f, 0.7f, false)]
    [InlineData(Shape.TurnedBox, 0.7f, -0.7f, 0.8f, true)]
    [InlineData(Shape.StretchedBox, 1.4f, 0f, 0f, true)]
    [InlineData(Shape.StretchedBox, 1.6f, 0f, 0f, false)]
    [InlineData(Shape.StretchedBox, 0f, 0.6f, 0f, false)]
    [InlineData(Shape.Circle, 0f, 0f, 0.1f, true)]
    [InlineData(Shape.Circle, 0.9f, 0f, 0.4f, true)] // touching
    [InlineData(Shape.Circle, 1f, 0f, 0.4f, false)]
    [InlineData(Shape.Circle, 0f, 0f, 3f, true)]
    [InlineData(Shape.StretchedCircle, 0f, 0.9f, 0f, true)] // round, with the larger axis
    [InlineData(Shape.StretchedCircle, 0f, 1.1f, 0f, false)]
    [InlineData(Shape.OffsetCircle, 3f, 0f, 0f, true)]
    [InlineData(Shape.OffsetCircle, 1f, 0f, 0f, false)]
    [InlineData(Shape.Notched, 0f, 0.5f, 0f, false)] // in the notch
    [InlineData(Shape.Notched, 0f, 0.5f, 0.4f, false)]
    [InlineData(Shape.Notched, 0f, 0.5f, 0.5f, true)] // touching both arms
    [InlineData(Shape.Notched, 0f, -0.75f, 0f, true)]
    [InlineData(Shape.Notched, 0.75f, 0.5f, 0f, true)]
    [InlineData(Shape.Notched, 1.2f, 0f, 0.1f, false)]
    [InlineData(Shape.Edge, 0f, 0.1f, 0.1f, true)] // touching the line
    [InlineData(Shape.Edge, 0f, 0.2f, 0.1f, false)]
    [InlineData(Shape.Edge, 0.2f, 0.3f, 0.1f, false)] // within the open outline: an edge has no inside
    [InlineData(Shape.Edge, 0.5f, 0.5f, 0f, true)]
    [InlineData(Shape.ThickEdge, 0f, 0.2f, 0.1f, true)]
    [InlineData(Shape.ThickEdge, 0f, 0.3f, 0.1f, false)]
    [InlineData(Shape.ThickEdge, 1.2f, 0f, 0.1f, true)] // round past its end
    [InlineData(Shape.ThickEdge, 0f, 0.1f, 0f, true)]
    [InlineData(Shape.ChildOfTurnedParent, 2f, 1.9f, 0f, true)]
    [InlineData(Shape.ChildOfTurnedParent, 2.4f, 1f, 0f, false)]
    [InlineData(Shape.ChildOfTurnedParent, 2.2f, 0.1f, 0f, true)]
    public void A_circle_finds_the_shape_when_it_touches_it(Shape shape, float x, float y, float radius, bool touches)
    {
        using var engine = new Engine();
        engine.BuildScene("T", () => Make(shape));

        var found = Physics2D.OverlapCircleAll(new Vector2(x, y), radius);

        // The shape has to be listed once and under its own name; a miss gives an empty array.
        Assert.Equal(touches ? ["S"] : Array.Empty<string>(), Kit.Names(found));
        // A circle of radius zero is a point, so the scene query and the collider's own point test
        // must agree. The length is checked first because a miss leaves no element to ask.
        if (radius == 0f) Assert.Equal(touches, found.Length > 0 && found[0].OverlapPoint(new Vector2(x, y)));
    }

    /// <summary>
    /// Bounds are the smallest upright rectangle around the shape as placed in the world, with
    /// scale, turn, offset and edge radius included. The thick edge, for example, ends at 1 + 0.15
    /// = 1.15.
    /// </summary>
    [Theory]
    [InlineData(Shape.Box, -0.5f, -0.5f, 0.5f, 0.5f)]
    [InlineData(Shape.TurnedBox, -0.883883f, -0.883883f, 0.883883f, 0.883883f)] // (1 + 0.25) × cos 45°
    [InlineData(Shape.StretchedBox, -1.5f, -0.5f, 1.5f, 0.5f)]
    [InlineData(Shape.StretchedCircle, -1f, -1f, 1f, 1f)]
    [InlineData(Shape.OffsetCircle, 2.5f, -0.5f, 3.5f, 0.5f)]
    [InlineData(Shape.ThickEdge, -1.15f, -0.15f, 1.15f, 0.15f)]
    [InlineData(Shape.ChildOfTurnedParent, 1.75f, 0f, 2.25f, 2f)]
    public void World_bounds_follow_the_transform(Shape shape, float minX, float minY, float maxX, float maxY)
    {
        using var engine = new Engine();
        // Set by the callback, which BuildScene runs before it returns, so the null is gone by the
        // time the collider is read.
        Collider2D collider = null!;
        engine.BuildScene("T", () => collider = Make(shape));

        var b = collider.Bounds;

        Assert.Equal(minX, b.Min.X, 4);
        Assert.Equal(minY, b.Min.Y, 4);
        Assert.Equal(maxX, b.Max.X, 4);
        Assert.Equal(maxY, b.Max.Y, 4);
    }

    [Fact]
    public void A_switched_off_or_inactive_collider_has_empty_bounds_that_contain_nothing()
    {
        using var engine = new Engine();
        BoxCollider2D box = null!;
        engine.BuildScene("T", () => box = Kit.Box("B", 0f, 0f));
        // Shows that the box does cover the origin while it is on; without this the refusals below
        // would prove little.
        Assert.True(box.Bounds.Contains(new Vector2(0f, 0f)));

        box.Enabled = false;
        Assert.True(box.Bounds.IsEmpty);
        Assert.False(box.Bounds.Contains(Vector2.Zero));
        Assert.False(box.Bounds.Contains(new Vector3(0f, 0f, 0f)));
        // Empty bounds still report a plain size of zero, so code that reads the size needs no
        // special case.
        Assert.Equal(Vector2.Zero, box.Bounds.Size);
        Assert.False(box.OverlapPoint(Vector2.Zero));

        // Switched on again first, so that the empty bounds below come from the inactive object
        // alone.
        box.Enabled = true;
        box.GameObject.SetActive(false);
        Assert.True(box.Bounds.IsEmpty);

        box.GameObject.SetActive(true);
        // The full size is back at once: the collider keeps its own size while it is off.
        Assert.Equal(new Vector2(1f, 1f), box.Bounds.Size);
        // A default value is empty too. Taken as a point of no size at the origin, it would lie
        // within this box and the test would fail.
        Assert.False(default(Bounds2D).Intersects(box.Bounds));
    }

    [Fact]
    public void Bounds_and_point_tests_see_a_move_at_once()
    {
        using var engine = new Engine();
        BoxCollider2D box = null!;
        engine.BuildScene("T", () => box = Kit.Box("B", 0f, 0f));

        // No step is made between a change and the next question, so a bound or outline kept from
        // before the change would show up as a wrong answer.
        box.Transform.Position = new Vector3(5f, 1f, 0f);
        Assert.Equal(new Vector2(5f, 1f), box.Bounds.Center);
        box.Size = new Vector2(4f, 2f);
        // Around (5, 1) the new size of 4 by 2 covers x 3 to 7 and y 0 to 2, so the point is just
        // inside. The offset of 10 then moves the box to x 13 to 17 and leaves the point behind.
        Assert.True(box.OverlapPoint(new Vector2(6.9f, 1.9f)));
        box.Offset = new Vector2(10f, 0f);
        Assert.False(box.OverlapPoint(new Vector2(6.9f, 1.9f)));
        Assert.Equal(new Vector2(15f, 1f), box.Bounds.Center);
    }

    /// <summary>
    /// In the second row the source still carries its centre and size but says it has no rectangle,
    /// so both must be ignored in favour of one unit at the object's position.
    /// </summary>
    [Theory]
    [InlineData(true, 0.25f, -0.5f, 2f, 1f)] // takes the picture's rectangle
    [InlineData(false, 0f, 0f, 1f, 1f)] // no picture: one unit
    public void A_box_added_without_a_size_takes_the_rectangle_its_object_shows(bool hasRect, float cx, float cy, float w, float h)
    {
        using var engine = new Engine();
        BoxCollider2D box = null!;
        engine.BuildScene("T", () =>
        {
            var go = Kit.Obj("Shirt", 3f, 0f);
            // Added ahead of the box, which takes over the rectangle when it is added itself.
            go.AddComponent<FakeShapeSource>(s =>
            {
                s.HasRect = hasRect;
                s.Center = new Vector2(0.25f, -0.5f);
                s.Size = new Vector2(2f, 1f);
            });
            box = go.AddComponent<BoxCollider2D>();
        });

        Assert.Equal(new Vector2(w, h), box.Size);
        Assert.Equal(new Vector2(cx, cy), box.Offset);
        // The rectangle is relative to the object: its centre of 0.25 becomes 3.25 in the world.
        Assert.Equal(new Vector2(3f + cx, cy), box.Bounds.Center);
    }

    [Fact]
    public void A_box_replaced_at_run_time_takes_the_picture_shown_now_and_a_set_size_is_kept()
    {
        using var engine = new Engine();
        GameObject item = null!;
        engine.BuildScene("T", () =>
        {
            item = Kit.Obj("Shirt");
            item.AddComponent<FakeShapeSource>(s => s.Size = new Vector2(1f, 1f));
            item.AddComponent<BoxCollider2D>();
            // The callback sets a size, and the one shown by the source must not replace it.
            Kit.Obj("Sized").AddComponent<FakeShapeSource>().GameObject.AddComponent<BoxCollider2D>(b => b.Size = new Vector2(0.2f, 0.3f));
        });

        // The picture changes (the shirt unfolds); the old box goes at the end of the frame, the new one comes now.
        item.GetComponent<FakeShapeSource>()!.Size = new Vector2(3f, 2f);
        // The removal waits for the end of the frame, so until the step below the object carries
        // both boxes; only after it can GetComponent be expected to return the new one.
        GameObject.Destroy(item.GetComponent<BoxCollider2D>());
        var fresh = item.AddComponent<BoxCollider2D>();
        engine.Step();

        Assert.Equal(new Vector2(3f, 2f), fresh.Size);
        Assert.Same(fresh, item.GetComponent<BoxCollider2D>());
        Assert.Equal(new Vector2(0.2f, 0.3f), GameObject.Find("Sized")!.GetComponent<BoxCollider2D>()!.Size);
        // The point lies inside the 3 by 2 box, which reaches 1.5 and 1, but outside the old unit
        // box and the small one, so only the new collider can be what is found.
        Assert.Equal(["Shirt"], Kit.Names(Physics2D.OverlapCircleAll(new Vector2(1.4f, 0.9f), 0f)));
    }

    /// <summary>
    /// The touching boxes share part of the side at x 0.5, and a shared side is enough. In the
    /// notch, which is 0.5 to either side of the centre, a circle of 0.45 stays clear and one of
    /// 0.55 reaches the arms.
    /// </summary>
    [Theory]
    [InlineData("box-turned-box", false)] // a corner gap between two boxes whose bounds overlap
    [InlineData("box-touching-box", true)]
    [InlineData("edge-through-box", true)] // the line crosses the box with no point inside it
    [InlineData("edge-inside-polygon", true)]
    [InlineData("circle-in-notch", false)]
    [InlineData("circle-on-arm", true)]
    public void Two_shapes_touch_when_they_share_a_point(string pair, bool touch)
    {
        using var engine = new Engine();
        Collider2D a = null!, b = null!;
        engine.BuildScene("T", () =>
        {
            switch (pair)
            {
                case "box-turned-box":
                    a = Kit.Box("A", 0f, 0f);
                    b = Kit.Box("B", 1.25f, 1.25f);
                    // Turned by 45 degrees, B faces A's corner with a flat side 0.5 from its
                    // centre. The corner (0.5, 0.5) is about 1.06 from that centre, which leaves a
                    // gap of 0.56.
                    b.Transform.Rotation = Kit.TurnZ(45f);
                    break;
                case "box-touching-box":
                    a = Kit.Box("A", 0f, 0f);
                    b = Kit.Box("B", 1f, 0.5f);
                    break;
                case "edge-through-box":
                    a = Kit.Box("A", 0f, 0f);
                    // Both ends lie far outside the box, so only a test of line against side can
                    // find the contact.
                    b = Kit.Obj("B").AddComponent<EdgeCollider2D>(e => e.Points = [new(-3f, 0.2f), new(3f, 0.2f)]);
                    break;
                case "edge-inside-polygon":
                    a = Make(Shape.Notched);
                    // The line lies within the right arm, between x 0.5 and 1, and crosses no
                    // side, so the contact is found only by asking whether one of its points is
                    // inside.
                    b = Kit.Obj("B").AddComponent<EdgeCollider2D>(e => e.Points = [new(0.6f, 0.5f), new(0.9f, 0.5f)]);
                    break;
                case "circle-in-notch":
                    a = Make(Shape.Notched);
                    b = Kit.Circle("B", 0f, 0.5f, 0.45f);
                    break;
                default:
                    a = Make(Shape.Notched);
                    b = Kit.Circle("B", 0f, 0.5f, 0.55f);
                    break;
            }
        });

        // Asked in both directions, because the answer must not depend on which shape is asked
        // about the other, even when they are of different kinds.
        Assert.Equal(touch, a.Shape.Overlaps(b.Shape));
        Assert.Equal(touch, b.Shape.Overlaps(a.Shape));
    }
}
