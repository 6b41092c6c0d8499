/*
 * Checks the solver that turns the bones of a chain until its end meets a handle. Most tests let
 * Arm.Build lay out two bones of length 1 inside a BuildScene callback, place the handle, run one
 * frame with Engine.Step and then read world positions. The solver does its work within that
 * frame, after the behaviours' Update. Near compares within a small margin, while the reaching
 * tests use a distance bound, since the solver may stop short of the exact point.
 */
using System.Numerics;
using Wobblecove.Platform;
using static Wobblecove.Platform.Tests.Rendering.RenderFixture;

namespace Wobblecove.Platform.Tests.Rendering;

public sealed class CcdSolver2DTests
{
    /// <summary>A two-bone arm along x from the origin: shoulder, elbow at 1, effector (hand) at 2; the handle is a root object.</summary>
    private sealed class Arm
    {
        public Transform Shoulder = null!;
        public Transform Elbow = null!;
        public Transform Hand = null!;
        public Transform Handle = null!;
        public CcdSolver2D Solver = null!;

        public static Arm Build(Vector3 handle, float weight = 1f)
        {
            var arm = new Arm();
            arm.Shoulder = new GameObject("Shoulder").Transform;
            arm.Elbow = new GameObject("Elbow").Transform;
            // Parented first and offset afterwards, so the offset counts from the parent: the
            // elbow lands at x 1 and the hand, in the same way, at x 2.
            arm.Elbow.SetParent(arm.Shoulder, keepWorld: false);
            arm.Elbow.LocalPosition = new Vector3(1, 0, 0);
            arm.Hand = new GameObject("Hand").Transform;
            arm.Hand.SetParent(arm.Elbow, keepWorld: false);
            arm.Hand.LocalPosition = new Vector3(1, 0, 0);
            arm.Handle = new GameObject("Handle").Transform;
            arm.Handle.Position = handle;
            arm.Solver = arm.Shoulder.GameObject.AddComponent<CcdSolver2D>(s =>
            {
                s.Effector = arm.Hand;
                s.Target = arm.Handle;
                // Counts the bones that turn, the shoulder and the elbow; the hand is the effector
                // and is not counted.
                s.ChainLength = 2;
                s.Weight = weight;
            });
            return arm;
        }

        /// <summary>
        /// The solver may turn bones but not stretch or shift them. Without this check a hand that
        /// got to the handle by lengthening a bone or moving the shoulder would pass.
        /// </summary>
        public void AssertLengthsKept()
        {
            Near(1f, Vector3.Distance(Shoulder.Position, Elbow.Position));
            Near(1f, Vector3.Distance(Elbow.Position, Hand.Position));
            Near(Vector3.Zero, Shoulder.Position);
        }
    }

    /// <summary>
    /// The arm reaches 2 units from the shoulder, and each handle lies nearer: 0.3, -1.6 is about
    /// 1.63 away, and 1.9, 0.1 about 1.90, close to full stretch.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(0f, 1.5f)]
    [InlineData(-1.2f, 0.4f)]
    [InlineData(0.3f, -1.6f)]
    [InlineData(1.9f, 0.1f)]
    [InlineData(1.5f, 0f)]  // on the straight chain's own line: plain descent would never fold it
    [InlineData(-0.5f, 0f)] // behind the root, on the line
    public void The_end_reaches_a_reachable_handle_within_tolerance_and_bones_keep_their_lengths(float x, float y)
    {
        using var engine = new Engine();
        Arm arm = null!;
        engine.BuildScene("T", () => arm = Arm.Build(new Vector3(x, y, 0)));
        engine.Step();

        // The solver may stop anywhere within its tolerance, so that is the bound; the extra 1e-4
        // leaves room for float rounding.
        Assert.True(Vector3.Distance(arm.Hand.Position, new Vector3(x, y, 0)) <= arm.Solver.Tolerance + 1e-4f,
            $"hand at {arm.Hand.Position}");
        arm.AssertLengthsKept();
    }

    [Theory]
    [InlineData(2f, 1.5f)]
    [InlineData(1f, 0f)]
    [InlineData(-1f, -2f)]
    [InlineData(2.9f, 0.2f)]
    public void A_longer_chain_reaches_too_and_only_the_bones_in_its_length_turn(float x, float y)
    {
        using var engine = new Engine();
        var joints = new Transform[4];
        Transform hand = null!;
        CcdSolver2D solver = null!;
        engine.BuildScene("T", () =>
        {
            // An upper arm that the chain does not include, then three bones of length 1 and the hand.
            Transform? parent = null;
            for (int i = 0; i < joints.Length; i++)
            {
                joints[i] = new GameObject("J" + i).Transform;
                if (parent is not null)
                {
                    joints[i].SetParent(parent, keepWorld: false);
                    joints[i].LocalPosition = new Vector3(1, 0, 0);
                }
                parent = joints[i];
            }
            // Moving J0 carries its children along and puts J1, the root of the chain, at the
            // origin. The handle is thus measured from the chain's root, and the reach is 3: 2.9,
            // 0.2 lies about 2.91 away.
            joints[0].Position = new Vector3(-1, 0, 0);
            hand = new GameObject("Hand").Transform;
            hand.SetParent(parent, keepWorld: false);
            hand.LocalPosition = new Vector3(1, 0, 0);
            var handle = new GameObject("Handle").Transform;
            handle.Position = new Vector3(x, y, 0);
            solver = joints[1].GameObject.AddComponent<CcdSolver2D>(s =>
            {
                s.Effector = hand;
                s.Target = handle;
                s.ChainLength = 3;
            });
        });
        engine.Step();

        Assert.True(Vector3.Distance(hand.Position, new Vector3(x, y, 0)) <= solver.Tolerance + 1e-4f, $"hand at {hand.Position}");
        // J0 is above the bone that carries the solver and outside ChainLength, so it must not
        // turn.
        Assert.Equal(Quaternion.Identity, joints[0].Rotation);
        // Starts at J1, the first bone of the chain. J3 has no joint after it, so its length is
        // measured to the hand.
        for (int i = 1; i < joints.Length; i++)
            Near(1f, Vector3.Distance(joints[i].Position, i + 1 < joints.Length ? joints[i + 1].Position : hand.Position));
    }

    [Theory]
    [InlineData(5f, 3f)]
    [InlineData(-4f, 0f)]
    [InlineData(0f, -2.5f)]
    public void An_unreachable_handle_stretches_the_chain_straight_toward_it(float x, float y)
    {
        using var engine = new Engine();
        Arm arm = null!;
        engine.BuildScene("T", () => arm = Arm.Build(new Vector3(x, y, 0)));
        engine.Step();

        // The handle lies beyond the reach of 2, so only its direction matters. For 0, -2.5 that
        // is 0, -1: the elbow belongs at 0, -1 and the hand at 0, -2, half a unit short.
        var dir = Vector3.Normalize(new Vector3(x, y, 0));
        Near(dir, arm.Elbow.Position);
        Near(dir * 2f, arm.Hand.Position);
        arm.AssertLengthsKept();
    }

    /// <summary>Moves the handle in its per-frame step, as a drag does.</summary>
    private sealed class HandleMover : Behaviour
    {
        public Vector3 To;

        protected override void Update() => Transform.Position = To;
    }

    [Fact]
    public void The_chain_follows_a_handle_moved_by_a_behaviour_in_the_same_frame()
    {
        using var engine = new Engine();
        Arm arm = null!;
        HandleMover mover = null!;
        engine.BuildScene("T", () =>
        {
            // The handle starts on the hand, so the first frame has nothing to correct and the
            // turn checked below comes from the second.
            arm = Arm.Build(new Vector3(2, 0, 0));
            mover = arm.Handle.GameObject.AddComponent<HandleMover>(m => m.To = new Vector3(2, 0, 0));
        });
        engine.Step();
        // The handle itself moves only in the next frame's Update, so the hand can meet it in that
        // frame only if the solver runs later than Update.
        mover.To = new Vector3(-0.5f, 1.2f, 0);
        engine.Step();

        Assert.True(Vector3.Distance(arm.Hand.Position, mover.To) <= 0.011f, $"hand at {arm.Hand.Position}");
    }

    [Fact]
    public void Weight_zero_or_a_disabled_solver_leaves_the_bones_and_a_half_weight_goes_part_way()
    {
        using var engine = new Engine();
        Arm still = null!, off = null!, half = null!;
        engine.BuildScene("T", () =>
        {
            still = Arm.Build(new Vector3(0, 2, 0), weight: 0f);
            off = Arm.Build(new Vector3(0, 2, 0));
            off.Solver.Enabled = false;
            half = Arm.Build(new Vector3(0, 5, 0), weight: 0.5f);
        });
        engine.Step();

        // Both handles at 0, 2 are within reach, and a solved hand would be there. A hand still at
        // 2, 0 shows that no bone turned.
        Near(new Vector3(2, 0, 0), still.Hand.Position);
        Near(new Vector3(2, 0, 0), off.Hand.Position);
        // Straight up at full weight; at half the shoulder turns 45 degrees and the arm stays straight.
        var d = Vector3.Normalize(new Vector3(1, 1, 0));
        // That is about 1.41, 1.41, still 2 from the shoulder. The weight scales the turn of the
        // bones; blending positions instead would shorten the arm.
        Near(d * 2f, half.Hand.Position);
        half.AssertLengthsKept();
    }

    [Fact]
    public void Constrained_rotation_gives_the_effector_the_handles_rotation()
    {
        using var engine = new Engine();
        Arm arm = null!;
        engine.BuildScene("T", () =>
        {
            arm = Arm.Build(new Vector3(1, 1, 0));
            arm.Solver.ConstrainRotation = true;
            // To reach 1, 1 the lower bone must point along x or along y, at about 0 or 90
            // degrees, so an effector at 30 can only have its angle from the handle.
            arm.Handle.Rotation = AboutZ(30);
        });
        engine.Step();

        Near(30f, arm.Hand.EulerAnglesDegrees.Z, 1e-2f);
        // Taking over the rotation must not cost the hand its place on the handle.
        Assert.True(Vector3.Distance(arm.Hand.Position, new Vector3(1, 1, 0)) <= 0.0101f);
    }
}
