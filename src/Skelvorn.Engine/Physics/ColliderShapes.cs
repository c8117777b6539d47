using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Skelvorn.Engine;

/// <summary>A convex shape placed in its body's frame, remembering the collider it came from.</summary>
internal sealed class ColliderShape : TransformedShape
{
    public readonly Collider Owner;

    public ColliderShape(Collider owner, RigidBodyShape shape, JVector translation, JMatrix rotation)
        : base(shape, translation, rotation) => Owner = owner;
}

/// <summary>One triangle of a mesh collider, with the index of its triangle in the source mesh.</summary>
internal sealed class ColliderTriangle : TriangleShape
{
    public readonly Collider Owner;
    public readonly int SourceIndex;

    public ColliderTriangle(Collider owner, TriangleMesh mesh, int index, int sourceIndex)
        : base(mesh, index)
    {
        Owner = owner;
        SourceIndex = sourceIndex;
    }
}

internal static class ShapeOwners
{
    public static Collider? Of(object? proxy) => proxy switch
    {
        ColliderShape s => s.Owner,
        ColliderTriangle t => t.Owner,
        _ => null,
    };
}
