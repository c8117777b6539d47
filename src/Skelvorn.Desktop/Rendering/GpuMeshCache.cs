using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using EngineMesh = Skelvorn.Engine.Mesh;
using RlMesh = Raylib_cs.Mesh;

namespace Skelvorn.Desktop;

/// <summary>
/// GPU copies of engine meshes. A mesh is uploaded when first drawn and again only when its
/// <see cref="EngineMesh.version"/> changes; copies of meshes not drawn for a while are released.
/// Duplicate vertices are merged on the way (<see cref="VertexWelding"/>), and a mesh that casts a
/// moving shadow gets a second, position-only copy for it.
/// </summary>
internal sealed unsafe class GpuMeshCache : IDisposable
{
    private sealed class Entry
    {
        public int Version;
        public int LastUsedFrame;
        public RlMesh[] Parts = Array.Empty<RlMesh>();
        public Skelvorn.Engine.Bounds[] PartBounds = Array.Empty<Skelvorn.Engine.Bounds>();
        public int ShadowVersion = int.MinValue;
        public RlMesh[] ShadowParts = Array.Empty<RlMesh>();
    }

    /// <summary>
    /// The sweep runs on every 120th frame, so an unused mesh goes 601 to 720 frames after its last
    /// use.
    /// </summary>
    private const int EvictAfterFrames = 600;

    /// <summary>
    /// Meshes of more vertices than this twice over are uploaded in parts of about this many, each with
    /// its own bounds, so the part of a long track piece or a big batch that is out of view is not drawn.
    /// Smaller parts would cost more in draws than they save in vertices.
    /// </summary>
    public const int CullPartVertices = 2048;

    /// <summary>
    /// Keyed by instance, so two meshes with equal contents get separate copies. The key also keeps
    /// the engine mesh alive until its entry is removed.
    /// </summary>
    private readonly Dictionary<EngineMesh, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<EngineMesh> _evict = new();
    private int _frame;

    public int UploadCount { get; private set; }
    public int Count => _entries.Count;

    /// <summary>Call once per drawn frame; releases meshes unused for a while.</summary>
    public void BeginFrame()
    {
        _frame++;
        if (_frame % 120 != 0) return;
        foreach (var (mesh, e) in _entries)
            if (_frame - e.LastUsedFrame > EvictAfterFrames) _evict.Add(mesh);
        // Removal waits for a second pass so the dictionary is not changed while it is being
        // enumerated.
        foreach (var mesh in _evict)
        {
            Release(_entries[mesh]);
            _entries.Remove(mesh);
        }
        _evict.Clear();
    }

    /// <summary>The drawable parts of <paramref name="mesh"/>, uploading it if it is new or has changed.</summary>
    public RlMesh[] Get(EngineMesh mesh) => Get(mesh, out _);

    /// <summary>As <see cref="Get(EngineMesh)"/>, with each part's bounds in the mesh's own space.</summary>
    public RlMesh[] Get(EngineMesh mesh, out Skelvorn.Engine.Bounds[] bounds)
    {
        if (!_entries.TryGetValue(mesh, out var e))
        {
            e = new Entry { Version = int.MinValue };
            _entries[mesh] = e;
        }
        e.LastUsedFrame = _frame;
        if (e.Version != mesh.version)
        {
            Release(e);
            e.Parts = Upload(mesh, out e.PartBounds);
            e.Version = mesh.version;
            UploadCount++;
        }
        bounds = e.PartBounds;
        return e.Parts;
    }

    /// <summary>The position-only parts of <paramref name="mesh"/> for drawing its shadow, uploading them if new or changed.</summary>
    public RlMesh[] GetShadow(EngineMesh mesh)
    {
        if (!_entries.TryGetValue(mesh, out var e))
        {
            e = new Entry { Version = int.MinValue };
            _entries[mesh] = e;
        }
        e.LastUsedFrame = _frame;
        if (e.ShadowVersion != mesh.version)
        {
            ReleaseShadow(e);
            e.ShadowParts = UploadShadow(mesh);
            e.ShadowVersion = mesh.version;
            UploadCount++;
        }
        return e.ShadowParts;
    }

    private static RlMesh[] UploadShadow(EngineMesh mesh)
    {
        var verts = mesh.vertices;
        if (verts.Length == 0 || mesh.triangles.Length < 3) return Array.Empty<RlMesh>();
        var welded = VertexWelding.Positions(mesh);
        var chunks = MeshChunker.Split(welded.Triangles, welded.Sources.Length);
        var parts = new RlMesh[chunks.Count];
        for (int c = 0; c < chunks.Count; c++)
        {
            var chunk = chunks[c];
            int n = chunk.VertexCount;
            var m = new RlMesh
            {
                VertexCount = n,
                TriangleCount = chunk.Indices.Length / 3,
                Vertices = (float*)NativeMemory.Alloc((nuint)(n * 3), sizeof(float)),
                Indices = (ushort*)NativeMemory.Alloc((nuint)chunk.Indices.Length, sizeof(ushort)),
            };
            for (int i = 0; i < n; i++)
            {
                Vector3 v = verts[welded.Sources[chunk.Map is null ? i : chunk.Map[i]]];
                m.Vertices[i * 3] = v.X; m.Vertices[i * 3 + 1] = v.Y; m.Vertices[i * 3 + 2] = v.Z;
            }
            fixed (ushort* idx = chunk.Indices)
                Buffer.MemoryCopy(idx, m.Indices, chunk.Indices.Length * sizeof(ushort), chunk.Indices.Length * sizeof(ushort));
            Raylib.UploadMesh(ref m, false);
            parts[c] = m;
        }
        return parts;
    }

    private static RlMesh[] Upload(EngineMesh mesh, out Skelvorn.Engine.Bounds[] bounds)
    {
        var verts = mesh.vertices;
        var tris = mesh.triangles;
        bounds = Array.Empty<Skelvorn.Engine.Bounds>();
        if (verts.Length == 0 || tris.Length < 3) return Array.Empty<RlMesh>();
        var normals = mesh.normals.Length == verts.Length ? mesh.normals : MeshChunker.ComputeNormals(verts, tris);
        var colors = mesh.colors.Length == verts.Length ? mesh.colors : null;
        var uv = mesh.uv.Length == verts.Length ? mesh.uv : null;

        var welded = VertexWelding.Full(verts, normals, colors, uv, tris);
        // the triangles of our meshes run along them (track by the curve, batches by their parts), so cutting
        // them in order gives parts that lie together
        int weldedCount = welded.Sources.Length;
        var chunks = MeshChunker.Split(welded.Triangles, weldedCount, weldedCount > CullPartVertices * 2 ? CullPartVertices : MeshChunker.MaxChunkVertices);
        var parts = new RlMesh[chunks.Count];
        bounds = new Skelvorn.Engine.Bounds[chunks.Count];
        for (int c = 0; c < chunks.Count; c++)
        {
            var chunk = chunks[c];
            int n = chunk.VertexCount;
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            for (int i = 0; i < n; i++)
            {
                var p = verts[welded.Sources[chunk.Map is null ? i : chunk.Map[i]]];
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
            bounds[c] = Skelvorn.Engine.Bounds.FromMinMax(min, max);
            var m = new RlMesh
            {
                VertexCount = n,
                TriangleCount = chunk.Indices.Length / 3,
                Vertices = (float*)NativeMemory.Alloc((nuint)(n * 3), sizeof(float)),
                Normals = (float*)NativeMemory.Alloc((nuint)(n * 3), sizeof(float)),
                TexCoords = (float*)NativeMemory.AllocZeroed((nuint)(n * 2), sizeof(float)),
                Colors = (byte*)NativeMemory.Alloc((nuint)(n * 4)),
                Indices = (ushort*)NativeMemory.Alloc((nuint)chunk.Indices.Length, sizeof(ushort)),
            };
            for (int i = 0; i < n; i++)
            {
                int src = welded.Sources[chunk.Map is null ? i : chunk.Map[i]];
                Vector3 v = verts[src];
                Vector3 nn = normals[src];
                m.Vertices[i * 3] = v.X; m.Vertices[i * 3 + 1] = v.Y; m.Vertices[i * 3 + 2] = v.Z;
                m.Normals[i * 3] = nn.X; m.Normals[i * 3 + 1] = nn.Y; m.Normals[i * 3 + 2] = nn.Z;
                if (uv is not null) { m.TexCoords[i * 2] = uv[src].X; m.TexCoords[i * 2 + 1] = uv[src].Y; }
                var col = colors is null ? Skelvorn.Engine.Color.white : colors[src];
                m.Colors[i * 4] = ColorConv.ToByte(col.r);
                m.Colors[i * 4 + 1] = ColorConv.ToByte(col.g);
                m.Colors[i * 4 + 2] = ColorConv.ToByte(col.b);
                m.Colors[i * 4 + 3] = ColorConv.ToByte(col.a);
            }
            fixed (ushort* idx = chunk.Indices)
                Buffer.MemoryCopy(idx, m.Indices, chunk.Indices.Length * sizeof(ushort), chunk.Indices.Length * sizeof(ushort));
            Raylib.UploadMesh(ref m, false);
            parts[c] = m;
        }
        return parts;
    }

    private static void Release(Entry e)
    {
        foreach (var part in e.Parts) Free(part);
        e.Parts = Array.Empty<RlMesh>();
        e.PartBounds = Array.Empty<Skelvorn.Engine.Bounds>();
        ReleaseShadow(e);
    }

    private static void ReleaseShadow(Entry e)
    {
        foreach (var part in e.ShadowParts) Free(part);
        e.ShadowParts = Array.Empty<RlMesh>();
        e.ShadowVersion = int.MinValue;
    }

    /// <summary>Releases a mesh whose CPU arrays were allocated with <see cref="NativeMemory"/>, as every mesh the renderer uploads is.</summary>
    public static void Free(RlMesh m)
    {
        // CPU arrays are ours; raylib frees only its own buffers and ids
        NativeMemory.Free(m.Vertices); m.Vertices = null;
        NativeMemory.Free(m.Normals); m.Normals = null;
        NativeMemory.Free(m.TexCoords); m.TexCoords = null;
        NativeMemory.Free(m.Colors); m.Colors = null;
        NativeMemory.Free(m.Indices); m.Indices = null;
        // The pointers were nulled in this by-value copy, so raylib does not free the arrays a
        // second time. The caller's struct still holds the old pointers and must be dropped, as
        // Release does.
        Raylib.UnloadMesh(m);
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values) Release(e);
        _entries.Clear();
    }
}

internal static class ColorConv
{
    /// <summary>
    /// Rounds before clamping: 0.5 gives 127.5 and then 128, while 1.2 gives 306 and is held at
    /// 255.
    /// </summary>
    public static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public static Raylib_cs.Color ToRl(Skelvorn.Engine.Color c) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));

    /// <summary>
    /// Scales alpha only, before the clamp in ToByte.
    /// </summary>
    public static Raylib_cs.Color ToRl(Skelvorn.Engine.Color c, float alphaScale) =>
        new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a * alphaScale));

    public static Vector3 Rgb(Skelvorn.Engine.Color c) => new(c.r, c.g, c.b);
}
