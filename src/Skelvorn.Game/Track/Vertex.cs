/*
 * Groups a position, normal and texture coordinate into one mutable value, so assigning a vertex
 * copies all three.
 */
using System.Numerics;

namespace Corvane.Track;

/// <summary>One vertex of a <see cref="MiniMesh"/>.</summary>
public struct Vertex
{
    public Vector3 pos;
    public Vector3 normal;
    public Vector2 uv;

    public Vertex(Vector3 pos, Vector3 normal, Vector2 uv)
    {
        this.pos = pos;
        this.normal = normal;
        this.uv = uv;
    }
}
