using System.Numerics;

namespace Skelvorn.Desktop;

/// <summary>
/// Prepares engine mesh indices for raylib, which draws 16-bit indices: meshes over 65535 vertices are
/// split into chunks, and every triangle's winding is reversed because the engine's front faces are
/// clockwise (left-handed) while OpenGL's are counter-clockwise.
/// </summary>
internal static class MeshChunker
{
    public const int MaxChunkVertices = 65535;

    /// <summary>One drawable part: <see cref="Map"/> gives the source vertex of each local vertex (null = identity).</summary>
    public sealed record Chunk(int[]? Map, ushort[] Indices, int VertexCount);

    public static List<Chunk> Split(int[] triangles, int vertexCount, int maxVertices = MaxChunkVertices)
    {
        var chunks = new List<Chunk>();
        if (triangles.Length < 3 || vertexCount == 0) return chunks;
        if (vertexCount <= maxVertices)
        {
            var idx = new ushort[triangles.Length - triangles.Length % 3];
            for (int i = 0; i + 2 < triangles.Length; i += 3)
            {
                idx[i] = (ushort)triangles[i];
                idx[i + 1] = (ushort)triangles[i + 2];
                idx[i + 2] = (ushort)triangles[i + 1];
            }
            chunks.Add(new Chunk(null, idx, vertexCount));
            return chunks;
        }

        // local index of each source vertex in the chunk being filled; stamp says which chunk wrote it
        var local = new int[vertexCount];
        var stamp = new int[vertexCount];
        int chunkId = 1;
        var map = new List<int>(maxVertices);
        var indices = new List<ushort>(maxVertices * 2);

        void Flush()
        {
            if (indices.Count == 0) return;
            chunks.Add(new Chunk(map.ToArray(), indices.ToArray(), map.Count));
            map.Clear();
            indices.Clear();
            chunkId++;
        }

        int NewCount(int a, int b, int c)
        {
            int n = 0;
            if (stamp[a] != chunkId) n++;
            if (stamp[b] != chunkId && b != a) n++;
            if (stamp[c] != chunkId && c != a && c != b) n++;
            return n;
        }

        ushort Local(int v)
        {
            if (stamp[v] != chunkId)
            {
                stamp[v] = chunkId;
                local[v] = map.Count;
                map.Add(v);
            }
            return (ushort)local[v];
        }

        for (int i = 0; i + 2 < triangles.Length; i += 3)
        {
            int a = triangles[i], b = triangles[i + 1], c = triangles[i + 2];
            if (map.Count + NewCount(a, b, c) > maxVertices) Flush();
            indices.Add(Local(a));
            indices.Add(Local(c));
            indices.Add(Local(b));
        }
        Flush();
        return chunks;
    }

    /// <summary>Area-weighted vertex normals with the engine's outward rule (b-a)x(c-a).</summary>
    public static Vector3[] ComputeNormals(Vector3[] vertices, int[] triangles)
    {
        var n = new Vector3[vertices.Length];
        for (int i = 0; i + 2 < triangles.Length; i += 3)
        {
            int a = triangles[i], b = triangles[i + 1], c = triangles[i + 2];
            var face = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            n[a] += face; n[b] += face; n[c] += face;
        }
        for (int i = 0; i < n.Length; i++)
        {
            float l = n[i].Length();
            n[i] = l > 1e-12f ? n[i] / l : Vector3.UnitY;
        }
        return n;
    }
}
