using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Skelvorn.Engine;

/// <summary>
/// One Jitter body: a <see cref="Rigidbody"/> with the colliders it owns, or a single static collider.
/// Jitter keeps the body at its centre of mass; <see cref="Com"/> is the offset from the transform origin.
/// </summary>
internal sealed class PhysicsBody
{
    private static int _nextId;

    internal readonly PhysicsWorld World;
    internal readonly Rigidbody? Rb;
    internal readonly Collider? StaticCollider;
    internal readonly Transform Transform;
    internal readonly JRigidBody J;
    internal readonly int Id = Interlocked.Increment(ref _nextId);
    internal readonly List<Collider> Colliders = new(2);
    /// <summary>Bodies joined to this one by a joint that keeps them from colliding.</summary>
    internal readonly List<PhysicsBody> NoCollide = new(2);

    /// <summary>Centre of mass relative to the transform origin, in world units along the body's axes.</summary>
    internal Vector3 Com;
    /// <summary>Middle of the colliders' volume relative to <see cref="Com"/>: not zero when code set the centre of mass.</summary>
    internal Vector3 CentroidOffset;
    internal Vector3 BuiltScale = Vector3.One;
    internal bool ShapesDirty = true;
    internal bool MassDirty = true;
    internal bool LocksDirty = true;
    internal bool Removed;
    internal int SyncedVersion;
    internal int Depth;

    /// <summary>The unbreakable, fully locked joint this body follows exactly, if any.</summary>
    internal Joint? Driver;
    internal bool DrivenLastStep;
    /// <summary>Held on a line by a slider joint to a body that is not pushed back; the held point, body-local.</summary>
    internal bool Guided;
    internal Vector3 GuidePoint;
    internal bool MovedByTarget;

    internal JVector StepStartPosition;
    internal JQuaternion StepStartOrientation;
    internal Vector3 StepStartVelocity;
    internal Vector3 DrawFromPosition, DrawToPosition;
    internal Quaternion DrawFromRotation = Quaternion.Identity, DrawToRotation = Quaternion.Identity;

    private Constraint? _lockLinear, _lockAngular;
    private float _appliedDrag = -1, _appliedAngularDrag = -1;

    internal JBoundingBox WorldBox;
    internal int WorldBoxStamp = -1;

    private PhysicsBody(PhysicsWorld world, Rigidbody? rb, Collider? staticCollider, Transform transform)
    {
        World = world;
        Rb = rb;
        StaticCollider = staticCollider;
        Transform = transform;
        J = world.J.CreateRigidBody();
        J.Tag = this;
        J.DeactivationThreshold = (0.1f, 0.1f);
        J.DeactivationTime = TimeSpan.FromSeconds(0.5);
        J.Damping = (0f, 0f);
        if (rb is null)
        {
            J.MotionType = MotionType.Static;
            MassDirty = false;
            LocksDirty = false;
        }
        else
        {
            J.SetMassInertia(JSymmetricMatrix.Multiply(JSymmetricMatrix.Identity, 0.1f * rb.mass), rb.mass);
            J.MotionType = rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        }
        SetPoseFromTransform();
        DrawToPosition = DrawFromPosition = transform.position;
        DrawToRotation = DrawFromRotation = transform.rotation;
    }

    internal static PhysicsBody ForRigidbody(PhysicsWorld world, Rigidbody rb) => new(world, rb, null, rb.transform);

    internal static PhysicsBody ForStatic(PhysicsWorld world, Collider c)
    {
        var b = new PhysicsBody(world, null, c, c.transform);
        b.Colliders.Add(c);
        return b;
    }

    internal bool IsStatic => Rb is null;
    internal bool IsDynamic => J.MotionType == MotionType.Dynamic;
    internal GameObject GameObject => Rb is not null ? Rb.gameObject : StaticCollider!.gameObject;

    // ---- pose ----

    internal Vector3 TransformPosition => PhysicsMath.V(J.Position) - Vector3.Transform(Com, Rotation);
    internal Quaternion Rotation => PhysicsMath.Q(J.Orientation);
    /// <summary>Code moved the transform since physics last saw it; the move applies at the next step.</summary>
    internal bool TeleportPending => Driver is null && Transform.version != SyncedVersion;
    internal Vector3 CenterOfMass => PhysicsMath.V(J.Position);

    internal void SetPoseFromTransform()
    {
        var rot = Transform.rotation;
        SetPose(Transform.position + Vector3.Transform(Com, rot), rot);
        SyncedVersion = Transform.version;
    }

    /// <summary>
    /// Places the body's centre of mass and orientation together. Jitter's two setters each refresh the
    /// inertia and every shape's place in the broad phase; a seated rider is re-placed every step, so the
    /// orientation goes in without that and the position's setter refreshes once for both.
    /// </summary>
    internal void SetPose(Vector3 centerOfMass, Quaternion rotation)
    {
        J.Data.Orientation = PhysicsMath.J(rotation);
        J.Position = PhysicsMath.J(centerOfMass);
    }

    /// <summary>Code moved the transform: put the body there, with no drawn motion across the jump.</summary>
    internal void Teleport()
    {
        if (Removed) return;
        SetPoseFromTransform();
        DrawFromPosition = DrawToPosition = Transform.position;
        DrawFromRotation = DrawToRotation = Transform.rotation;
        if (_lockLinear is not null || _lockAngular is not null) LocksDirty = true;
    }

    internal void WriteTransform()
    {
        var rot = Rotation;
        Transform.SetPositionAndRotation(PhysicsMath.V(J.Position) - Vector3.Transform(Com, rot), rot);
        SyncedVersion = Transform.version;
    }

    // ---- velocities ----

    internal Vector3 Velocity => IsStatic ? Vector3.Zero : PhysicsMath.V(J.Velocity);
    internal Vector3 AngularVelocity => IsStatic ? Vector3.Zero : PhysicsMath.V(J.AngularVelocity);

    private bool CodeMayMove => !IsStatic && !Removed && Driver is null && !Rb!.isKinematic;

    internal void SetVelocity(Vector3 v)
    {
        if (!CodeMayMove) return;
        J.Velocity = PhysicsMath.J(v);
        if (v != Vector3.Zero) J.SetActivationState(true);
    }

    internal void SetAngularVelocity(Vector3 w)
    {
        if (!CodeMayMove) return;
        J.AngularVelocity = PhysicsMath.J(w);
        if (w != Vector3.Zero) J.SetActivationState(true);
    }

    internal bool IsSleeping => !IsStatic && !J.IsActive;
    internal void Sleep() { if (!IsStatic && !Removed) J.SetActivationState(false); }
    internal void WakeUp() { if (!IsStatic && !Removed) J.SetActivationState(true); }

    // ---- settings ----

    internal void MassChanged() => MassDirty = true;
    internal void LocksChanged() => LocksDirty = true;

    internal void MotionChanged()
    {
        if (Removed || IsStatic) return;
        var want = Rb!.isKinematic || Driver is not null ? MotionType.Kinematic : MotionType.Dynamic;
        if (J.MotionType == want) return;
        J.MotionType = want;
        if (want == MotionType.Kinematic && Driver is null)
        {
            // a kinematic body stays where code puts it
            J.Velocity = JVector.Zero;
            J.AngularVelocity = JVector.Zero;
        }
    }

    internal void ApplySettings(float dt)
    {
        var rb = Rb!;
        if (rb.drag != _appliedDrag || rb.angularDrag != _appliedAngularDrag)
        {
            _appliedDrag = rb.drag;
            _appliedAngularDrag = rb.angularDrag;
            J.Damping = (Math.Clamp(rb.drag * dt, 0f, 1f), Math.Clamp(rb.angularDrag * dt, 0f, 1f));
        }
        J.AffectedByGravity = rb.useGravity;
        if (MassDirty) ApplyMass();
        if (LocksDirty) ApplyLocks();
    }

    /// <summary>Mass from the component, inertia from the colliders with volume (a small sphere when there are none).</summary>
    internal void ApplyMass()
    {
        MassDirty = false;
        float mass = Rb!.mass;
        var inertia = JSymmetricMatrix.Zero;
        float volume = 0;
        foreach (var c in Colliders)
        {
            if (c.isTrigger || !c.HasVolume) continue;
            foreach (var s in c.Shapes)
            {
                s.CalculateMassInertia(out var si, out _, out var sm);
                inertia += si;
                volume += sm;
            }
        }
        if (volume > 1e-9f && CentroidOffset != Vector3.Zero)
        {
            // the shapes sit about the set centre of mass; take the inertia about their own middle instead
            var d = PhysicsMath.J(CentroidOffset);
            inertia -= JSymmetricMatrix.Multiply(JSymmetricMatrix.Identity, d.LengthSquared() * volume) - JSymmetricMatrix.Multiply(JSymmetricMatrix.Outer(d), volume);
        }
        if (volume > 1e-9f && JSymmetricMatrix.Inverse(inertia, out _))
            inertia = JSymmetricMatrix.Multiply(inertia, mass / volume);
        else
            inertia = JSymmetricMatrix.Multiply(JSymmetricMatrix.Identity, 0.1f * mass);
        J.SetMassInertia(inertia, mass);
    }

    /// <summary>
    /// Locks of whole sets go to Jitter's motion axes, which are the same in any frame; partial locks along
    /// the body's own axes need constraints to the world.
    /// </summary>
    internal void ApplyLocks()
    {
        LocksDirty = false;
        RemoveLocks();
        var flags = Rb!.constraints;
        int lin = (int)flags >> 1 & 7;
        int ang = (int)flags >> 4 & 7;
        var allowed = MotionAxes.All;
        if (lin == 7) allowed &= ~MotionAxes.Linear;
        if (ang == 7) allowed &= ~MotionAxes.Angular;
        J.AllowedMotion = allowed;

        var rot = Rotation;
        var com = J.Position;
        var world = World.J;
        var nullBody = world.NullBody;
        int linCount = System.Numerics.BitOperations.PopCount((uint)lin);
        if (linCount == 1)
        {
            var p = world.CreateConstraint<PointOnPlane>(J, nullBody);
            p.Initialize(PhysicsMath.J(Axis(rot, lin)), com, com);
            p.Softness = 0;
            _lockLinear = p;
        }
        else if (linCount == 2)
        {
            var p = world.CreateConstraint<PointOnLine>(J, nullBody);
            p.Initialize(PhysicsMath.J(Axis(rot, ~lin & 7)), com, com, LinearLimit.Full);
            p.Softness = 0;
            p.LimitSoftness = 0;
            _lockLinear = p;
        }
        int angCount = System.Numerics.BitOperations.PopCount((uint)ang);
        if (angCount == 2)
        {
            var h = world.CreateConstraint<HingeAngle>(nullBody, J);
            h.Initialize(PhysicsMath.J(Axis(rot, ~ang & 7)), AngularLimit.Full);
            h.Softness = 0;
            h.LimitSoftness = 0;
            _lockAngular = h;
        }
        else if (angCount == 1)
        {
            var axis = PhysicsMath.J(Axis(rot, ang));
            var t = world.CreateConstraint<TwistAngle>(nullBody, J);
            t.Initialize(axis, axis, AngularLimit.Fixed);
            t.Softness = 0;
            _lockAngular = t;
        }
    }

    private static Vector3 Axis(Quaternion rot, int bit) => bit switch
    {
        1 => Vector3.Transform(Vector3.UnitX, rot),
        2 => Vector3.Transform(Vector3.UnitY, rot),
        _ => Vector3.Transform(Vector3.UnitZ, rot),
    };

    internal void RemoveLocks()
    {
        if (_lockLinear is { IsValid: true }) World.J.Remove(_lockLinear);
        if (_lockAngular is { IsValid: true }) World.J.Remove(_lockAngular);
        _lockLinear = _lockAngular = null;
    }

    /// <summary>World box around all shapes, computed at most once a step.</summary>
    internal ref JBoundingBox Bounds(int stamp)
    {
        if (WorldBoxStamp != stamp)
        {
            WorldBoxStamp = stamp;
            var shapes = J.Shapes;
            if (shapes.Count == 0) WorldBox = new JBoundingBox(J.Position, J.Position);
            else
            {
                WorldBox = shapes[0].WorldBoundingBox;
                for (int i = 1; i < shapes.Count; i++)
                {
                    var b = shapes[i].WorldBoundingBox;
                    JBoundingBox.CreateMerged(WorldBox, b, out WorldBox);
                }
            }
        }
        return ref WorldBox;
    }

    /// <summary>Rebuilds every collider's shapes; for a rigid body the centre of mass moves to the middle of its volume.</summary>
    internal void RebuildShapes(List<RigidBodyShape> scratch)
    {
        ShapesDirty = false;
        var oldCom = Com;
        var rot = Transform.rotation;
        var pos = Transform.position;
        // keep the body where it is, measured at the transform origin
        var origin = PhysicsMath.V(J.Position) - Vector3.Transform(oldCom, Rotation);
        var bodyRot = Rotation;
        if (Transform.version != SyncedVersion || IsStatic)
        {
            origin = pos;
            bodyRot = rot;
        }
        var inv = Quaternion.Conjugate(rot);

        scratch.Clear();
        foreach (var c in Colliders) World.DetachShapes(c, scratch);
        if (scratch.Count > 0) J.RemoveShapes(scratch, MassInertiaUpdateMode.Preserve);
        scratch.Clear();

        BuiltScale = Transform.lossyScale;
        // volume shapes first, about the origin, to find the centre of mass
        var com = Vector3.Zero;
        if (!IsStatic)
        {
            float volume = 0;
            var sum = Vector3.Zero;
            foreach (var c in Colliders)
            {
                if (!c.HasVolume) continue;
                RelativePose(c, pos, inv, out var rp, out var rr, out var rs);
                int first = c.Shapes.Count;
                c.CreateShapes(c.Shapes, rr, rp, rs, Vector3.Zero);
                if (c.isTrigger) continue;
                for (int i = first; i < c.Shapes.Count; i++)
                {
                    c.Shapes[i].CalculateMassInertia(out _, out var sc, out var sm);
                    sum += PhysicsMath.V(sc) * sm;
                    volume += sm;
                }
            }
            if (volume > 1e-9f) com = sum / volume;
            var centroid = com;
            if (Rb!.TryGetSetCenterOfMass(out var set)) com = set;
            CentroidOffset = volume > 1e-9f ? centroid - com : Vector3.Zero;
            if (com != Vector3.Zero)
                foreach (var c in Colliders)
                    foreach (var s in c.Shapes)
                        if (s is ColliderShape cs) cs.Translation -= PhysicsMath.J(com);
        }
        Com = com;

        foreach (var c in Colliders)
        {
            RelativePose(c, pos, inv, out var rp, out var rr, out var rs);
            c.BuiltRelativePosition = rp;
            c.BuiltRelativeRotation = rr;
            c.BuiltScale = rs;
            c.CheckedVersion = c.transform.version;
            if (IsStatic || !c.HasVolume) c.CreateShapes(c.Shapes, rr, rp, rs, com);
            foreach (var s in c.Shapes)
            {
                scratch.Add(s);
                World.RegisterShape(s, c);
            }
        }
        if (scratch.Count > 0) J.AddShapes(scratch, MassInertiaUpdateMode.Preserve);
        scratch.Clear();

        SetPose(origin + Vector3.Transform(com, bodyRot), bodyRot);
        if (Transform.version != SyncedVersion) SyncedVersion = Transform.version;
        if (!IsStatic) MassDirty = true;
        if (com != oldCom)
        {
            World.BodyFrameChanged(this);
            // axis locks hold the centre of mass
            if (_lockLinear is not null || _lockAngular is not null) LocksDirty = true;
        }
    }

    /// <summary>Pose of a collider's object relative to this body's transform: position and rotation in the body's axes, and scale.</summary>
    internal void RelativePose(Collider c, Vector3 bodyPos, Quaternion invBodyRot, out Vector3 position, out Quaternion rotation, out Vector3 scale)
    {
        var t = c.transform;
        if (t == Transform)
        {
            position = Vector3.Zero;
            rotation = Quaternion.Identity;
        }
        else
        {
            position = Vector3.Transform(t.position - bodyPos, invBodyRot);
            rotation = Quaternion.Normalize(invBodyRot * t.rotation);
        }
        scale = t.lossyScale;
    }
}
