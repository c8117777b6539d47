namespace Skelvorn.Engine;

/// <summary>Holds its body in the pose it had relative to the connected body (or the world) when joined.</summary>
public sealed class FixedJoint : Joint
{
    internal override ConfigurableJointMotion Motion(int axis) => ConfigurableJointMotion.Locked;
}
