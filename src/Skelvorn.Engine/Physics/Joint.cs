using System.Numerics;
using Jitter2.Dynamics.Constraints;

namespace Skelvorn.Engine;

/// <summary>
/// Joins its object's <see cref="Rigidbody"/> to <see cref="connectedBody"/>, or to the world when that is
/// null. The locked pose is the two bodies' relative pose when the joint is enabled or its connected
/// body is assigned (assigning again, even the same body, takes the current pose).
/// </summary>
public abstract class Joint : Component
{
    private Rigidbody? _connectedBody;
    private Vector3 _anchor;
    private Vector3 _connectedAnchor;
    private bool _autoConfigureConnectedAnchor = true;
    private float _breakForce = float.PositiveInfinity;
    private float _breakTorque = float.PositiveInfinity;
    private bool _enableCollision;

    // ---- what the world keeps per joint ----
    [NonSerialized] internal PhysicsWorld? World;
    /// <summary>Poses of the two objects when the locked pose was taken (world, transform origins).</summary>
    [NonSerialized] internal Vector3 CapturedPositionA, CapturedPositionB;
    [NonSerialized] internal Quaternion CapturedRotationA = Quaternion.Identity, CapturedRotationB = Quaternion.Identity;
    [NonSerialized] internal Vector3 CapturedScaleA = Vector3.One, CapturedScaleB = Vector3.One;
    [NonSerialized] internal bool TargetDirty = true;
    [NonSerialized] internal bool StructureDirty = true;
    [NonSerialized] internal bool Broken;
    [NonSerialized] internal float BrokenBy;
    [NonSerialized] internal JointRealisation Realisation;
    [NonSerialized] internal PhysicsBody? BuiltA, BuiltB;
    [NonSerialized] internal JointPlan BuiltPlan;
    [NonSerialized] internal readonly Constraint?[] Constraints = new Constraint?[6];
    [NonSerialized] internal Rigidbody? OwnBody;
    [NonSerialized] internal PhysicsBody? ResolvedA, ResolvedB;
    [NonSerialized] internal bool Resolved;
    [NonSerialized] internal bool HasLimits;
    [NonSerialized] internal int ConstraintCount;
    [NonSerialized] internal Vector3 LinearImpulse, AngularImpulse;
    /// <summary>The body whose centre of mass the linear constraints hold instead of the anchors, and that point's offset from the anchor in its frame.</summary>
    [NonSerialized] internal PhysicsBody? ComShiftBody;
    [NonSerialized] internal Vector3 ComShiftLocal;

    /// <summary>The body at the other end; null joins to the world.</summary>
    public Rigidbody? connectedBody
    {
        get => _connectedBody;
        set
        {
            _connectedBody = value;
            Capture();
            World?.JointsChanged();
        }
    }

    /// <summary>Where the joint sits, in this object's local space.</summary>
    public Vector3 anchor
    {
        get => _anchor;
        set
        {
            if (!PhysicsMath.IsFinite(value)) throw new ArgumentException("Joint anchor must be finite.", nameof(value));
            _anchor = value;
            if (_autoConfigureConnectedAnchor) ConfigureConnectedAnchor();
            TargetDirty = true;
        }
    }

    /// <summary>Where the joint sits on the connected body (its local space), or in the world.</summary>
    public Vector3 connectedAnchor
    {
        get => _connectedAnchor;
        set
        {
            if (!PhysicsMath.IsFinite(value)) throw new ArgumentException("Connected anchor must be finite.", nameof(value));
            if (_connectedAnchor == value) return;
            _connectedAnchor = value;
            TargetDirty = true;
        }
    }

    /// <summary>When on, the connected anchor is placed where the anchor is whenever the pose is taken.</summary>
    public bool autoConfigureConnectedAnchor
    {
        get => _autoConfigureConnectedAnchor;
        set
        {
            _autoConfigureConnectedAnchor = value;
            if (value) { ConfigureConnectedAnchor(); TargetDirty = true; }
        }
    }

    /// <summary>Force in newtons above which the joint breaks; infinite by default, negative counts as zero.</summary>
    public float breakForce
    {
        get => _breakForce;
        set
        {
            if (float.IsNaN(value)) throw new ArgumentException("Break force must be a number.", nameof(value));
            _breakForce = MathF.Max(0f, value);
        }
    }

    /// <summary>Torque in newton metres above which the joint breaks; infinite by default.</summary>
    public float breakTorque
    {
        get => _breakTorque;
        set
        {
            if (float.IsNaN(value)) throw new ArgumentException("Break torque must be a number.", nameof(value));
            _breakTorque = MathF.Max(0f, value);
        }
    }

    /// <summary>Whether the two joined bodies still collide with each other (off by default).</summary>
    public bool enableCollision
    {
        get => _enableCollision;
        set
        {
            _enableCollision = value;
            World?.JointsChanged();
        }
    }

    /// <summary>Force the joint applied to its own body in the last step.</summary>
    [field: NonSerialized] public Vector3 currentForce { get; internal set; }

    /// <summary>Torque the joint applied to its own body in the last step.</summary>
    [field: NonSerialized] public Vector3 currentTorque { get; internal set; }

    // ---- the joint's shape, given by the concrete joints ----

    /// <summary>Motion of axis 0..2 (linear X, Y, Z) and 3..5 (angular X, Y, Z) of the joint frame.</summary>
    internal abstract ConfigurableJointMotion Motion(int axis);
    /// <summary>The joint frame in this object's local space.</summary>
    internal virtual Quaternion LocalFrame => Quaternion.Identity;
    internal virtual bool Swapped => false;
    internal virtual float LinearLimitDistance => 0f;
    /// <summary>Angular limits in degrees: low and high about X, symmetric about Y and Z.</summary>
    internal virtual void AngularLimits(out float lowX, out float highX, out float y, out float z) { lowX = highX = y = z = 0; }

    internal bool AllLocked
    {
        get
        {
            for (int i = 0; i < 6; i++)
                if (Motion(i) != ConfigurableJointMotion.Locked) return false;
            return true;
        }
    }

    internal bool Unbreakable => float.IsPositiveInfinity(_breakForce) && float.IsPositiveInfinity(_breakTorque);

    protected void ShapeChanged() => StructureDirty = true;

    /// <summary>Takes the bodies' current relative pose as the locked pose.</summary>
    internal void Capture()
    {
        if (!gameObject.Exists()) return;
        var ta = transform;
        CapturedPositionA = ta.position;
        CapturedRotationA = ta.rotation;
        CapturedScaleA = ta.lossyScale;
        if (_connectedBody.Exists())
        {
            var tb = _connectedBody.transform;
            CapturedPositionB = tb.position;
            CapturedRotationB = tb.rotation;
            CapturedScaleB = tb.lossyScale;
        }
        else
        {
            CapturedPositionB = Vector3.Zero;
            CapturedRotationB = Quaternion.Identity;
            CapturedScaleB = Vector3.One;
        }
        if (_autoConfigureConnectedAnchor) ConfigureConnectedAnchor();
        TargetDirty = true;
    }

    private void ConfigureConnectedAnchor()
    {
        if (!gameObject.Exists()) return;
        var world = transform.TransformPoint(_anchor);
        _connectedAnchor = _connectedBody.Exists() ? _connectedBody.transform.InverseTransformPoint(world) : world;
    }

    internal void ClearRealisation()
    {
        for (int i = 0; i < Constraints.Length; i++) Constraints[i] = null;
        ConstraintCount = 0;
        Realisation = JointRealisation.None;
        BuiltA = BuiltB = ComShiftBody = null;
        StructureDirty = true;
    }

    protected internal override void Awake()
    {
        // a joint needs a body to act on
        if (GetComponent<Rigidbody>() is null) gameObject.AddComponent<Rigidbody>();
    }

    protected internal override void OnEnable()
    {
        Broken = false;
        Capture();
        World = gameObject.scene.physics;
        World.AddJoint(this);
    }

    protected internal override void OnDisable()
    {
        World?.RemoveJoint(this);
        World = null;
    }
}

internal enum JointRealisation
{
    /// <summary>Not acting (no body, kinematic body, broken).</summary>
    None,
    /// <summary>The joint's body follows the connected frame exactly, as a velocity-driven kinematic body.</summary>
    Follow,
    /// <summary>Jitter constraints between the bodies.</summary>
    Constraints,
}
