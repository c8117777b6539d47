using System.Numerics;

namespace Skelvorn.Engine;

/// <summary>
/// Puts its object under physics: gravity, forces, collisions with its colliders and those of its
/// children, and joints. Moving the transform from code teleports the body; the physics step writes the
/// body's pose back to the transform.
/// </summary>
public sealed class Rigidbody : Component
{
    private float _mass = 1f;
    private float _drag;
    private float _angularDrag = 0.05f;
    private bool _useGravity = true;
    private bool _isKinematic;
    private bool _detectCollisions = true;
    private RigidbodyConstraints _constraints;
    private Vector3 _centerOfMass;
    private bool _centerOfMassSet;

    // physics bookkeeping, never copied with the object
    [NonSerialized] internal PhysicsWorld? World;
    [NonSerialized] internal PhysicsBody? Body;

    // forces queued for the next step, by how they scale
    [NonSerialized] internal Vector3 QueuedForce, QueuedImpulse, QueuedAcceleration, QueuedVelocityChange;
    [NonSerialized] internal Vector3 QueuedTorque, QueuedAngularImpulse, QueuedAngularAcceleration, QueuedAngularVelocityChange;
    [NonSerialized] internal bool HasQueued;

    [NonSerialized] internal bool HasMovePosition, HasMoveRotation;
    [NonSerialized] internal Vector3 MovePositionTarget;
    [NonSerialized] internal Quaternion MoveRotationTarget = Quaternion.Identity;
    // velocities set before the body joined its world (while its scene is being built)
    [NonSerialized] internal Vector3 PendingVelocity, PendingAngularVelocity;

    /// <summary>Mass in kilograms; must be positive.</summary>
    public float mass
    {
        get => _mass;
        set
        {
            if (!(value > 0) || !float.IsFinite(value)) { Reject(nameof(mass), value, "must be positive and finite"); return; }
            if (_mass == value) return;
            _mass = value;
            Body?.MassChanged();
        }
    }

    /// <summary>Linear damping per second (0 = none).</summary>
    public float drag
    {
        get => _drag;
        set
        {
            if (!(value >= 0) || !float.IsFinite(value)) { Reject(nameof(drag), value, "must be zero or more"); return; }
            _drag = value;
        }
    }

    /// <summary>Angular damping per second (0 = none).</summary>
    public float angularDrag
    {
        get => _angularDrag;
        set
        {
            if (!(value >= 0) || !float.IsFinite(value)) { Reject(nameof(angularDrag), value, "must be zero or more"); return; }
            _angularDrag = value;
        }
    }

    public bool useGravity { get => _useGravity; set => _useGravity = value; }

    /// <summary>A kinematic body is moved only by code and pushes dynamic bodies without being pushed.</summary>
    public bool isKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            Body?.MotionChanged();
        }
    }

    /// <summary>Motion frozen along and about the body's own axes.</summary>
    public RigidbodyConstraints constraints
    {
        get => _constraints;
        set
        {
            value &= RigidbodyConstraints.FreezeAll;
            if (_constraints == value) return;
            _constraints = value;
            Body?.LocksChanged();
        }
    }

    /// <summary>When false the body's colliders touch nothing and enter no triggers.</summary>
    public bool detectCollisions
    {
        get => _detectCollisions;
        set
        {
            if (_detectCollisions == value) return;
            _detectCollisions = value;
            if (!value) World?.DropContacts(this);
        }
    }

    public RigidbodyInterpolation interpolation { get; set; }

    /// <summary>Velocity of the centre of mass, in units per second.</summary>
    public Vector3 velocity
    {
        get => Body?.Velocity ?? PendingVelocity;
        set
        {
            if (!PhysicsMath.IsFinite(value)) { Reject(nameof(velocity), value, "must be finite"); return; }
            if (Body is { } b) b.SetVelocity(value);
            else PendingVelocity = value;
        }
    }

    /// <summary>Angular velocity in radians per second, world axes.</summary>
    public Vector3 angularVelocity
    {
        get => Body?.AngularVelocity ?? PendingAngularVelocity;
        set
        {
            if (!PhysicsMath.IsFinite(value)) { Reject(nameof(angularVelocity), value, "must be finite"); return; }
            if (Body is { } b) b.SetAngularVelocity(value);
            else PendingAngularVelocity = value;
        }
    }

    /// <summary>World position of the body's object, as physics has it.</summary>
    public Vector3 position
    {
        get => Body is { TeleportPending: false } b ? b.TransformPosition : transform.position;
        set
        {
            if (!PhysicsMath.IsFinite(value)) { Reject(nameof(position), value, "must be finite"); return; }
            transform.position = value;
            Body?.Teleport();
        }
    }

    public Quaternion rotation
    {
        get => Body is { TeleportPending: false } b ? b.Rotation : transform.rotation;
        set
        {
            if (!PhysicsMath.IsFinite(value)) { Reject(nameof(rotation), value, "must be finite"); return; }
            transform.rotation = value;
            Body?.Teleport();
        }
    }

    /// <summary>
    /// Centre of mass relative to the object's origin, along its axes, in world units (the object's
    /// scale does not apply). By default the middle of the colliders' volume, following them as they
    /// change; once set, it stays where it was put until <see cref="ResetCenterOfMass"/>. Moving it keeps
    /// the inertia the colliders give about their own middle: only the point the body turns about moves.
    /// </summary>
    public Vector3 centerOfMass
    {
        get
        {
            // colliders added since the last step move the centre of mass
            World?.EnsureStructure();
            return Body is { Removed: false } b ? b.Com : _centerOfMassSet ? _centerOfMass : Vector3.Zero;
        }
        set
        {
            if (!PhysicsMath.IsFinite(value)) { Reject(nameof(centerOfMass), value, "must be finite"); return; }
            if (_centerOfMassSet && _centerOfMass == value) return;
            _centerOfMass = value;
            _centerOfMassSet = true;
            World?.CenterOfMassChanged(this);
        }
    }

    /// <summary>Goes back to the centre of mass the colliders give.</summary>
    public void ResetCenterOfMass()
    {
        if (!_centerOfMassSet) return;
        _centerOfMassSet = false;
        World?.CenterOfMassChanged(this);
    }

    /// <summary>The centre of mass set by code, if any.</summary>
    internal bool TryGetSetCenterOfMass(out Vector3 local)
    {
        local = _centerOfMass;
        return _centerOfMassSet;
    }

    /// <summary>Centre of mass in world space.</summary>
    public Vector3 worldCenterOfMass
    {
        get
        {
            World?.EnsureStructure();
            if (Body is { Removed: false, TeleportPending: false } b) return b.CenterOfMass;
            return transform.position + Vector3.Transform(centerOfMass, transform.rotation);
        }
    }

    /// <summary>Moves the body to a position in the next step: a kinematic body travels there pushing what is in the way; a dynamic one is placed there.</summary>
    public void MovePosition(Vector3 position)
    {
        if (!PhysicsMath.IsFinite(position)) { Reject(nameof(MovePosition), position, "position must be finite"); return; }
        MovePositionTarget = position;
        HasMovePosition = true;
    }

    public void MoveRotation(Quaternion rotation)
    {
        if (!PhysicsMath.IsFinite(rotation) || rotation.LengthSquared() < 1e-12f) { Reject(nameof(MoveRotation), rotation, "rotation must be finite and non-zero"); return; }
        MoveRotationTarget = Quaternion.Normalize(rotation);
        HasMoveRotation = true;
    }

    /// <summary>Adds a force for the next physics step (the current one when called from a physics-step callback).</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!PhysicsMath.IsFinite(force)) { Reject(nameof(AddForce), force, "force must be finite"); return; }
        switch (mode)
        {
            case ForceMode.Force: QueuedForce += force; break;
            case ForceMode.Acceleration: QueuedAcceleration += force; break;
            case ForceMode.Impulse: QueuedImpulse += force; break;
            case ForceMode.VelocityChange: QueuedVelocityChange += force; break;
            default: Reject(nameof(AddForce), mode, "unknown force mode"); return;
        }
        HasQueued = true;
    }

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);

    /// <summary>Adds a force given in the body's own axes.</summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForce(Vector3.Transform(force, rotation), mode);

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!PhysicsMath.IsFinite(torque)) { Reject(nameof(AddTorque), torque, "torque must be finite"); return; }
        switch (mode)
        {
            case ForceMode.Force: QueuedTorque += torque; break;
            case ForceMode.Acceleration: QueuedAngularAcceleration += torque; break;
            case ForceMode.Impulse: QueuedAngularImpulse += torque; break;
            case ForceMode.VelocityChange: QueuedAngularVelocityChange += torque; break;
            default: Reject(nameof(AddTorque), mode, "unknown force mode"); return;
        }
        HasQueued = true;
    }

    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => AddTorque(Vector3.Transform(torque, rotation), mode);

    /// <summary>Adds a force acting at a world point, which also turns the body.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (!PhysicsMath.IsFinite(force) || !PhysicsMath.IsFinite(position)) { Reject(nameof(AddForceAtPosition), force, "force and position must be finite"); return; }
        AddForce(force, mode);
        AddTorque(Vector3.Cross(position - worldCenterOfMass, force), mode);
    }

    /// <summary>
    /// Pushes the body away from <paramref name="explosionPosition"/>, fading linearly to nothing at
    /// <paramref name="explosionRadius"/> (0 = no fading, any distance). A non-zero
    /// <paramref name="upwardsModifier"/> lowers the apparent centre by that much, lifting the push.
    /// </summary>
    public void AddExplosionForce(float explosionForce, Vector3 explosionPosition, float explosionRadius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        if (!float.IsFinite(explosionForce) || !PhysicsMath.IsFinite(explosionPosition) || !float.IsFinite(explosionRadius) || !float.IsFinite(upwardsModifier))
        {
            Reject(nameof(AddExplosionForce), explosionForce, "arguments must be finite");
            return;
        }
        var com = worldCenterOfMass;
        float distance = Vector3.Distance(com, explosionPosition);
        if (explosionRadius > 0 && distance > explosionRadius) return;
        float falloff = explosionRadius > 0 ? 1f - distance / explosionRadius : 1f;
        var centre = explosionPosition - new Vector3(0, upwardsModifier, 0);
        var dir = com - centre;
        dir = dir.LengthSquared() > 1e-12f ? Vector3.Normalize(dir) : Vector3.UnitY;
        AddForce(dir * (explosionForce * falloff), mode);
    }

    /// <summary>Velocity of a world point moving with the body.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) => velocity + Vector3.Cross(angularVelocity, worldPoint - worldCenterOfMass);

    public bool IsSleeping() => Body?.IsSleeping ?? false;

    public void Sleep() => Body?.Sleep();

    public void WakeUp() => Body?.WakeUp();

    /// <summary>
    /// The pose to draw this frame for a body with interpolation on: between its last two physics poses.
    /// False when the body is not interpolated; then draw the transform.
    /// </summary>
    public bool TryGetDrawPose(out Vector3 position, out Quaternion rotation)
    {
        if (interpolation != RigidbodyInterpolation.Interpolate || Body is not { } b || destroyed)
        {
            position = default;
            rotation = Quaternion.Identity;
            return false;
        }
        float t = Math.Clamp(runtime.Time.fixedStepInterpolation, 0f, 1f);
        position = Vector3.Lerp(b.DrawFromPosition, b.DrawToPosition, t);
        rotation = Quaternion.Slerp(b.DrawFromRotation, b.DrawToRotation, t);
        return true;
    }

    internal void ClearQueued()
    {
        QueuedForce = QueuedImpulse = QueuedAcceleration = QueuedVelocityChange = Vector3.Zero;
        QueuedTorque = QueuedAngularImpulse = QueuedAngularAcceleration = QueuedAngularVelocityChange = Vector3.Zero;
        HasQueued = false;
    }

    private void Reject<T>(string what, T value, string why)
    {
        string who = destroyed ? "?" : name;
        (Runtime.Current?.Log ?? runtime.Log).Error($"Rigidbody '{who}': {what} {why} (got {value}); ignored.");
    }

    protected internal override void OnEnable()
    {
        World = gameObject.scene.physics;
        World.AddRigidbody(this);
    }

    protected internal override void OnDisable()
    {
        World?.RemoveRigidbody(this);
        World = null;
    }
}
