using System.Numerics;
using Jitter2;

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
// This file decides, each step, which joints act and how (their JointPlan); building the constraints is
// in PhysicsWorld.JointRealisation.cs, stopping at limits in PhysicsWorld.JointLimits.cs, and measuring
// and breaking in PhysicsWorld.JointBreaking.cs.
public sealed partial class PhysicsWorld
{
    private readonly List<Joint> _joints = new(64);
    private readonly List<Joint> _brokenJoints = new(8);
    private readonly World.WorldStep _postSubStep;
    private bool _jointTopologyDirty = true;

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
            if (!j.Resolved || j.ResolvedA!.Driver == j || !JointPlan.Of(j).IsSlider) continue;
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

            var plan = PlanFor(j, a, b);
            bool rebuild = j.Realisation != JointRealisation.Constraints || j.StructureDirty
                           || j.BuiltA != a || j.BuiltB != b || j.BuiltPlan != plan;
            for (int i = 0; !rebuild && i < j.ConstraintCount; i++)
                if (j.Constraints[i] is not { IsValid: true }) rebuild = true;
            if (rebuild)
            {
                RemoveConstraints(j);
                Realise(j, a, b, plan, create: true);
                j.Realisation = JointRealisation.Constraints;
                j.BuiltA = a;
                j.BuiltB = b;
                j.BuiltPlan = plan;
            }
            else if (j.TargetDirty) Realise(j, a, b, plan, create: false);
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

    /// <summary>The joint's axis modes and roles, and the special realisation the two bodies call for.</summary>
    private static JointPlan PlanFor(Joint j, PhysicsBody a, PhysicsBody? b)
    {
        var plan = JointPlan.Of(j);
        var special = JointSpecial.None;
        if (plan.IsBall && b is not null && a.Guided && b.Guided && !HoldsStill(a) && !HoldsStill(b)) special = JointSpecial.SliderCoupling;
        else if (plan.RotationLocked)
        {
            if (HoldsStill(b) && !HoldsStill(a)) special = JointSpecial.OwnBodyAtCentreOfMass;
            else if (b is not null && HoldsStill(a) && !HoldsStill(b)) special = JointSpecial.ConnectedBodyAtCentreOfMass;
        }
        return plan with { Special = special };
    }
}
