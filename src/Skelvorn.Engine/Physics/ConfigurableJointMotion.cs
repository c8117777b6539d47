namespace Skelvorn.Engine;

/// <summary>What one axis of a configurable joint allows.</summary>
public enum ConfigurableJointMotion
{
    Locked,
    Limited,
    Free,
}
