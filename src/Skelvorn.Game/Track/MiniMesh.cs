namespace Corvane.Track;

/// <summary>A small editable mesh: vertices and a triangle list indexing them.</summary>
public sealed class MiniMesh
{
    public readonly List<Vertex> verts = new();
    /// <summary>Three indices into <see cref="verts"/> per triangle.</summary>
    public readonly List<int> tris = new();

    public int triangleCount => tris.Count / 3;
}
