using System.Numerics;
using Jitter2;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace Skelvorn.Engine;

// Breaking: each sub-step adds up the impulses a joint's constraints applied; after the step they give the
// force and torque the joint reports, and a joint pushed past its break force or torque breaks. Its object
// hears of it once the step is done, and the joint is gone from it at once.
public sealed partial class PhysicsWorld
{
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
