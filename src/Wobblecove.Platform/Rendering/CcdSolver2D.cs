using System.Numerics;

namespace Wobblecove.Platform;

/// <summary>
/// An inverse-kinematics chain: turns the bones above <see cref="Effector"/> about Z, by cyclic coordinate
/// descent, so that the effector reaches <see cref="Target"/> (a handle that a drag moves). It solves once
/// a frame, after the behaviours and animation moved things and before skinned meshes follow the bones.
/// Only rotations change, so every bone keeps its length.
/// </summary>
public sealed class CcdSolver2D : Behaviour
{
    /// <summary>The end of the chain: the point that should reach the target.</summary>
    public Transform? Effector;

    /// <summary>The handle the effector follows.</summary>
    public Transform? Target;

    /// <summary>How many bones above the effector turn: its parent, that one's parent, and so on.</summary>
    public int ChainLength = 2;

    /// <summary>Passes over the chain per frame, at most.</summary>
    public int Iterations = 10;

    /// <summary>The effector counts as there once it is this close to the target, in world units.</summary>
    public float Tolerance = 0.01f;

    /// <summary>How far the solved pose replaces the pose the bones had: 0 leaves them, 1 solves fully.</summary>
    public float Weight = 1f;

    /// <summary>The effector takes the target's rotation as well (a hand that keeps the handle's angle).</summary>
    public bool ConstrainRotation;

    [NotCloned] private Transform[] _joints = [];
    [NotCloned] private Quaternion[] _before = [];

    internal override void EngineEnable() => GameObject.Engine.Rendering.Register(this);

    internal override void EngineDisable() => GameObject.Engine.Rendering.Unregister(this);

    internal override void EngineDestroy() => GameObject.Engine.Rendering.Unregister(this);

    internal override void OnCloned()
    {
        base.OnCloned();
        _joints = [];
        _before = [];
    }

    /// <summary>The bones that turn, nearest the effector first; their count.</summary>
    private int GatherJoints()
    {
        int wanted = Math.Max(0, ChainLength);
        if (_joints.Length != wanted)
        {
            _joints = new Transform[wanted];
            _before = new Quaternion[wanted];
        }
        int n = 0;
        for (var t = Effector!.Parent; t is not null && n < wanted; t = t.Parent) _joints[n++] = t;
        return n;
    }

    internal void Solve()
    {
        if (!Effector.IsAlive() || !Target.IsAlive()) return;
        float weight = Math.Clamp(Weight, 0f, 1f);
        if (weight <= 0f) return;
        int n = GatherJoints();
        if (n == 0) return;
        var effectorStart = Effector.Rotation;
        for (int i = 0; i < n; i++) _before[i] = _joints[i].LocalRotation;

        var target = Flat(Target.Position);
        var root = _joints[n - 1];
        float reach = 0f;
        for (int i = 0; i < n; i++)
        {
            var child = i == 0 ? Effector : _joints[i - 1];
            reach += Vector2.Distance(Flat(_joints[i].Position), Flat(child.Position));
        }

        if (Vector2.Distance(Flat(root.Position), target) >= reach)
        {
            // Out of reach: the straight chain pointing at the handle is the nearest the end can come.
            for (int i = n - 1; i >= 0; i--) TurnToward(_joints[i], i == 0 ? Effector : _joints[i - 1], target);
        }
        else
        {
            float tolerance = Math.Max(0f, Tolerance);
            for (int it = 0; it < Iterations; it++)
            {
                if (Vector2.Distance(Flat(Effector.Position), target) <= tolerance) break;
                if (n >= 2 && FoldToReach(_joints[0], root, target, tolerance))
                {
                    TurnToward(root, Effector, target);
                    if (Vector2.Distance(Flat(Effector.Position), target) <= tolerance) break;
                }
                for (int i = 0; i < n; i++) TurnToward(_joints[i], Effector, target);
            }
        }

        if (weight < 1f)
        {
            for (int i = n - 1; i >= 0; i--) _joints[i].LocalRotation = Quaternion.Slerp(_before[i], _joints[i].LocalRotation, weight);
        }
        if (ConstrainRotation) Effector.Rotation = Quaternion.Slerp(effectorStart, Target.Rotation, weight);
    }

    /// <summary>
    /// Coordinate descent alone cannot fold a chain that is straighter than the handle needs: with the
    /// handle on the chain's own line every turn is zero, and near it the fold grows only a little each
    /// pass. So a chain reaching too far first bends at the joint next to the effector, just enough that
    /// the effector is as far from the chain's root as the handle is (the way the chain already bends, or
    /// toward the handle's side); one swing of the root then brings the effector onto the handle.
    /// </summary>
    private bool FoldToReach(Transform joint, Transform root, Vector2 target, float tolerance)
    {
        var r = Flat(root.Position);
        var j = Flat(joint.Position);
        var e = Flat(Effector!.Position);
        float wanted = Vector2.Distance(r, target);
        if (Vector2.Distance(r, e) <= wanted + tolerance) return false;
        var upper = j - r;
        var lower = e - j;
        float a = upper.Length(), b = lower.Length();
        if (a < 1e-6f || b < 1e-6f) return false;
        float d = Math.Clamp(wanted, MathF.Abs(a - b), a + b);
        float bend = MathF.Acos(Math.Clamp((d * d - a * a - b * b) / (2f * a * b), -1f, 1f));
        float current = MathF.Atan2(Cross(upper, lower), Vector2.Dot(upper, lower));
        float side = MathF.Abs(current) > 1e-3f ? MathF.Sign(current) : Cross(upper, target - r) < 0f ? -1f : 1f;
        float turn = side * bend - current;
        if (MathF.Abs(turn) < 1e-7f) return false;
        joint.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, turn) * joint.Rotation;
        return true;
    }

    /// <summary>Turns <paramref name="joint"/> about Z so that the line from it to <paramref name="end"/> points at the target.</summary>
    private static void TurnToward(Transform joint, Transform end, Vector2 target)
    {
        var pivot = Flat(joint.Position);
        var toEnd = Flat(end.Position) - pivot;
        var toTarget = target - pivot;
        if (toEnd.LengthSquared() < 1e-12f || toTarget.LengthSquared() < 1e-12f) return;
        float angle = MathF.Atan2(Cross(toEnd, toTarget), Vector2.Dot(toEnd, toTarget));
        if (MathF.Abs(angle) < 1e-7f) return;
        joint.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle) * joint.Rotation;
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);
}
