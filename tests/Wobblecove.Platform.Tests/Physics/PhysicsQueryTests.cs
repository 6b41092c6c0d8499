/*
 * Checks what the circle, point and ray queries of Physics2D return: which colliders, in what
 * order, and how soon they follow a change. Each test makes its own engine, builds a scene with
 * the Kit helpers and then calls the static queries. Circle results are expected in the order of
 * making, ray hits by distance. Where a change is tested, a query comes before it, so that the
 * colliders are already filed at their old places and a stale entry would show. The last test
 * compares the queries with a direct test of each collider's shape.
 */
using System.Numerics;
using Wobblecove.Platform;

namespace Wobblecove.Platform.Tests.Physics;

public sealed class PhysicsQueryTests
{
    [Fact]
    public void A_circle_reports_every_collider_it_touches_in_the_order_they_were_made()
    {
        using var engine = new Engine();
        BoxCollider2D first = null!;
        engine.BuildScene("T", () =>
        {
            // Kept in a variable because the test later switches this box off and on and copies
            // it.
            first = Kit.Box("First", 0f, 0f);
            // Reaches from -0.2 to 0.8 on x, so it covers the origin. Being a trigger does not
            // keep a collider out of the results.
            Kit.Circle("Trigger", 0.3f, 0f).IsTrigger = true;
            // Wholly around the query circle, and big enough to sit outside the grid's cells.
            Kit.Box("Floor", 0f, 0f, 40f, 40f);
            // Starts at x = 8.5, far outside the query circle, so it must be missing under every
            // mask used below.
            Kit.Box("Far", 9f, 0f);
            Kit.Box("Ignored", 0f, 0f).GameObject.Layer = LayerMask.IgnoreRaycast;
            Kit.Box("Off", 0f, 0f).Enabled = false;
        });
        // Made after the scene was built, so it belongs behind the scene's colliders in the order.
        Kit.Box("Late", 0.1f, 0f);

        Assert.Equal(["First", "Trigger", "Floor", "Late"], Kit.Names(Physics2D.OverlapCircleAll(Vector2.Zero, 0.1f)));

        // Switched off and on again, it keeps its place: the order is the order of making.
        first.Enabled = false;
        Assert.Equal(["Trigger", "Floor", "Late"], Kit.Names(Physics2D.OverlapCircleAll(Vector2.Zero, 0.1f)));
        first.Enabled = true;
        // The copy stands where First stands but is made last, so it is expected after Late and
        // not beside the collider it was copied from.
        var copy = GameObject.Instantiate(first.GameObject);
        copy.Name = "Copy";
        Assert.Equal(["First", "Trigger", "Floor", "Late", "Copy"], Kit.Names(Physics2D.OverlapCircleAll(Vector2.Zero, 0.1f)));

        // The wider mask lets Ignored in at its place of making, between Floor and Late. Off stays
        // out, because a mask does not bring back a disabled collider.
        Assert.Equal(["First", "Trigger", "Floor", "Ignored", "Late", "Copy"], Kit.Names(Physics2D.OverlapCircleAll(Vector2.Zero, 0.1f, LayerMask.Everything)));
        // Layer holds a layer number while the query takes a bit mask, hence the shift.
        Assert.Equal(["Ignored"], Kit.Names(Physics2D.OverlapCircleAll(Vector2.Zero, 0.1f, 1 << LayerMask.IgnoreRaycast)));
        // Several colliders cover the origin at the same depth; the one made first is the answer.
        Assert.Equal("First", Physics2D.OverlapPoint(Vector2.Zero)!.Name);
        // Floor ends at x = 20, so nothing covers x = 30 and the result is null.
        Assert.Null(Physics2D.OverlapPoint(new Vector2(30f, 0f)));
    }

    [Fact]
    public void The_list_overload_clears_and_refills_the_callers_list()
    {
        // A caller may reuse one list between queries: the return value is the number found by
        // this call, and it must match what the list then holds.
        using var engine = new Engine();
        engine.BuildScene("T", () =>
        {
            Kit.Box("A", 0f, 0f);
            Kit.Box("B", 3f, 0f);
        });
        var found = new List<Collider2D>();
        var hits = new List<RaycastHit2D>();

        Assert.Equal(1, Physics2D.OverlapCircleAll(Vector2.Zero, 0.2f, found));
        // Same list as the call before. If the query appended, the list would hold A and B here.
        Assert.Equal(1, Physics2D.OverlapCircleAll(new Vector2(3f, 0f), 0.2f, found));
        Assert.Equal(["B"], Kit.Names(found));
        Assert.Equal(2, Physics2D.RaycastAll(new Vector2(-5f, 0f), Vector2.UnitX, hits));
        // The reversed ray leaves both boxes behind it. The list still holds two hits from the
        // line above, so finding nothing must empty it too.
        Assert.Equal(0, Physics2D.RaycastAll(new Vector2(-5f, 0f), -Vector2.UnitX, hits));
        Assert.Empty(hits);
    }

    [Fact]
    public void A_ray_collects_every_hit_nearest_first_with_point_and_normal()
    {
        using var engine = new Engine();
        engine.BuildScene("T", () =>
        {
            // Made before Near though it lies farther down, so the order of making cannot pass for
            // the order of distance.
            Kit.Box("Mid", 0f, -5f);
            Kit.Box("Near", 0f, -2f).IsTrigger = true;
            Kit.Box("Far", 0f, -8f);
            // Spans -1 to 1 on both axes and so surrounds the start of the ray. Such a collider
            // counts as a hit at distance 0, with the start itself as the point.
            Kit.Box("Start", 0f, 0f, 2f, 2f);
            Kit.Box("Aside", 3f, -5f);
            Kit.Box("Masked", 0f, -6.5f).GameObject.Layer = LayerMask.InteractableObject;
            Kit.Box("Ignored", 0f, -7f).GameObject.Layer = LayerMask.IgnoreRaycast;
        });

        // Not a unit vector on purpose: only its way counts.
        var hits = Physics2D.RaycastAll(Vector2.Zero, new Vector2(0f, -3f), float.PositiveInfinity, ~(1 << LayerMask.InteractableObject) & LayerMask.DefaultRaycastLayers);

        Assert.Equal(["Start", "Near", "Mid", "Far"], hits.Select(h => h.Collider!.Name));
        // Distances are in world units along the ray. Near is centred at -2 and 1 high, so its top
        // is at -1.5; measured in lengths of the direction vector, which is 3 long, that would
        // have been 0.5.
        Assert.Equal([0f, 1.5f, 4.5f, 7.5f], hits.Select(h => h.Distance));
        Assert.Equal(new Vector2(0f, -1.5f), hits[1].Point);
        // The normal points out of the face that was hit, here up against the falling ray.
        Assert.Equal(new Vector2(0f, 1f), hits[1].Normal);
        Assert.Equal(Vector2.Zero, hits[0].Point);
        Assert.Same(hits[2].Collider!.Transform, hits[2].Transform);
        // A length of 5 keeps Mid at 4.5 and drops Far at 7.5.
        Assert.Equal(["Start", "Near", "Mid"], Physics2D.RaycastAll(Vector2.Zero, -Vector2.UnitY, 5f).Select(h => h.Collider!.Name));
    }

    [Fact]
    public void A_ray_of_any_length_reaches_far_colliders_and_meets_curves_where_they_are()
    {
        using var engine = new Engine();
        engine.BuildScene("T", () =>
        {
            Kit.Box("Deep", 0f, -100000f);
            Kit.Circle("Round", 3f, 0f, 1f);
            Kit.Obj("Line").AddComponent<EdgeCollider2D>(e => e.Points = [new(6f, -1f), new(6f, 1f)]);
        });

        var down = Physics2D.RaycastAll(Vector2.Zero, -Vector2.UnitY);
        Assert.Equal("Deep", Assert.Single(down).Collider!.Name);
        // The top of the box is at -99999.5. Floats of this size are about 0.008 apart, so one
        // decimal is compared.
        Assert.Equal(99999.5f, down[0].Distance, 1);
        Assert.Empty(Physics2D.RaycastAll(Vector2.Zero, -Vector2.UnitY, 10f));

        var right = Physics2D.RaycastAll(Vector2.Zero, Vector2.UnitX);
        Assert.Equal(["Round", "Line"], right.Select(h => h.Collider!.Name));
        // The circle is centred at 3 with radius 1, so the ray meets it at x = 2. A hit on its
        // bounding box would give the same distance, since the ray runs through the centre.
        Assert.Equal(2f, right[0].Distance, 5);
        Assert.Equal(-1f, right[0].Normal.X, 5);
        Assert.Equal(6f, right[1].Distance, 5);
        Assert.Equal(new Vector2(-1f, 0f), right[1].Normal);

        // A direction of zero length points nowhere and gives no hits, and neither does a negative
        // length, though Round lies on that second ray.
        Assert.Empty(Physics2D.RaycastAll(Vector2.Zero, Vector2.Zero));
        Assert.Empty(Physics2D.RaycastAll(Vector2.Zero, Vector2.UnitX, -1f));
    }

    /// <summary>
    /// The ways a collider can end up somewhere else. Some go through a transform, its own or its
    /// parent's; others write only fields of the shape, and these need a frame before the queries
    /// see them.
    /// </summary>
    public enum Change { Move, MoveParent, Turn, Radius, Size, PointsInPlace, PointsReplaced, Offset }

    [Theory]
    [InlineData(Change.Move)]
    [InlineData(Change.MoveParent)]
    [InlineData(Change.Turn)]
    [InlineData(Change.Radius)]
    [InlineData(Change.Size)]
    [InlineData(Change.PointsInPlace)]
    [InlineData(Change.PointsReplaced)]
    [InlineData(Change.Offset)]
    public void A_query_after_a_change_sees_the_collider_where_it_is_now(Change change)
    {
        using var engine = new Engine();
        GameObject parent = null!;
        CircleCollider2D circle = null!;
        BoxCollider2D box = null!;
        PolygonCollider2D polygon = null!;
        engine.BuildScene("T", () =>
        {
            parent = Kit.Obj("Parent");
            circle = Kit.Circle("Circle", 0f, 0f, 0.4f);
            // The circle sits at the parent's origin, so moving the parent alone carries it to the
            // same spot.
            circle.Transform.SetParent(parent.Transform);
            box = Kit.Box("Box", 0f, 0f, 0.8f, 0.8f);
            polygon = Kit.Obj("Polygon").AddComponent<PolygonCollider2D>(p => p.Points = [new(-0.4f, -0.4f), new(0.4f, -0.4f), new(0f, 0.4f)]);
        });
        // Every collider is binned by a first query.
        Assert.Equal(3, Physics2D.OverlapCircleAll(Vector2.Zero, 0.1f).Length);
        var far = new Vector2(7.3f, 4.6f);

        string moved;
        switch (change)
        {
            case Change.Move: circle.Transform.Position = new Vector3(far, 0f); moved = "Circle"; break;
            case Change.MoveParent: parent.Transform.Position = new Vector3(far, 0f); moved = "Circle"; break;
            case Change.Turn:
                // A long box turned a quarter about a point far to its left.
                box.Size = new Vector2(0.8f, 0.8f);
                box.Offset = new Vector2(0f, 0f);
                box.Transform.Position = new Vector3(far.X, 0f, 0f);
                // This query files the box at (7.3, 0), leaving the circle and the polygon at the
                // origin. The turn then has to move it from there.
                Assert.Equal(2, Physics2D.OverlapCircleAll(Vector2.Zero, 0.1f).Length);
                // A quarter turn takes the offset (4.6, 0) to (0, 4.6), so from (7.3, 0) the
                // centre lands on far. No frame is stepped in this case: the new offset must be
                // picked up along with the transform change.
                box.Offset = new Vector2(far.Y, 0f);
                box.Transform.Position = new Vector3(far.X, 0f, 0f);
                box.Transform.Rotation = Kit.TurnZ(90f);
                moved = "Box";
                break;
            case Change.Radius:
                // The centre is 0.9 left of far. With radius 0.4 the circle stops 0.5 short, and
                // the query below files it there; radius 1 then covers far without any further
                // move.
                circle.Transform.Position = new Vector3(far - new Vector2(0.9f, 0f), 0f);
                Assert.Empty(Physics2D.OverlapCircleAll(far, 0.1f));
                circle.Radius = 1f;
                moved = "Circle";
                break;
            case Change.Size:
                box.Transform.Position = new Vector3(far.X, far.Y - 2f, 0f);
                Assert.Equal(2, Physics2D.OverlapCircleAll(Vector2.Zero, 0.1f).Length);
                // Centred at y = 2.6, the box grows from 2.2..3.0 to 0.5..4.7, which takes in far
                // at 4.6 and still clears the origin.
                box.Size = new Vector2(0.8f, 4.2f);
                moved = "Box";
                break;
            case Change.PointsInPlace:
                // The elements are written without assigning Points. Halved by the scale below,
                // the corner at (14.6, 9.2) comes to lie exactly on far, so the later checks touch
                // the polygon at its boundary. The scale is a transform change, and this case
                // steps no frame.
                polygon.Points[2] = far * 2f;
                polygon.Points[0] = far * 2f - new Vector2(0f, 1f);
                polygon.Points[1] = far * 2f - new Vector2(1f, 0f);
                polygon.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f);
                moved = "Polygon";
                break;
            case Change.PointsReplaced: polygon.Points = [far + new Vector2(-1f, -1f), far + new Vector2(1f, -1f), far + new Vector2(0f, 1f)]; moved = "Polygon"; break;
            default: box.Offset = far; moved = "Box"; break;
        }

        if (change is Change.Radius or Change.Size or Change.PointsReplaced or Change.Offset)
        {
            // A collider asked itself knows its new shape at once; the queries read shape fields once a frame.
            Assert.True(GameObject.Find(moved)!.GetComponent<Collider2D>()!.OverlapPoint(far));
            engine.Step();
        }
        // Both halves matter: the collider must be gone from its old place as well as found at the
        // new one.
        Assert.DoesNotContain(moved, Kit.Names(Physics2D.OverlapCircleAll(Vector2.Zero, 0.1f)));
        Assert.Equal([moved], Kit.Names(Physics2D.OverlapCircleAll(far, 0.1f)));
        Assert.Equal(moved, Assert.Single(Physics2D.RaycastAll(far + new Vector2(0f, 20f), -Vector2.UnitY, 100f)).Collider!.Name);
        Assert.Equal(moved, Physics2D.OverlapPoint(far)!.Name);
    }

    /// <summary>
    /// The broad phase must find exactly what testing every collider finds: a crowded scene of every kind and
    /// size, asked with circles and rays of every way and length, before and after half the scene moves.
    /// </summary>
    [Fact]
    public void The_broad_phase_finds_exactly_what_testing_every_collider_finds()
    {
        using var engine = new Engine();
        var all = new List<Collider2D>();
        // The fixed seed repeats the same scene and queries on each run. Every value comes from
        // this one sequence, so adding or removing a draw changes all that follow it.
        var random = new Random(20240611);
        float R(float lo, float hi) => lo + (float)random.NextDouble() * (hi - lo);
        engine.BuildScene("T", () =>
        {
            for (int i = 0; i < 400; i++)
            {
                var go = Kit.Obj("C" + i, R(-20f, 20f), R(-5f, 5f));
                go.Transform.Rotation = Kit.TurnZ(R(0f, 360f));
                go.Transform.LocalScale = new Vector3(R(0.5f, 2f), R(0.5f, 2f), 1f);
                if (i % 23 == 0) go.Layer = LayerMask.IgnoreRaycast;
                // The kinds take turns by i % 4. The 30 by 2 box needs i divisible by both 4 and
                // 50, so it comes at 0, 100, 200 and 300. With both its draws at 1, the polygon is
                // dented inward at (0.3, 0.3).
                Collider2D c = (i % 4) switch
                {
                    0 => go.AddComponent<BoxCollider2D>(b => b.Size = i % 50 == 0 ? new Vector2(30f, 2f) : new Vector2(R(0.1f, 2f), R(0.1f, 2f))),
                    1 => go.AddComponent<CircleCollider2D>(b => b.Radius = R(0.05f, 1f)),
                    2 => go.AddComponent<PolygonCollider2D>(p => p.Points = [new(0f, 0f), new(R(0.5f, 1.5f), 0f), new(0.3f, 0.3f), new(0f, R(0.5f, 1.5f))]),
                    _ => go.AddComponent<EdgeCollider2D>(e => e.Points = [new(R(-1f, 0f), 0f), new(R(0f, 1f), R(-1f, 1f)), new(R(1f, 2f), 0f)]),
                };
                c.IsTrigger = i % 5 == 0;
                // Appended in the order of making, which the circle comparison below relies on.
                all.Add(c);
            }
        });

        void Check()
        {
            for (int q = 0; q < 150; q++)
            {
                var p = new Vector2(R(-25f, 25f), R(-8f, 8f));
                float r = q % 10 == 0 ? R(3f, 12f) : R(0f, 0.6f);
                // The reference answer: each live collider's own shape is asked, with the default
                // mask written out as a layer test. Filtering keeps the list's order, so the
                // circle results are compared in order too.
                var expected = all.Where(c => c.IsLive && c.GameObject.Layer != LayerMask.IgnoreRaycast && c.Shape.OverlapsCircle(p, r));
                Assert.Equal(Kit.Names(expected), Kit.Names(Physics2D.OverlapCircleAll(p, r)));

                float angle = R(0f, MathF.Tau);
                var d = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
                float length = q % 3 == 0 ? float.PositiveInfinity : R(0f, 30f);
                var o = new Vector2(R(-30f, 30f), R(-10f, 10f));
                var hits = Physics2D.RaycastAll(o, d, length);
                var expectedHits = all
                    .Where(c => c.IsLive && c.GameObject.Layer != LayerMask.IgnoreRaycast && c.Shape.Raycast(o, d, length, out _, out _))
                    .Select(c => c.Name).Order();
                // Names are sorted on both sides because the reference is in order of making and
                // the hits are by distance. The loop below checks the distance order, with ties
                // allowed.
                Assert.Equal(expectedHits, hits.Select(h => h.Collider!.Name).Order());
                for (int i = 1; i < hits.Length; i++) Assert.True(hits[i - 1].Distance <= hits[i].Distance);
            }
        }

        Check();
        // Moves the even half of the scene and switches off every third of those, so the second
        // check meets moved, disabled and untouched colliders together. No frame is stepped in
        // between.
        for (int i = 0; i < all.Count; i += 2)
        {
            all[i].Transform.Position = new Vector3(R(-20f, 20f), R(-5f, 5f), 0f);
            if (i % 6 == 0) all[i].Enabled = false;
        }
        Check();
    }
}
