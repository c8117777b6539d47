namespace Skelvorn.Engine;

/// <summary>A joint limit: a distance for linear axes, degrees for angular ones.</summary>
public struct SoftJointLimit
{
    public float limit;

    public SoftJointLimit(float limit) => this.limit = limit;
}
