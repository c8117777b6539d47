using System.Numerics;
using Jitter2;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Skelvorn.Engine;

// Joints. Each joint is realised one of two ways:
// - Follow: an unbreakable joint locked on all six axes fully decides where its body is, so the body is
//   made kinematic and driven by velocity from where it is to the locked pose each step. This is how a
//   body re-locked at a new pose every step (a cart's guide) stays exact and stable; the connected body
//   does not feel it.
// - Constraints: Jitter constraints chosen from the six axis modes, with softness 0 (the defaults let
//   heavy carts sag and twist). A ball coupling between two bodies that are each held on a line by a
//   slider is solved as a fixed distance between the held points: a ball joint would ask for more than
//   two one-way bodies can give and fight itself. A joint that locks every rotation against something
//   that holds still holds the moving body at its centre of mass (the same constraint, better solved),
//   and a slider of that kind puts its body back on its line after the step.
public sealed partial class PhysicsWorld
{
    private readonly List<Joint> _joints = new(64);
    private readonly List<Joint> _brokenJoints = new(8);
    private readonly World.WorldStep _postSubStep;
    private bool _jointTopologyDirty = true;

    private const int ShapeCoupling = 1 << 14;
    private const int ShapeSwapped = 1 << 13;
    private const int ShapeAtComA = 1 << 15;
    private const int ShapeAtComB = 1 << 16;

    internal void AddJoint(Joint j)
    {
        if (_disposed) return;
        if (!_joints.Contains(j)) _joints.Add(j);
        j.OwnBody = null;
        j.StructureDirty = true;
        JointsChanged();
    }

    internal void RemoveJoint(Joint j)
    {
        RemoveConstraints(j);
        j.Realisation = JointRealisation.None;
        j.Resolved = false;
        if (j.ResolvedA is { } a && a.Driver == j) { a.Driver = null; a.MotionChanged(); }
        j.ResolvedA = j.ResolvedB = null;
        _joints.Remove(j);
        JointsChanged();
    }

    internal void JointsChanged() => _jointTopologyDirty = true;

    /// <summary>A body's centre of mass moved: its joints' anchors must be measured again.</summary>
    internal void BodyFrameChanged(PhysicsBody b)
    {
        foreach (var j in _joints)
            if (j.BuiltA == b || j.BuiltB == b) j.TargetDirty = true;
    }

    /// <summary>Jitter dropped the body and its constraints; joints on it must be rebuilt later.</summary>
    private void ForgetBodyInJoints(PhysicsBody b)
    {
        foreach (var j in _joints)
        {
            if (j.BuiltA != b && j.BuiltB != b && j.ResolvedA != b && j.ResolvedB != b) continue;
            RemoveConstraints(j);
            j.Realisation = JointRealisation.None;
            j.Resolved = false;
            j.ResolvedA = j.ResolvedB = null;
        }
        foreach (var o in _bodies)
            if (o.Driver is { } d && (d.ResolvedB == b || d.ResolvedA == b)) { o.Driver = null; o.MotionChanged(); }
    }

    private void RemoveConstraints(Joint j)
    {
        for (int i = 0; i < j.ConstraintCount; i++)
        {
            var c = j.Constraints[i];
            if (c is { IsValid: true } && !_disposed) J.Remove(c);
            j.Constraints[i] = null;
        }
        j.ConstraintCount = 0;
        j.BuiltA = j.BuiltB = null;
        j.ComShiftBody = null;
    }

    /// <summary>Bodies joined without <see cref="Joint.enableCollision"/> do not collide.</summary>
    private void RebuildNoCollide()
    {
        _jointTopologyDirty = false;
        foreach (var b in _bodies) b.NoCollide.Clear();
        foreach (var j in _joints)
        {
            if (j.enableCollision || !j.isActiveAndEnabled) continue;
            var a = (j.OwnBody ?? j.GetComponent<Rigidbody>())?.Body;
            var b = j.connectedBody?.Body;
            if (a is null || b is null || a == b || a.Removed || b.Removed) continue;
            if (!a.NoCollide.Contains(b))
            {
                a.NoCollide.Add(b);
                b.NoCollide.Add(a);
                DropContactsBetween(a, b);
            }
        }
    }

    private void ResolveJoint(Joint j)
    {
        j.Resolved = false;
        j.ResolvedA = j.ResolvedB = null;
        if (j.Broken || !j.isActiveAndEnabled) return;
        if (!j.OwnBody.Exists() || j.OwnBody.gameObject != j.gameObject) j.OwnBody = j.GetComponent<Rigidbody>();
        var a = j.OwnBody?.Body;
        if (a is null || a.Removed || a.World != this) return;
        var cb = j.connectedBody;
        PhysicsBody? b = null;
        if (cb is not null)
        {
            // a connected body that is gone or switched off leaves the joint idle, not joined to the world
            b = cb.destroyed ? null : cb.Body;
            if (b is null || b.Removed || b.World != this || b == a) return;
        }
        j.ResolvedA = a;
        j.ResolvedB = b;
        j.Resolved = true;
    }

    private static bool HoldsStill(PhysicsBody? b) => b is null || b.Driver is not null || b.Rb!.isKinematic;

    private void UpdateJoints(float dt)
    {
        if (_jointTopologyDirty) RebuildNoCollide();

        foreach (var b in _bodies)
        {
            b.DrivenLastStep = b.Driver is not null;
            b.Driver = null;
            b.Guided = false;
        }

        // who follows whom
        foreach (var j in _joints)
        {
            ResolveJoint(j);
            if (!j.Resolved) continue;
            var a = j.ResolvedA!;
            if (a.Driver is null && !a.Rb!.isKinematic && j.AllLocked && j.Unbreakable) a.Driver = j;
        }
        foreach (var b in _bodies)
        {
            if ((b.Driver is not null) == b.DrivenLastStep) continue;
            b.MotionChanged();
            if (b.Driver is not null) StartFollowing(b);
        }

        // who rides a slider on something that does not give way
        foreach (var j in _joints)
        {
            if (!j.Resolved || j.ResolvedA!.Driver == j || !IsSlider(j)) continue;
            var a = j.ResolvedA!;
            var b = j.ResolvedB;
            if (b is not null && HoldsStill(a) && !HoldsStill(b))
            {
                b.Guided = true;
                b.GuidePoint = PhysicsMath.Scale(j.connectedAnchor, j.CapturedScaleB);
            }
            else if (HoldsStill(b) && !HoldsStill(a))
            {
                a.Guided = true;
                a.GuidePoint = PhysicsMath.Scale(j.anchor, j.CapturedScaleA);
            }
        }

        foreach (var j in _joints)
        {
            if (!j.Resolved)
            {
                if (j.Realisation != JointRealisation.None) RemoveConstraints(j);
                j.Realisation = JointRealisation.None;
                continue;
            }
            var a = j.ResolvedA!;
            var b = j.ResolvedB;
            if (a.Driver == j)
            {
                if (j.Realisation == JointRealisation.Constraints) RemoveConstraints(j);
                j.Realisation = JointRealisation.Follow;
                Follow(j, a, b, dt);
                j.TargetDirty = false;
                continue;
            }

            int shape = ShapeOf(j, a, b);
            bool rebuild = j.Realisation != JointRealisation.Constraints || j.StructureDirty
                           || j.BuiltA != a || j.BuiltB != b || j.BuiltShape != shape;
            for (int i = 0; !rebuild && i < j.ConstraintCount; i++)
                if (j.Constraints[i] is not { IsValid: true }) rebuild = true;
            if (rebuild)
            {
                RemoveConstraints(j);
                Realise(j, a, b, shape, create: true);
                j.Realisation = JointRealisation.Constraints;
                j.BuiltA = a;
                j.BuiltB = b;
                j.BuiltShape = shape;
            }
            else if (j.TargetDirty) Realise(j, a, b, shape, create: false);
            j.StructureDirty = false;
            j.TargetDirty = false;
        }
    }

    /// <summary>
    /// A body that starts to follow a joint starts from where its other joints were made, so that the
    /// bodies hanging on it begin exactly where they were joined (a new guide starts at its cart).
    /// </summary>
    private void StartFollowing(PhysicsBody b)
    {
        foreach (var k in _joints)
        {
            if (k == b.Driver || !k.Resolved || k.ResolvedA != b) continue;
            b.J.Orientation = PhysicsMath.J(k.CapturedRotationA);
            b.J.Position = PhysicsMath.J(k.CapturedPositionA + Vector3.Transform(b.Com, k.CapturedRotationA));
            return;
        }
    }

    private static bool IsSlider(Joint j)
    {
        int locked = 0;
        for (int i = 0; i < 3; i++)
            if (j.Motion(i) == ConfigurableJointMotion.Locked) locked++;
        return locked >= 2 && j.Motion(3) == ConfigurableJointMotion.Locked
               && j.Motion(4) == ConfigurableJointMotion.Locked && j.Motion(5) == ConfigurableJointMotion.Locked;
    }

    private static int ShapeOf(Joint j, PhysicsBody a, PhysicsBody? b)
    {
        int shape = 0;
        for (int i = 0; i < 6; i++) shape |= (int)j.Motion(i) << (2 * i);
        if (j.Swapped) shape |= ShapeSwapped;
        bool ball = true;
        for (int i = 0; i < 6; i++)
            if (j.Motion(i) != (i < 3 ? ConfigurableJointMotion.Locked : ConfigurableJointMotion.Free)) ball = false;
        if (ball && b is not null && a.Guided && b.Guided && !HoldsStill(a) && !HoldsStill(b)) shape |= ShapeCoupling;
        if (j.Motion(3) == ConfigurableJointMotion.Locked && j.Motion(4) == ConfigurableJointMotion.Locked && j.Motion(5) == ConfigurableJointMotion.Locked)
        {
            if (HoldsStill(b) && !HoldsStill(a)) shape |= ShapeAtComA;
            else if (b is not null && HoldsStill(a) && !HoldsStill(b)) shape |= ShapeAtComB;
        }
        return shape;
    }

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
        if ((velocity != Vector3.Zero || angular != Vector3.Zero) && !a.J.IsActive) a.J.SetActivationState(true);
    }

    /// <summary>
    /// Creates (or re-initialises in place) the joint's constraints. Jitter measures a constraint's target
    /// from the bodies' poses when it is initialised, so both bodies are briefly put back where they were
    /// when the joint took its locked pose.
    /// </summary>
    private void Realise(Joint j, PhysicsBody a, PhysicsBody? b, int shape, bool create)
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
            if ((shape & (ShapeAtComA | ShapeAtComB)) != 0)
            {
                bool onA = (shape & ShapeAtComA) != 0;
                var body = onA ? a : b!;
                var rot = onA ? j.CapturedRotationA : j.CapturedRotationB;
                var com = (onA ? j.CapturedPositionA : j.CapturedPositionB) + Vector3.Transform(body.Com, rot);
                var shift = com - (onA ? anchorA : anchorB);
                anchorA += shift;
                anchorB += shift;
                j.ComShiftBody = body;
                j.ComShiftLocal = Vector3.Transform(shift, Quaternion.Conjugate(rot));
            }
            bool swap = (shape & ShapeSwapped) != 0;
            JRigidBody other = b?.J ?? nullBody;
            JRigidBody b1 = swap ? other : a.J, b2 = swap ? a.J : other;
            var p1 = PhysicsMath.J(swap ? anchorB : anchorA);
            var p2 = PhysicsMath.J(swap ? anchorA : anchorB);

            if ((shape & ShapeCoupling) != 0)
            {
                var ga = j.CapturedPositionA + Vector3.Transform(a.GuidePoint, j.CapturedRotationA);
                var gb = j.CapturedPositionB + Vector3.Transform(b!.GuidePoint, j.CapturedRotationB);
                var d = Slot<DistanceLimit>(j, ref slot, create, a.J, b.J);
                d.Initialize(PhysicsMath.J(ga), PhysicsMath.J(gb));
                d.Softness = 0;
            }
            else RealiseLinear(j, ref slot, create, b1, b2, p1, p2, axes);
            RealiseAngular(j, ref slot, create, b1, b2, axes);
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

    private void RealiseLinear(Joint j, ref int slot, bool create, JRigidBody b1, JRigidBody b2, JVector p1, JVector p2, ReadOnlySpan<Vector3> axes)
    {
        int locked = 0, limited = 0;
        int lockedAxis = -1, limitedAxis = -1, freeAxis = -1, secondLimited = -1;
        for (int i = 0; i < 3; i++)
        {
            switch (j.Motion(i))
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

    private void RealiseAngular(Joint j, ref int slot, bool create, JRigidBody b1, JRigidBody b2, ReadOnlySpan<Vector3> axes)
    {
        int locked = 0, other = -1;
        for (int i = 0; i < 3; i++)
        {
            if (j.Motion(3 + i) == ConfigurableJointMotion.Locked) locked++;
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
            var limit = j.Motion(3 + other) == ConfigurableJointMotion.Free ? AngularLimit.Full : AngleLimit(other, lowX, highX, limY, limZ);
            var h = Slot<HingeAngle>(j, ref slot, create, b1, b2);
            h.Initialize(PhysicsMath.J(axes[other]), limit);
            h.Softness = 0;
            h.LimitSoftness = 0;
            return;
        }
        // otherwise each axis that is held gets its own twist limit
        for (int i = 0; i < 3; i++)
        {
            var motion = j.Motion(3 + i);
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
            if (j.Realisation != JointRealisation.Constraints || (j.BuiltShape & (ShapeAtComA | ShapeAtComB)) == 0) continue;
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

    // ---- forces and breaking ----

    private void OnPostSubStep(TimeStep step)
    {
        foreach (var j in _joints)
        {
            if (j.Realisation != JointRealisation.Constraints) continue;
            for (int i = 0; i < j.ConstraintCount; i++)
            {
                switch (j.Constraints[i])
                {
                    case BallSocket s: j.LinearImpulse += PhysicsMath.V(s.Impulse); break;
                    case PointOnLine s:
                    {
                        ref var d = ref s.Data;
                        var q = d.Body1.Data.Orientation;
                        var aw = JVector.Transform(d.LocalAxis, q);
                        var n1 = JVector.Transform(MathHelper.CreateOrthonormal(d.LocalAxis), q);
                        var n2 = aw % n1;
                        var imp = s.Impulse;
                        j.LinearImpulse += PhysicsMath.V(n1 * imp.X + n2 * imp.Y + aw * imp.Z);
                        break;
                    }
                    case PointOnPlane s:
                    {
                        ref var d = ref s.Data;
                        j.LinearImpulse += PhysicsMath.V(JVector.Transform(d.LocalAxis, d.Body1.Data.Orientation) * s.Impulse);
                        break;
                    }
                    case DistanceLimit s:
                    {
                        ref var d = ref s.Data;
                        ref var r1 = ref d.Body1.Data;
                        ref var r2 = ref d.Body2.Data;
                        var dir = r2.Position + JVector.Transform(d.LocalAnchor2, r2.Orientation) - r1.Position - JVector.Transform(d.LocalAnchor1, r1.Orientation);
                        j.LinearImpulse += PhysicsMath.V(JVector.NormalizeSafe(dir) * s.Impulse);
                        break;
                    }
                    // angular impulses are kept in the constraint's own basis; carried back to world, on the second body
                    case FixedAngle s: j.AngularImpulse -= PhysicsMath.V(JVector.TransposedTransform(s.Data.AccumulatedImpulse, s.Data.Jacobian)); break;
                    case HingeAngle s: j.AngularImpulse -= PhysicsMath.V(JVector.Transform(s.Data.AccumulatedImpulse, s.Data.Jacobian)); break;
                    case TwistAngle s:
                    {
                        ref var d = ref s.Data;
                        j.AngularImpulse += PhysicsMath.V(JVector.Transform(d.B, d.Body2.Data.Orientation) * s.Impulse);
                        break;
                    }
                }
            }
        }
    }

    /// <summary>
    /// Jitter finds a limit only once it has been passed. So that a body stops at a limit rather than beyond
    /// it, a body that would pass a limit during the coming step is slowed now to arrive exactly at it.
    /// </summary>
    private void PreventLimitOvershoot(float dt)
    {
        foreach (var j in _joints)
        {
            if (j.Realisation != JointRealisation.Constraints || !j.HasLimits) continue;
            for (int i = 0; i < j.ConstraintCount; i++)
            {
                switch (j.Constraints[i])
                {
                    case PointOnPlane p:
                    {
                        ref var d = ref p.Data;
                        if (d.Min >= d.Max) break;
                        var n = JVector.Transform(d.LocalAxis, d.Body1.Data.Orientation);
                        Approach(p.Body1, p.Body2, d.LocalAnchor1, d.LocalAnchor2, n, d.Min, d.Max, dt);
                        break;
                    }
                    case PointOnLine p:
                    {
                        ref var d = ref p.Data;
                        if (d.Min >= d.Max) break;
                        var n = JVector.Transform(d.LocalAxis, d.Body1.Data.Orientation);
                        Approach(p.Body1, p.Body2, d.LocalAnchor1, d.LocalAnchor2, n, d.Min, d.Max, dt);
                        break;
                    }
                    case DistanceLimit p:
                    {
                        ref var d = ref p.Data;
                        if (d.LimitMin >= d.LimitMax) break;
                        ref var r1 = ref d.Body1.Data;
                        ref var r2 = ref d.Body2.Data;
                        var gap = r2.Position + JVector.Transform(d.LocalAnchor2, r2.Orientation) - r1.Position - JVector.Transform(d.LocalAnchor1, r1.Orientation);
                        float length = gap.Length();
                        if (length < 1e-6f) break;
                        // along the line between the anchors, the offset is the length; its limits are around the rest distance
                        Approach(p.Body1, p.Body2, d.LocalAnchor1, d.LocalAnchor2, gap * (1f / length), d.Distance + d.LimitMin, d.Distance + d.LimitMax, dt);
                        break;
                    }
                }
            }
        }
    }

    private static void Approach(JRigidBody b1, JRigidBody b2, in JVector local1, in JVector local2, in JVector n, float min, float max, float dt)
    {
        float im1 = b1.MotionType == MotionType.Dynamic ? 1f / b1.Mass : 0f;
        float im2 = b2.MotionType == MotionType.Dynamic ? 1f / b2.Mass : 0f;
        if (im1 + im2 <= 0) return;
        ref var d1 = ref b1.Data;
        ref var d2 = ref b2.Data;
        var r1 = JVector.Transform(local1, d1.Orientation);
        var r2 = JVector.Transform(local2, d2.Orientation);
        float offset = JVector.Dot(d2.Position + r2 - d1.Position - r1, n);
        if (offset > max || offset < min) return; // already past: the constraint pushes back
        var v1 = d1.Velocity + (d1.AngularVelocity % r1);
        var v2 = d2.Velocity + (d2.AngularVelocity % r2);
        float speed = JVector.Dot(v2 - v1, n);
        float allowed;
        if (speed > 0 && offset + speed * dt > max) allowed = (max - offset) / dt;
        else if (speed < 0 && offset + speed * dt < min) allowed = (min - offset) / dt;
        else return;
        float change = speed - allowed;
        if (im2 > 0) b2.Velocity -= n * (change * im2 / (im1 + im2));
        if (im1 > 0) b1.Velocity += n * (change * im1 / (im1 + im2));
    }

    /// <summary>
    /// Jitter finds a limit only once it has been passed and pushes back by the overshoot, which would send
    /// the body off again like a spring; a body that hit a limit this step keeps no speed away from it.
    /// </summary>
    private void SettleLimits()
    {
        foreach (var j in _joints)
        {
            if (j.Realisation != JointRealisation.Constraints || !j.HasLimits) continue;
            for (int i = 0; i < j.ConstraintCount; i++)
            {
                switch (j.Constraints[i])
                {
                    case PointOnPlane p when p.Data.Clamp is 1 or 2 && p.Data.AccumulatedImpulse != 0:
                    {
                        ref var d = ref p.Data;
                        var n = JVector.Transform(d.LocalAxis, d.Body1.Data.Orientation);
                        Settle(p.Body1, p.Body2, n * MathF.Sign(d.AccumulatedImpulse));
                        break;
                    }
                    case PointOnLine p when p.Data.Clamp is 1 or 2 && p.Data.AccumulatedImpulse.Z != 0:
                    {
                        ref var d = ref p.Data;
                        var n = JVector.Transform(d.LocalAxis, d.Body1.Data.Orientation);
                        Settle(p.Body1, p.Body2, n * MathF.Sign(d.AccumulatedImpulse.Z));
                        break;
                    }
                    case DistanceLimit p when p.Data.Clamp is 1 or 2 && p.Data.AccumulatedImpulse != 0:
                    {
                        ref var d = ref p.Data;
                        ref var r1 = ref d.Body1.Data;
                        ref var r2 = ref d.Body2.Data;
                        var n = JVector.NormalizeSafe(r2.Position + JVector.Transform(d.LocalAnchor2, r2.Orientation) - r1.Position - JVector.Transform(d.LocalAnchor1, r1.Orientation));
                        Settle(p.Body1, p.Body2, n * MathF.Sign(d.AccumulatedImpulse));
                        break;
                    }
                }
            }
        }
    }

    /// <summary>Removes the two bodies' speed apart along <paramref name="push"/>, the way the limit pushed the second.</summary>
    private static void Settle(JRigidBody b1, JRigidBody b2, JVector push)
    {
        float im1 = b1.MotionType == MotionType.Dynamic ? 1f / b1.Mass : 0f;
        float im2 = b2.MotionType == MotionType.Dynamic ? 1f / b2.Mass : 0f;
        if (im1 + im2 <= 0) return;
        float apart = JVector.Dot(b2.Velocity - b1.Velocity, push);
        if (apart <= 0) return;
        if (im2 > 0) b2.Velocity -= push * (apart * im2 / (im1 + im2));
        if (im1 > 0) b1.Velocity += push * (apart * im1 / (im1 + im2));
    }

    private void MeasureJoints(float dt)
    {
        float inv = 1f / dt;
        foreach (var j in _joints)
        {
            if (j.Realisation != JointRealisation.Constraints)
            {
                j.currentForce = Vector3.Zero;
                j.currentTorque = Vector3.Zero;
                continue;
            }
            // impulses act on the second body; the joint reports what acts on its own body
            float sign = j.Swapped ? 1f : -1f;
            var force = j.LinearImpulse * (inv * sign);
            var torque = j.AngularImpulse * (inv * sign);
            // held at a body's centre of mass rather than at the anchor: the torque is reported about the anchor
            if (j.ComShiftBody is { } shifted) torque += Vector3.Cross(Vector3.Transform(j.ComShiftLocal, shifted.Rotation), force);
            j.LinearImpulse = j.AngularImpulse = Vector3.Zero;
            j.currentForce = force;
            j.currentTorque = torque;
            float f = force.Length(), t = torque.Length();
            if (f > j.breakForce || t > j.breakTorque)
            {
                j.Broken = true;
                j.BrokenBy = f > j.breakForce ? f : t;
                RemoveConstraints(j);
                j.Realisation = JointRealisation.None;
                _brokenJoints.Add(j);
            }
        }
    }

    private void DispatchJointBreaks()
    {
        if (_brokenJoints.Count == 0) return;
        var lifecycle = Scene.Runtime.Lifecycle;
        for (int i = 0; i < _brokenJoints.Count; i++)
        {
            var j = _brokenJoints[i];
            if (j.destroyed) continue;
            lifecycle.SendJointBreak(j.gameObject, j.BrokenBy);
            // a broken joint is gone from its object at once
            if (!j.destroyed) Component.DestroyImmediate(j);
        }
        _brokenJoints.Clear();
    }
}
