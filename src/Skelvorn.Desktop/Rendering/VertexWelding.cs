using System.Numerics;
using System.Runtime.CompilerServices;
using EngineColor = Skelvorn.Engine.Color;
using EngineMesh = Skelvorn.Engine.Mesh;

namespace Skelvorn.Desktop;

/// <summary>
/// Merges a mesh's duplicate vertices before upload. A software rasteriser pays for every vertex it
/// shades, and our flat-shaded meshes repeat many: faces built separately meet at the same corners
/// with the same normal and colour. Shadows use only the position, so there corners of different
/// faces merge as well (a box falls from 24 vertices to 8).
/// </summary>
internal static class VertexWelding
{
    /// <summary>A welded mesh: the source vertex each welded vertex is read from, and the triangles over the welded vertices.</summary>
    public sealed record Welded(int[] Sources, int[] Triangles);

    private sealed class ShadowForm(int version, Welded welded)
    {
        public readonly int Version = version;
        public readonly Welded Welded = welded;
    }

    private static readonly ConditionalWeakTable<EngineMesh, ShadowForm> ShadowForms = new();
    private static readonly ConditionalWeakTable<EngineMesh, ShadowForm> DrawnForms = new();

    /// <summary>Merges vertices equal in position, normal, colour and texture coordinate.</summary>
    public static Welded Full(Vector3[] vertices, Vector3[] normals, EngineColor[]? colors, Vector2[]? uv, int[] triangles)
    {
        var index = new Dictionary<(Vector3, Vector3, EngineColor, Vector2), int>(vertices.Length);
        return Build(vertices.Length, triangles, i => (vertices[i], normals[i], colors?[i] ?? default, uv?[i] ?? default), index);
    }

    /// <summary>As <see cref="Full"/> for a mesh with normals, kept per mesh version: the parts merged into a car.</summary>
    public static Welded Drawn(EngineMesh mesh)
    {
        if (DrawnForms.TryGetValue(mesh, out var form) && form.Version == mesh.version) return form.Welded;
        var colors = mesh.colors.Length == mesh.vertexCount ? mesh.colors : null;
        var uv = mesh.uv.Length == mesh.vertexCount ? mesh.uv : null;
        var welded = Full(mesh.vertices, mesh.normals, colors, uv, mesh.triangles);
        DrawnForms.AddOrUpdate(mesh, new ShadowForm(mesh.version, welded));
        return welded;
    }

    /// <summary>Merges vertices equal in position: for drawing a shadow, where nothing else counts. Kept per mesh version.</summary>
    public static Welded Positions(EngineMesh mesh)
    {
        if (ShadowForms.TryGetValue(mesh, out var form) && form.Version == mesh.version) return form.Welded;
        var vertices = mesh.vertices;
        var welded = Build(vertices.Length, mesh.triangles, i => vertices[i], new Dictionary<Vector3, int>(vertices.Length));
        ShadowForms.AddOrUpdate(mesh, new ShadowForm(mesh.version, welded));
        return welded;
    }

    private static Welded Build<TKey>(int vertexCount, int[] triangles, Func<int, TKey> key, Dictionary<TKey, int> index) where TKey : notnull
    {
        var remap = new int[vertexCount];
        var sources = new List<int>(vertexCount);
        for (int i = 0; i < vertexCount; i++)
        {
            var k = key(i);
            if (!index.TryGetValue(k, out int w))
            {
                w = sources.Count;
                index[k] = w;
                sources.Add(i);
            }
            remap[i] = w;
        }
        var tris = new int[triangles.Length - triangles.Length % 3];
        int n = 0;
        for (int i = 0; i + 2 < triangles.Length; i += 3)
        {
            int a = remap[triangles[i]], b = remap[triangles[i + 1]], c = remap[triangles[i + 2]];
            // corners merged into one: the triangle has no area left to draw
            if (a == b || b == c || a == c) continue;
            tris[n++] = a; tris[n++] = b; tris[n++] = c;
        }
        if (n != tris.Length) Array.Resize(ref tris, n);
        return new Welded(sources.ToArray(), tris);
    }
}
