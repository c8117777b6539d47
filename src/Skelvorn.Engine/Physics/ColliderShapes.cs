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

/// <summary>
/// One triangle of a mesh collider, with the index of its triangle in the source mesh. Triangles are
/// not in the world's tree and have no body of their own: their <see cref="MeshShape"/> stands for them.
/// </summary>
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

/// <summary>
/// A whole triangle mesh as one entry in the world's tree: its box, with the triangles in a tree of
/// their own (body frame). The contact filter collides convex shapes against its triangles itself.
/// </summary>
internal sealed class MeshShape : RigidBodyShape
{
    public readonly Collider Owner;
    public readonly TriangleMesh Mesh;
    public readonly ColliderTriangle[] Triangles;
    public readonly TriangleBvh Tree;
    private readonly JVector _min, _max;

    public MeshShape(Collider owner, TriangleMesh mesh, int[] sourceIndices)
    {
        Owner = owner;
        Mesh = mesh;
        Triangles = new ColliderTriangle[mesh.Indices.Length];
        for (int i = 0; i < Triangles.Length; i++)
            Triangles[i] = new ColliderTriangle(owner, mesh, i, i < sourceIndices.Length ? sourceIndices[i] : -1);
        Tree = new TriangleBvh(mesh);
        var v = mesh.Vertices;
        _min = _max = v.Length > 0 ? v[0] : JVector.Zero;
        for (int i = 1; i < v.Length; i++)
        {
            _min = JVector.Min(_min, v[i]);
            _max = JVector.Max(_max, v[i]);
        }
        UpdateWorldBoundingBox();
    }

    /// <summary>The mesh's box as a convex stand-in; it never reaches Jitter's narrow phase.</summary>
    public override void SupportMap(in JVector direction, out JVector result) =>
        result = new JVector(direction.X >= 0 ? _max.X : _min.X, direction.Y >= 0 ? _max.Y : _min.Y, direction.Z >= 0 ? _max.Z : _min.Z);

    public override void GetCenter(out JVector point) => point = (_min + _max) * 0.5f;

    public override void CalculateMassInertia(out JSymmetricMatrix inertia, out JVector com, out float mass)
    {
        inertia = JSymmetricMatrix.Zero;
        GetCenter(out com);
        mass = 0;
    }
}

internal static class ShapeOwners
{
    public static Collider? Of(object? proxy) => proxy switch
    {
        ColliderShape s => s.Owner,
        MeshShape m => m.Owner,
        ColliderTriangle t => t.Owner,
        _ => null,
    };
}
