using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Skelvorn.Engine;

// Realising a joint: a follower is driven to its locked pose, anything else gets the Jitter constraints
// its plan names, measured from the poses the bodies had when the joint took its locked pose.
public sealed partial class PhysicsWorld
{
    /// <summary>Drives the joint's body from where it is to the locked pose over this step.</summary>
    private static void Follow(Joint j, PhysicsBody a, PhysicsBody? b, float dt)
    {
        Quaternion rb = Quaternion.Identity;
        Vector3 anchorOnB;
        if (b is null) anchorOnB = j.connectedAnchor;
        else
        {
            b.J.PredictPose(dt, out var bPos, out var bOri);
            rb = PhysicsMath.Q(bOri);
            var bOrigin = PhysicsMath.V(bPos) - Vector3.Transform(b.Com, rb);
            anchorOnB = bOrigin + Vector3.Transform(PhysicsMath.Scale(j.connectedAnchor, j.CapturedScaleB), rb);
        }
        var ra = Quaternion.Normalize(rb * Quaternion.Conjugate(j.CapturedRotationB) * j.CapturedRotationA);
        var origin = anchorOnB - Vector3.Transform(PhysicsMath.Scale(j.anchor, j.CapturedScaleA), ra);
        var com = origin + Vector3.Transform(a.Com, ra);
        var velocity = (com - a.CenterOfMass) / dt;
        var angular = PhysicsMath.AngularVelocity(a.Rotation, ra, dt);
        a.J.Velocity = PhysicsMath.J(velocity);
        a.J.AngularVelocity = PhysicsMath.J(angular);
        // A body that rested long enough to fall asleep is not moved by its velocity: a re-lock that
        // moves it wakes it (and, through its joints, what hangs on it), however long it rested.
        if (velocity != Vector3.Zero || angular != Vector3.Zero) KeepMoving(a.J);
    }

    // Jitter decides at the start of a step whether an island sleeps, from the rest its bodies had at the
    // end of the one before; a body whose rest ran out on the last still step is put to sleep before the
    // velocity set here counts. Its island is marked as moving, as Jitter marks one whose body moved.
    [System.Runtime.CompilerServices.UnsafeAccessor(System.Runtime.CompilerServices.UnsafeAccessorKind.Field, Name = "MarkedAsActive")]
    private static extern ref bool IslandMoving(Jitter2.Collision.Island island);

    private static bool _islandMarkMissing;

    private static void KeepMoving(JRigidBody body)
    {
        bool awake = body.IsActive;
        body.SetActivationState(true);
        if (!awake || _islandMarkMissing || body.Island is not { } island) return;
        try
        {
            IslandMoving(island) = true;
        }
        catch (MissingFieldException)
        {
            // another Jitter: the body then sleeps one step at worst
            _islandMarkMissing = true;
        }
    }

    /// <summary>
    /// Creates (or re-initialises in place) the joint's constraints. Jitter measures a constraint's target
    /// from the bodies' poses when it is initialised, so both bodies are briefly put back where they were
    /// when the joint took its locked pose.
    /// </summary>
    private void Realise(Joint j, PhysicsBody a, PhysicsBody? b, in JointPlan plan, bool create)
    {
        // a sleeping body would not notice its joint moved
        a.J.SetActivationState(true);
        b?.J.SetActivationState(true);
        var nullBody = J.NullBody;
        ref var da = ref a.J.Data;
        var savedPosA = da.Position;
        var savedOriA = da.Orientation;
        da.Position = PhysicsMath.J(j.CapturedPositionA + Vector3.Transform(a.Com, j.CapturedRotationA));
        da.Orientation = PhysicsMath.J(j.CapturedRotationA);
        JVector savedPosB = default;
        JQuaternion savedOriB = default;
        if (b is not null)
        {
            ref var db = ref b.J.Data;
            savedPosB = db.Position;
            savedOriB = db.Orientation;
            db.Position = PhysicsMath.J(j.CapturedPositionB + Vector3.Transform(b.Com, j.CapturedRotationB));
            db.Orientation = PhysicsMath.J(j.CapturedRotationB);
        }
        try
        {
            int slot = 0;
            j.HasLimits = false;
            var frame = j.CapturedRotationA * j.LocalFrame;
            Span<Vector3> axes = stackalloc Vector3[3];
            axes[0] = Vector3.Transform(Vector3.UnitX, frame);
            axes[1] = Vector3.Transform(Vector3.UnitY, frame);
            axes[2] = Vector3.Transform(Vector3.UnitZ, frame);
            var anchorA = j.CapturedPositionA + Vector3.Transform(PhysicsMath.Scale(j.anchor, j.CapturedScaleA), j.CapturedRotationA);
            var anchorB = b is null
                ? j.connectedAnchor
                : j.CapturedPositionB + Vector3.Transform(PhysicsMath.Scale(j.connectedAnchor, j.CapturedScaleB), j.CapturedRotationB);
            // With every rotation locked the linear part may hold any point of the bodies alike. Holding the
            // moving body at its centre of mass means the push that keeps it on line does not also turn it:
            // otherwise the solver trades the two off, and a body whose centre of mass rides high above the
            // anchor (a tall cart over its rails) is left off line by what the iterations did not settle.
            j.ComShiftBody = null;
            j.ComShiftLocal = Vector3.Zero;
            if (plan.HeldAtCentreOfMass)
            {
                bool onA = plan.Special == JointSpecial.OwnBodyAtCentreOfMass;
                var body = onA ? a : b!;
                var rot = onA ? j.CapturedRotationA : j.CapturedRotationB;
                var com = (onA ? j.CapturedPositionA : j.CapturedPositionB) + Vector3.Transform(body.Com, rot);
                var shift = com - (onA ? anchorA : anchorB);
                anchorA += shift;
                anchorB += shift;
                j.ComShiftBody = body;
                j.ComShiftLocal = Vector3.Transform(shift, Quaternion.Conjugate(rot));
            }
            bool swap = plan.Swapped;
            JRigidBody other = b?.J ?? nullBody;
            JRigidBody b1 = swap ? other : a.J, b2 = swap ? a.J : other;
            var p1 = PhysicsMath.J(swap ? anchorB : anchorA);
            var p2 = PhysicsMath.J(swap ? anchorA : anchorB);

            if (plan.Special == JointSpecial.SliderCoupling)
            {
                var ga = j.CapturedPositionA + Vector3.Transform(a.GuidePoint, j.CapturedRotationA);
                var gb = j.CapturedPositionB + Vector3.Transform(b!.GuidePoint, j.CapturedRotationB);
                var d = Slot<DistanceLimit>(j, ref slot, create, a.J, b.J);
                d.Initialize(PhysicsMath.J(ga), PhysicsMath.J(gb));
                d.Softness = 0;
            }
            else RealiseLinear(j, plan, ref slot, create, b1, b2, p1, p2, axes);
            RealiseAngular(j, plan, ref slot, create, b1, b2, axes);
            j.ConstraintCount = slot;
        }
        finally
        {
            da = ref a.J.Data;
            da.Position = savedPosA;
            da.Orientation = savedOriA;
            if (b is not null)
            {
                ref var db = ref b.J.Data;
                db.Position = savedPosB;
                db.Orientation = savedOriB;
            }
        }
    }

    private T Slot<T>(Joint j, ref int slot, bool create, JRigidBody b1, JRigidBody b2) where T : Constraint, new()
    {
        if (create || j.Constraints[slot] is not T)
        {
            if (j.Constraints[slot] is { IsValid: true } old) J.Remove(old);
            j.Constraints[slot] = J.CreateConstraint<T>(b1, b2);
        }
        return (T)j.Constraints[slot++]!;
    }

    private void RealiseLinear(Joint j, in JointPlan plan, ref int slot, bool create, JRigidBody b1, JRigidBody b2, JVector p1, JVector p2, ReadOnlySpan<Vector3> axes)
    {
        int locked = 0, limited = 0;
        int lockedAxis = -1, limitedAxis = -1, freeAxis = -1, secondLimited = -1;
        for (int i = 0; i < 3; i++)
        {
            switch (plan.Linear(i))
            {
                case ConfigurableJointMotion.Locked: locked++; lockedAxis = i; break;
                case ConfigurableJointMotion.Limited:
                    if (limited++ == 0) limitedAxis = i; else secondLimited = i;
                    break;
                default: freeAxis = i; break;
            }
        }
        float l = MathF.Max(0f, j.LinearLimitDistance);
        if (limited > 0) j.HasLimits = true;
        var range = new LinearLimit(-l, l);
        var upTo = new LinearLimit(float.NegativeInfinity, l);

        if (locked == 3)
        {
            var s = Slot<BallSocket>(j, ref slot, create, b1, b2);
            s.Initialize(p1);
            ref var d = ref s.Data;
            d.LocalAnchor2 = JVector.ConjugatedTransform(p2 - b2.Data.Position, b2.Data.Orientation);
            s.Softness = 0;
        }
        else if (locked == 2)
        {
            int along = limited == 1 ? limitedAxis : freeAxis;
            var s = Slot<PointOnLine>(j, ref slot, create, b1, b2);
            s.Initialize(PhysicsMath.J(axes[along]), p1, p2, limited == 1 ? range : LinearLimit.Full);
            s.Softness = 0;
            s.LimitSoftness = 0;
        }
        else if (locked == 1)
        {
            var s = Slot<PointOnPlane>(j, ref slot, create, b1, b2);
            s.Initialize(PhysicsMath.J(axes[lockedAxis]), p1, p2, LinearLimit.Fixed);
            s.Softness = 0;
            if (limited == 1)
            {
                var m = Slot<PointOnPlane>(j, ref slot, create, b1, b2);
                m.Initialize(PhysicsMath.J(axes[limitedAxis]), p1, p2, range);
                m.Softness = 0;
            }
            else if (limited == 2)
            {
                // the locked part is held at zero, so the distance is the distance in the plane
                var m = Slot<DistanceLimit>(j, ref slot, create, b1, b2);
                m.Initialize(p1, p2, upTo);
                m.Data.Distance = 0;
                m.Softness = 0;
            }
        }
        else if (limited == 3)
        {
            var m = Slot<DistanceLimit>(j, ref slot, create, b1, b2);
            m.Initialize(p1, p2, upTo);
            m.Data.Distance = 0;
            m.Softness = 0;
        }
        else if (limited >= 1)
        {
            // two limited axes with the third free are held in a square rather than a circle
            var m = Slot<PointOnPlane>(j, ref slot, create, b1, b2);
            m.Initialize(PhysicsMath.J(axes[limitedAxis]), p1, p2, range);
            m.Softness = 0;
            if (limited == 2)
            {
                var n = Slot<PointOnPlane>(j, ref slot, create, b1, b2);
                n.Initialize(PhysicsMath.J(axes[secondLimited]), p1, p2, range);
                n.Softness = 0;
            }
        }
    }

    private void RealiseAngular(Joint j, in JointPlan plan, ref int slot, bool create, JRigidBody b1, JRigidBody b2, ReadOnlySpan<Vector3> axes)
    {
        int locked = 0, other = -1;
        for (int i = 0; i < 3; i++)
        {
            if (plan.Angular(i) == ConfigurableJointMotion.Locked) locked++;
            else other = i;
        }
        j.AngularLimits(out float lowX, out float highX, out float limY, out float limZ);

        if (locked == 3)
        {
            var f = Slot<FixedAngle>(j, ref slot, create, b1, b2);
            f.Initialize();
            f.Softness = 0;
            return;
        }
        if (locked == 2)
        {
            var limit = plan.Angular(other) == ConfigurableJointMotion.Free ? AngularLimit.Full : AngleLimit(other, lowX, highX, limY, limZ);
            var h = Slot<HingeAngle>(j, ref slot, create, b1, b2);
            h.Initialize(PhysicsMath.J(axes[other]), limit);
            h.Softness = 0;
            h.LimitSoftness = 0;
            return;
        }
        // otherwise each axis that is held gets its own twist limit
        for (int i = 0; i < 3; i++)
        {
            var motion = plan.Angular(i);
            if (motion == ConfigurableJointMotion.Free) continue;
            var axis = PhysicsMath.J(axes[i]);
            var t = Slot<TwistAngle>(j, ref slot, create, b1, b2);
            t.Initialize(axis, axis, motion == ConfigurableJointMotion.Locked ? AngularLimit.Fixed : AngleLimit(i, lowX, highX, limY, limZ));
            t.Softness = 0;
        }
    }

    private static AngularLimit AngleLimit(int axis, float lowX, float highX, float y, float z) => axis switch
    {
        0 => AngularLimit.FromDegree(MathF.Min(lowX, highX), MathF.Max(lowX, highX)),
        1 => AngularLimit.FromDegree(-y, y),
        _ => AngularLimit.FromDegree(-z, z),
    };

    /// <summary>
    /// Puts a body held on a line by something that does not give way back exactly on that line after the
    /// step. The solver works on velocities, with the line as it lies at the start of the step: a line that
    /// turns by θ in the step is missed by about θ times how far the body slides along it (the cart a
    /// little ahead of or behind where its guide was put), and by θ²/2 times the distance between the line
    /// and the guide's own reference point. Only the position across the line moves.
    /// </summary>
    private void ProjectOntoSliders()
    {
        foreach (var j in _joints)
        {
            if (j.Realisation != JointRealisation.Constraints || !j.BuiltPlan.HeldAtCentreOfMass) continue;
            if (j.ConstraintCount == 0 || j.Constraints[0] is not PointOnLine line || !line.IsValid) continue;
            ref var d = ref line.Data;
            ref var r1 = ref d.Body1.Data;
            ref var r2 = ref d.Body2.Data;
            var axis = JVector.Transform(d.LocalAxis, r1.Orientation);
            var p1 = r1.Position + JVector.Transform(d.LocalAnchor1, r1.Orientation);
            var p2 = r2.Position + JVector.Transform(d.LocalAnchor2, r2.Orientation);
            var u = p2 - p1;
            var across = u - axis * JVector.Dot(u, axis);
            if (across.LengthSquared() < 1e-14f) continue;
            // straight into the body's data: moving it through Jitter refits its shapes and tree entries,
            // and the next step does that anyway for so small a move
            if (line.Body2.MotionType == MotionType.Dynamic) r2.Position -= across;
            else if (line.Body1.MotionType == MotionType.Dynamic) r1.Position += across;
        }
    }
}
