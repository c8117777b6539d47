using System.Numerics;

namespace Skelvorn.Engine;

/// <summary>Where a ray met a collider.</summary>
public struct RaycastHit
{
    public Collider collider;
    public Vector3 point;
    /// <summary>Surface normal at the hit, facing the ray's origin.</summary>
    public Vector3 normal;
    public float distance;
    /// <summary>Triangle index in the mesh for mesh colliders, otherwise -1.</summary>
    public int triangleIndex;

    public readonly Rigidbody? rigidbody => collider?.attachedRigidbody;
    public readonly Transform transform => rigidbody is { } rb ? rb.transform : collider.transform;

    public override readonly string ToString() =>
        collider is null ? "RaycastHit(none)" : $"RaycastHit({collider.name}, distance {distance}, point {point})";
}
