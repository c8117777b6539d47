namespace Skelvorn.Engine;

/// <summary>A realisation a joint's constraints get beyond what its axis modes ask for.</summary>
internal enum JointSpecial
{
    None,
    /// <summary>
    /// A ball coupling between two bodies that are each held on a line by a slider, solved as a fixed
    /// distance between the held points: a ball joint would ask for more than two one-way bodies can give
    /// and fight itself.
    /// </summary>
    SliderCoupling,
    /// <summary>
    /// Every rotation locked against something that holds still: the linear part holds the joint's own
    /// body at its centre of mass (the same constraint, better solved), and a slider of that kind puts the
    /// body back on its line after the step.
    /// </summary>
    OwnBodyAtCentreOfMass,
    /// <summary>As <see cref="OwnBodyAtCentreOfMass"/>, with the connected body the one that moves.</summary>
    ConnectedBodyAtCentreOfMass,
}

/// <summary>
/// How a joint's constraints are built: the motion of each axis of the joint frame, whether the body
/// roles are swapped, and which special realisation applies. Worked out every step from the joint and
/// the bodies it joins; a plan other than the one the constraints were built for rebuilds them.
/// </summary>
internal readonly record struct JointPlan(
    ConfigurableJointMotion LinearX, ConfigurableJointMotion LinearY, ConfigurableJointMotion LinearZ,
    ConfigurableJointMotion AngularX, ConfigurableJointMotion AngularY, ConfigurableJointMotion AngularZ,
    bool Swapped, JointSpecial Special)
{
    /// <summary>The joint's own axis modes and roles, with no special realisation.</summary>
    public static JointPlan Of(Joint j) =>
        new(j.Motion(0), j.Motion(1), j.Motion(2), j.Motion(3), j.Motion(4), j.Motion(5), j.Swapped, JointSpecial.None);

    /// <summary>Motion along axis 0..2 (X, Y, Z) of the joint frame.</summary>
    public ConfigurableJointMotion Linear(int axis) => axis switch { 0 => LinearX, 1 => LinearY, _ => LinearZ };

    /// <summary>Motion about axis 0..2 (X, Y, Z) of the joint frame.</summary>
    public ConfigurableJointMotion Angular(int axis) => axis switch { 0 => AngularX, 1 => AngularY, _ => AngularZ };

    public bool RotationLocked =>
        AngularX == ConfigurableJointMotion.Locked && AngularY == ConfigurableJointMotion.Locked && AngularZ == ConfigurableJointMotion.Locked;

    /// <summary>Held at a point, free to turn every way.</summary>
    public bool IsBall =>
        LinearX == ConfigurableJointMotion.Locked && LinearY == ConfigurableJointMotion.Locked && LinearZ == ConfigurableJointMotion.Locked
        && AngularX == ConfigurableJointMotion.Free && AngularY == ConfigurableJointMotion.Free && AngularZ == ConfigurableJointMotion.Free;

    /// <summary>Held on a line (or tighter), with every rotation locked.</summary>
    public bool IsSlider
    {
        get
        {
            int locked = 0;
            for (int i = 0; i < 3; i++)
                if (Linear(i) == ConfigurableJointMotion.Locked) locked++;
            return locked >= 2 && RotationLocked;
        }
    }

    public bool HeldAtCentreOfMass => Special is JointSpecial.OwnBodyAtCentreOfMass or JointSpecial.ConnectedBodyAtCentreOfMass;
}
