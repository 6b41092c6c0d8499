/*
 * Checks the transform hierarchy: how local and world values convert through parents, what
 * reparenting keeps, how children are ordered and found by path, and how Euler degrees map to
 * rotations. Each test builds a few objects, changes one transform and compares the values read
 * back with numbers worked out by hand. No test steps the engine, so the results must be right as
 * soon as a property is set.
 */
using System.Numerics;
using Wobblecove.Platform;
using static Wobblecove.Platform.Tests.TestScenes;

namespace Wobblecove.Platform.Tests.Core;

public sealed class TransformTests : IDisposable
{
    /// <summary>
    /// The object helpers take no engine argument, yet their objects land in this engine's active
    /// scene, so it has to exist before a test body runs. xUnit creates the class anew for each
    /// test, which gives each one an empty scene.
    /// </summary>
    private readonly Engine _engine = new();

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void World_position_goes_through_the_parents_scale_rotation_and_position()
    {
        var parent = Object("Parent");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        parent.Transform.LocalScale = new Vector3(2, 2, 1);
        var child = Object("Child", parent, new Vector3(1, 0, 0));

        // One unit along the parent's x, doubled, turned a quarter to the left: two units up.
        VectorAssert.Near(new Vector3(10, 2, 0), child.Transform.Position);

        // The way back undoes the parent's steps in reverse: (10, -4) less (10, 0) is (0, -4),
        // turned back a quarter it is (-4, 0), and halved it is (-2, 0).
        child.Transform.Position = new Vector3(10, -4, 0);
        VectorAssert.Near(new Vector3(-2, 0, 0), child.Transform.LocalPosition);
        VectorAssert.Near(new Vector3(0, 0, 90), child.Transform.EulerAnglesDegrees);
    }

    [Fact]
    public void Moving_a_parent_moves_its_descendants()
    {
        var a = Object("A");
        var b = Object("B", a, new Vector3(1, 1, 0));
        var c = Object("C", b, new Vector3(1, 0, 0));
        // Without this read there would be no stale matrix to catch: the move of A must reach C
        // two levels down, giving (5, 5) + (1, 1) + (1, 0) = (7, 6).
        _ = c.Transform.Position; // the world matrices are cached now
        a.Transform.Position = new Vector3(5, 5, 0);
        VectorAssert.Near(new Vector3(7, 6, 0), c.Transform.Position);
    }

    /// <summary>
    /// The object stands at world x 3 and the parent at 2. Keeping the world value leaves 3 and
    /// makes the local one 3 - 2 = 1; keeping the local value leaves 3 and moves the object to 2 +
    /// 3 = 5.
    /// </summary>
    [Theory]
    [InlineData(true, 3f, 1f)]
    [InlineData(false, 5f, 3f)]
    public void SetParent_keeps_world_or_local_values(bool keepWorld, float expectedWorldX, float expectedLocalX)
    {
        var parent = Object("Parent");
        parent.Transform.Position = new Vector3(2, 0, 0);
        var obj = Object("Obj");
        obj.Transform.Position = new Vector3(3, 0, 0);
        obj.Transform.SetParent(parent.Transform, keepWorld);

        Assert.Equal(expectedWorldX, obj.Transform.Position.X, 4);
        Assert.Equal(expectedLocalX, obj.Transform.LocalPosition.X, 4);
    }

    [Fact]
    public void SetParent_with_keepWorld_keeps_world_rotation_and_scale()
    {
        var parent = Object("Parent");
        parent.Transform.LocalEulerAngles = new Vector3(0, 0, 30);
        parent.Transform.LocalScale = new Vector3(2, 4, 1);
        var obj = Object("Obj");
        obj.Transform.LocalEulerAngles = new Vector3(0, 0, 45);
        obj.Transform.SetParent(parent.Transform, keepWorld: true);

        Assert.Equal(45f, obj.Transform.EulerAnglesDegrees.Z, 3);
        // The parent's 30 degrees are taken out of the local angle: 45 - 30 = 15.
        Assert.Equal(15f, obj.Transform.LocalEulerAngles.Z, 3);
        VectorAssert.Near(new Vector3(1, 1, 1), obj.Transform.LossyScale);

        // Called without keepWorld, so this also fixes the default: the local angle becomes the
        // world's 45, where keeping local values would have left 15.
        obj.Transform.SetParent(null);
        Assert.Null(obj.Transform.Parent);
        Assert.Contains(obj, _engine.Scenes.ActiveScene.RootObjects);
        Assert.Equal(45f, obj.Transform.LocalEulerAngles.Z, 3);
    }

    [Fact]
    public void A_transform_cannot_become_the_child_of_its_own_descendant()
    {
        var a = Object("A");
        var b = Object("B", a);
        // Accepting this would close a loop, and a walk from either object up to its root would
        // not end.
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(b.Transform));
    }

    [Fact]
    public void Children_keep_their_order_and_sibling_indices_can_be_changed()
    {
        var p = Object("P");
        var a = Object("A", p);
        var b = Object("B", p);
        var c = Object("C", p);
        Assert.Equal(3, p.Transform.ChildCount);
        Assert.Equal([a, b, c], Enumerable.Range(0, 3).Select(i => p.Transform.GetChild(i).GameObject));

        // The others shift to make room: A, B, C becomes C, A, B, and sending A to the end then
        // gives C, B, A.
        c.Transform.SetSiblingIndex(0);
        Assert.Equal(["C", "A", "B"], Enumerable.Range(0, 3).Select(i => p.Transform.GetChild(i).GameObject.Name));
        Assert.Equal(2, b.Transform.GetSiblingIndex());
        a.Transform.SetAsLastSibling();
        Assert.Equal(2, a.Transform.GetSiblingIndex());
        Assert.Same(a.Transform, p.Transform.Find("A"));
    }

    [Fact]
    public void Find_walks_a_path_of_child_names()
    {
        var root = Object("Character");
        var meshes = Object("SpriteMeshes", root);
        var arm = Object("LeftArm_2", meshes);
        Assert.Same(arm.Transform, root.Transform.Find("SpriteMeshes/LeftArm_2"));
        // A missing name gives null and does not throw, so callers can probe for optional parts.
        Assert.Null(root.Transform.Find("SpriteMeshes/RightArm_2"));
    }

    public static TheoryData<float, float, float> EulerCases => new()
    {
        { 0, 0, 0 },
        { 0, 0, 90 },
        { 0, 0, 335 },
        { 0, 60, 0 },
        { 30, 45, 60 },
        { 350, 10, 200 },
        { 0, 180, 25 },
    };

    [Theory]
    [MemberData(nameof(EulerCases))]
    public void Euler_degrees_survive_a_round_trip_through_the_rotation(float x, float y, float z)
    {
        var obj = Object("Obj");
        obj.Transform.LocalEulerAngles = new Vector3(x, y, z);
        var back = obj.Transform.LocalEulerAngles;
        // Angles are not compared directly, since different triples can describe one turn. The dot
        // product is taken without its sign because q and -q are the same rotation; a size near 1
        // means the two agree.
        var again = EulerAngles.ToQuaternion(back);
        // The same rotation, whichever of its two Euler spellings comes back.
        Assert.True(MathF.Abs(Quaternion.Dot(again, obj.Transform.LocalRotation)) > 0.9999f, $"({x}, {y}, {z}) came back as {back}");
        // InRange includes both ends, so 360 itself is accepted; negative angles are not.
        Assert.All([back.X, back.Y, back.Z], a => Assert.InRange(a, 0f, 360f));
    }

    [Fact]
    public void Euler_angles_apply_z_first_then_x_then_y()
    {
        // A quarter turn about z then a quarter about y: x goes to y (z turn), stays on y (y turn).
        var q = EulerAngles.ToQuaternion(new Vector3(0, 90, 90));
        // The opposite order would show here: a y turn first takes x to -z, and the z turn then
        // leaves it there.
        VectorAssert.Near(new Vector3(0, 1, 0), Vector3.Transform(Vector3.UnitX, q));
        // And y goes to -x (z turn), then to +z (y turn).
        VectorAssert.Near(new Vector3(0, 0, 1), Vector3.Transform(Vector3.UnitY, q));
    }

    [Fact]
    public void A_turn_about_y_makes_the_object_narrower_on_screen()
    {
        var obj = Object("Door");
        obj.Transform.LocalEulerAngles = new Vector3(0, 60, 0);
        // The point one unit along x lands at cos 60° = 0.5; the rest of its length goes into
        // depth, which does not show in x.
        var edge = obj.Transform.TransformPoint(new Vector3(1, 0, 0));
        Assert.Equal(0.5f, edge.X, 4);
    }
}
