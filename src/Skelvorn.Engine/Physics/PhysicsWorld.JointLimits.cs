using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Skelvorn.Engine;

// Limits: Jitter finds a limit only once it has been passed, and pushes back by the overshoot. The world
// slows a body that would pass a limit so that it arrives exactly there, and takes from a body that hit one
// the speed that would send it off again like a spring.
public sealed partial class PhysicsWorld
{
    /// <summary>One limited direction of a constraint, as it lies now.</summary>
    private struct LimitAxis
    {
        public JRigidBody Body1, Body2;
        public JVector Local1, Local2;
        /// <summary>Direction the offset is measured along, in world space.</summary>
        public JVector Normal;
        /// <summary>Allowed offset of the second anchor from the first along <see cref="Normal"/>.</summary>
        public float Min, Max;
        /// <summary>Which side the limit is pressed against (1 or 2), 0 if neither.</summary>
        public int Clamp;
        /// <summary>Impulse the limit pushed with, along <see cref="Normal"/>.</summary>
        public float Impulse;
    }

    /// <summary>The limited direction of a linear constraint that has one; false for any other constraint.</summary>
    private static bool TryGetLimit(Constraint? c, out LimitAxis limit)
    {
        limit = default;
        switch (c)
        {
            case PointOnPlane p:
            {
                ref var d = ref p.Data;
                limit = new LimitAxis
                {
                    Body1 = p.Body1, Body2 = p.Body2, Local1 = d.LocalAnchor1, Local2 = d.LocalAnchor2,
                    Normal = JVector.Transform(d.LocalAxis, d.Body1.Data.Orientation),
                    Min = d.Min, Max = d.Max, Clamp = d.Clamp, Impulse = d.AccumulatedImpulse,
                };
                return true;
            }
            case PointOnLine p:
            {
                ref var d = ref p.Data;
                limit = new LimitAxis
                {
                    Body1 = p.Body1, Body2 = p.Body2, Local1 = d.LocalAnchor1, Local2 = d.LocalAnchor2,
                    Normal = JVector.Transform(d.LocalAxis, d.Body1.Data.Orientation),
                    Min = d.Min, Max = d.Max, Clamp = d.Clamp, Impulse = d.AccumulatedImpulse.Z,
                };
                return true;
            }
            case DistanceLimit p:
            {
                ref var d = ref p.Data;
                ref var r1 = ref d.Body1.Data;
                ref var r2 = ref d.Body2.Data;
                var gap = r2.Position + JVector.Transform(d.LocalAnchor2, r2.Orientation) - r1.Position - JVector.Transform(d.LocalAnchor1, r1.Orientation);
                float length = gap.Length();
                if (length < 1e-6f) return false;
                // along the line between the anchors the offset is the length; its limits are around the rest distance
                limit = new LimitAxis
                {
                    Body1 = p.Body1, Body2 = p.Body2, Local1 = d.LocalAnchor1, Local2 = d.LocalAnchor2,
                    Normal = gap * (1f / length),
                    Min = d.Distance + d.LimitMin, Max = d.Distance + d.LimitMax, Clamp = d.Clamp, Impulse = d.AccumulatedImpulse,
                };
                return true;
            }
            default:
                return false;
        }
    }

    /// <summary>
    /// So that a body stops at a limit rather than beyond it, a body that would pass a limit during the
    /// coming step is slowed now to arrive exactly at it.
    /// </summary>
    private void PreventLimitOvershoot(float dt)
    {
        foreach (var j in _joints)
        {
            if (j.Realisation != JointRealisation.Constraints || !j.HasLimits) continue;
            for (int i = 0; i < j.ConstraintCount; i++)
                if (TryGetLimit(j.Constraints[i], out var limit) && limit.Min < limit.Max) Approach(limit, dt);
        }
    }

    private static void Approach(in LimitAxis l, float dt)
    {
        ref var d1 = ref l.Body1.Data;
        ref var d2 = ref l.Body2.Data;
        var r1 = JVector.Transform(l.Local1, d1.Orientation);
        var r2 = JVector.Transform(l.Local2, d2.Orientation);
        float offset = JVector.Dot(d2.Position + r2 - d1.Position - r1, l.Normal);
        if (offset > l.Max || offset < l.Min) return; // already past: the constraint pushes back
        var v1 = d1.Velocity + (d1.AngularVelocity % r1);
        var v2 = d2.Velocity + (d2.AngularVelocity % r2);
        float speed = JVector.Dot(v2 - v1, l.Normal);
        float allowed;
        if (speed > 0 && offset + speed * dt > l.Max) allowed = (l.Max - offset) / dt;
        else if (speed < 0 && offset + speed * dt < l.Min) allowed = (l.Min - offset) / dt;
        else return;
        SlowApart(l.Body1, l.Body2, l.Normal, speed - allowed);
    }

    /// <summary>A body that hit a limit this step keeps no speed away from it.</summary>
    private void SettleLimits()
    {
        foreach (var j in _joints)
        {
            if (j.Realisation != JointRealisation.Constraints || !j.HasLimits) continue;
            for (int i = 0; i < j.ConstraintCount; i++)
            {
                if (!TryGetLimit(j.Constraints[i], out var l) || l.Clamp is not (1 or 2) || l.Impulse == 0) continue;
                // the way the limit pushed the second body
                var push = l.Normal * MathF.Sign(l.Impulse);
                float apart = JVector.Dot(l.Body2.Velocity - l.Body1.Velocity, push);
                if (apart > 0) SlowApart(l.Body1, l.Body2, push, apart);
            }
        }
    }

    /// <summary>
    /// Takes <paramref name="change"/> off the two bodies' speed apart along <paramref name="n"/> (the second's
    /// speed relative to the first), shared between them by inverse mass; bodies that are not dynamic keep theirs.
    /// </summary>
    private static void SlowApart(JRigidBody b1, JRigidBody b2, in JVector n, float change)
    {
        float im1 = b1.MotionType == MotionType.Dynamic ? 1f / b1.Mass : 0f;
        float im2 = b2.MotionType == MotionType.Dynamic ? 1f / b2.Mass : 0f;
        if (im1 + im2 <= 0) return;
        if (im2 > 0) b2.Velocity -= n * (change * im2 / (im1 + im2));
        if (im1 > 0) b1.Velocity += n * (change * im1 / (im1 + im2));
    }
}
