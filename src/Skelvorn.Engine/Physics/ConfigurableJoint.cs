using System.Numerics;

namespace Skelvorn.Engine;

/// <summary>
/// A joint whose three linear and three angular axes are each Locked, Limited or Free. The joint frame's
/// X is <see cref="axis"/>, its Y is <see cref="secondaryAxis"/> made perpendicular, its Z their cross
/// product, all in this object's local space. Limited linear axes share one <see cref="linearLimit"/>
/// distance from the connected anchor.
/// </summary>
public sealed class ConfigurableJoint : Joint
{
    private Vector3 _axis = Vector3.UnitX;
    private Vector3 _secondaryAxis = Vector3.UnitY;
    private readonly ConfigurableJointMotion[] _motion =
    [
        ConfigurableJointMotion.Free, ConfigurableJointMotion.Free, ConfigurableJointMotion.Free,
        ConfigurableJointMotion.Free, ConfigurableJointMotion.Free, ConfigurableJointMotion.Free,
    ];
    private SoftJointLimit _linearLimit;
    private SoftJointLimit _lowAngularXLimit, _highAngularXLimit, _angularYLimit, _angularZLimit;
    private bool _swapBodies;

    public Vector3 axis
    {
        get => _axis;
        set
        {
            if (!PhysicsMath.IsFinite(value) || value.LengthSquared() < 1e-12f) throw new ArgumentException("Joint axis must be a finite, non-zero vector.", nameof(value));
            _axis = value;
            Capture();
            ShapeChanged();
        }
    }

    public Vector3 secondaryAxis
    {
        get => _secondaryAxis;
        set
        {
            if (!PhysicsMath.IsFinite(value) || value.LengthSquared() < 1e-12f) throw new ArgumentException("Joint secondary axis must be a finite, non-zero vector.", nameof(value));
            _secondaryAxis = value;
            Capture();
            ShapeChanged();
        }
    }

    public ConfigurableJointMotion xMotion { get => _motion[0]; set => SetMotion(0, value); }
    public ConfigurableJointMotion yMotion { get => _motion[1]; set => SetMotion(1, value); }
    public ConfigurableJointMotion zMotion { get => _motion[2]; set => SetMotion(2, value); }
    public ConfigurableJointMotion angularXMotion { get => _motion[3]; set => SetMotion(3, value); }
    public ConfigurableJointMotion angularYMotion { get => _motion[4]; set => SetMotion(4, value); }
    public ConfigurableJointMotion angularZMotion { get => _motion[5]; set => SetMotion(5, value); }

    /// <summary>How far the anchor may move from the connected anchor along the Limited linear axes.</summary>
    public SoftJointLimit linearLimit { get => _linearLimit; set => _linearLimit = SetLimit(value, false); }

    /// <summary>Lower limit of rotation about X, degrees (negative).</summary>
    public SoftJointLimit lowAngularXLimit { get => _lowAngularXLimit; set => _lowAngularXLimit = SetLimit(value, true); }
    /// <summary>Upper limit of rotation about X, degrees.</summary>
    public SoftJointLimit highAngularXLimit { get => _highAngularXLimit; set => _highAngularXLimit = SetLimit(value, true); }
    /// <summary>Limit of rotation about Y either way, degrees.</summary>
    public SoftJointLimit angularYLimit { get => _angularYLimit; set => _angularYLimit = SetLimit(value, true); }
    /// <summary>Limit of rotation about Z either way, degrees.</summary>
    public SoftJointLimit angularZLimit { get => _angularZLimit; set => _angularZLimit = SetLimit(value, true); }

    /// <summary>When on, the connected body is treated as the joint's own body: the joint frame moves with it.</summary>
    public bool swapBodies
    {
        get => _swapBodies;
        set
        {
            if (_swapBodies == value) return;
            _swapBodies = value;
            ShapeChanged();
        }
    }

    private void SetMotion(int axis, ConfigurableJointMotion value)
    {
        if (value is < ConfigurableJointMotion.Locked or > ConfigurableJointMotion.Free)
            throw new ArgumentOutOfRangeException(nameof(value), value, "Unknown joint motion.");
        if (_motion[axis] == value) return;
        _motion[axis] = value;
        ShapeChanged();
    }

    private SoftJointLimit SetLimit(SoftJointLimit value, bool angular)
    {
        if (!float.IsFinite(value.limit)) throw new ArgumentException("Joint limit must be finite.", nameof(value));
        if (!angular && value.limit < 0) throw new ArgumentOutOfRangeException(nameof(value), value.limit, "Linear limit must be zero or more.");
        ShapeChanged();
        return value;
    }

    internal override ConfigurableJointMotion Motion(int axis) => _motion[axis];
    internal override Quaternion LocalFrame => PhysicsMath.Frame(_axis, _secondaryAxis);
    internal override bool Swapped => _swapBodies;
    internal override float LinearLimitDistance => _linearLimit.limit;

    internal override void AngularLimits(out float lowX, out float highX, out float y, out float z)
    {
        lowX = _lowAngularXLimit.limit;
        highX = _highAngularXLimit.limit;
        y = MathF.Abs(_angularYLimit.limit);
        z = MathF.Abs(_angularZLimit.limit);
    }
}
