using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Skelvorn.Engine;
using EngineColor = Skelvorn.Engine.Color;
using EngineMesh = Skelvorn.Engine.Mesh;
using RlMesh = Raylib_cs.Mesh;

namespace Skelvorn.Desktop;

/// <summary>
/// The parts under one <see cref="Skelvorn.Engine.DrawnAsOne"/> object merged into a single GPU mesh
/// in world space, and the parts that cast shadows merged into a second, position-only one. The
/// triangles and colours are uploaded when the set of parts changes (a rider sits down, legs hide, a
/// restyle); otherwise a frame only rewrites positions (and normals) in place, and only for the mesh
/// that is drawn: a car out of view costs nothing but its bounds, its shadow the same.
/// </summary>
internal sealed unsafe class MergedGroup : IDisposable
{
    public const int MaxVertices = ushort.MaxValue;

    private readonly struct Part(EngineMesh mesh, int version, Matrix4x4 world, EngineColor tint, bool casts)
    {
        public readonly EngineMesh Mesh = mesh;
        public readonly int Version = version;
        public readonly Matrix4x4 World = world;
        public readonly EngineColor Tint = tint;
        public readonly bool Casts = casts;
    }

    private readonly List<Part> _parts = new();
    private readonly List<Part> _uploadedParts = new();
    private RlMesh _gpu, _shadow;
    private bool _bodyUploaded, _shadowUploaded, _synced;
    private int _vertexCount, _shadowVertexCount;
    private bool _mergeable;
    private int _vertices;
    private Vector3 _min, _max;
    private bool _casts;

    public int LastFrame;
    /// <summary>Some part casts a shadow; <see cref="ShadowMesh"/> holds those parts alone.</summary>
    public bool CastsShadow => _casts;
    /// <summary>A sphere round every part this frame, from their bounds (no vertex is touched for it).</summary>
    public Vector3 Center => (_min + _max) * 0.5f;
    public float Radius => (_max - _min).Length() * 0.5f;
    public RlMesh Mesh => _gpu;
    /// <summary>The shadow casters' positions alone, their shared corners merged.</summary>
    public RlMesh ShadowMesh => _shadow;
    public int PartCount => _parts.Count;
    /// <summary>False when the parts are too many for one mesh or some have no normals: they are drawn one by one.</summary>
    public bool Mergeable => _mergeable && _vertices > 0 && _vertices <= MaxVertices;

    /// <summary>A part collected this frame, for drawing it alone when the group cannot be merged.</summary>
    public (EngineMesh mesh, Matrix4x4 world, EngineColor tint) PartAt(int index)
    {
        var p = _parts[index];
        return (p.Mesh, p.World, p.Tint);
    }

    public void Begin(int frame)
    {
        LastFrame = frame;
        _parts.Clear();
        _casts = false;
        _synced = false;
        _mergeable = true;
        _vertices = 0;
        _min = new Vector3(float.MaxValue);
        _max = new Vector3(float.MinValue);
    }

    public void Add(EngineMesh mesh, in Matrix4x4 world, EngineColor tint, bool castsShadow)
    {
        _parts.Add(new Part(mesh, mesh.version, world, tint, castsShadow));
        _casts |= castsShadow;
        if (mesh.normals.Length != mesh.vertexCount) _mergeable = false;
        _vertices += mesh.vertexCount;
        ViewFrustum.BoundingSphere(mesh.bounds, world, out var c, out float r);
        // the box round the part's sphere: loose, but the group's sphere is only for culling
        _min = Vector3.Min(_min, c - new Vector3(r));
        _max = Vector3.Max(_max, c + new Vector3(r));
    }

    /// <summary>Brings the drawn mesh up to this frame's parts. Only for a <see cref="Mergeable"/> group.</summary>
    public void BuildBody()
    {
        Sync();
        if (!_bodyUploaded)
        {
            UploadBody();
            return;
        }
        WriteBody();
        Raylib.UpdateMeshBuffer(_gpu, 0, _gpu.Vertices, _vertexCount * 3 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(_gpu, 2, _gpu.Normals, _vertexCount * 3 * sizeof(float), 0);
    }

    /// <summary>Brings the shadow mesh up to this frame's parts; false when no part casts one. Only for a <see cref="Mergeable"/> group.</summary>
    public bool BuildShadow()
    {
        Sync();
        if (!_shadowUploaded) return UploadShadow();
        WriteShadow();
        Raylib.UpdateMeshBuffer(_shadow, 0, _shadow.Vertices, _shadowVertexCount * 3 * sizeof(float), 0);
        return true;
    }

    /// <summary>Once a frame, before the first build: a changed set of parts invalidates both meshes.</summary>
    private void Sync()
    {
        if (_synced) return;
        _synced = true;
        if (SameParts()) return;
        Release();
        _uploadedParts.Clear();
        _uploadedParts.AddRange(_parts);
    }

    private bool SameParts()
    {
        if (_parts.Count != _uploadedParts.Count) return false;
        for (int i = 0; i < _parts.Count; i++)
        {
            var a = _parts[i];
            var b = _uploadedParts[i];
            if (!ReferenceEquals(a.Mesh, b.Mesh) || a.Version != b.Version || a.Tint != b.Tint || a.Casts != b.Casts) return false;
        }
        return true;
    }

    private void UploadBody()
    {
        int vertices = 0, indices = 0;
        foreach (var p in _parts)
        {
            var w = VertexWelding.Drawn(p.Mesh);
            vertices += w.Sources.Length;
            indices += w.Triangles.Length;
        }
        var m = new RlMesh
        {
            VertexCount = vertices,
            TriangleCount = indices / 3,
            Vertices = (float*)NativeMemory.Alloc((nuint)(vertices * 3), sizeof(float)),
            Normals = (float*)NativeMemory.Alloc((nuint)(vertices * 3), sizeof(float)),
            Colors = (byte*)NativeMemory.Alloc((nuint)(vertices * 4)),
            TexCoords = (float*)NativeMemory.AllocZeroed((nuint)(vertices * 2), sizeof(float)),
            Indices = (ushort*)NativeMemory.Alloc((nuint)Math.Max(indices, 3), sizeof(ushort)),
        };
        int v = 0, t = 0;
        foreach (var p in _parts)
        {
            var w = VertexWelding.Drawn(p.Mesh);
            var colors = p.Mesh.colors;
            bool hasColors = colors.Length == p.Mesh.vertexCount;
            for (int i = 0; i < w.Sources.Length; i++)
            {
                var c = hasColors ? colors[w.Sources[i]] : EngineColor.white;
                c = new EngineColor(c.r * p.Tint.r, c.g * p.Tint.g, c.b * p.Tint.b, c.a * p.Tint.a);
                m.Colors[(v + i) * 4] = ColorConv.ToByte(c.r);
                m.Colors[(v + i) * 4 + 1] = ColorConv.ToByte(c.g);
                m.Colors[(v + i) * 4 + 2] = ColorConv.ToByte(c.b);
                m.Colors[(v + i) * 4 + 3] = ColorConv.ToByte(c.a);
            }
            t = AppendTriangles(m.Indices, t, w.Triangles, v);
            v += w.Sources.Length;
        }
        _gpu = m;
        _vertexCount = vertices;
        WriteBody();
        Raylib.UploadMesh(ref _gpu, true);
        _bodyUploaded = true;
    }

    private bool UploadShadow()
    {
        int vertices = 0, indices = 0;
        foreach (var p in _parts)
        {
            if (!p.Casts) continue;
            var w = VertexWelding.Positions(p.Mesh);
            vertices += w.Sources.Length;
            indices += w.Triangles.Length;
        }
        if (vertices == 0 || indices == 0) return false;
        var m = new RlMesh
        {
            VertexCount = vertices,
            TriangleCount = indices / 3,
            Vertices = (float*)NativeMemory.Alloc((nuint)(vertices * 3), sizeof(float)),
            Indices = (ushort*)NativeMemory.Alloc((nuint)indices, sizeof(ushort)),
        };
        int v = 0, t = 0;
        foreach (var p in _parts)
        {
            if (!p.Casts) continue;
            var w = VertexWelding.Positions(p.Mesh);
            t = AppendTriangles(m.Indices, t, w.Triangles, v);
            v += w.Sources.Length;
        }
        _shadow = m;
        _shadowVertexCount = vertices;
        WriteShadow();
        Raylib.UploadMesh(ref _shadow, true);
        _shadowUploaded = true;
        return true;
    }

    // reversed, as every upload is: the drawing matrix mirrors Z (see MeshChunker)
    private static int AppendTriangles(ushort* indices, int t, int[] tris, int first)
    {
        for (int i = 0; i + 2 < tris.Length; i += 3)
        {
            indices[t++] = (ushort)(first + tris[i]);
            indices[t++] = (ushort)(first + tris[i + 2]);
            indices[t++] = (ushort)(first + tris[i + 1]);
        }
        return t;
    }

    private void WriteBody()
    {
        int v = 0;
        float* pos = _gpu.Vertices, nor = _gpu.Normals;
        foreach (var p in _parts)
        {
            var verts = p.Mesh.vertices;
            var normals = p.Mesh.normals;
            var sources = VertexWelding.Drawn(p.Mesh).Sources;
            var world = p.World;
            for (int i = 0; i < sources.Length; i++, v++)
            {
                int s = sources[i];
                var w = Vector3.Transform(verts[s], world);
                var n = Vector3.TransformNormal(normals[s], world);
                float l = n.Length();
                if (l > 1e-8f) n /= l;
                pos[v * 3] = w.X; pos[v * 3 + 1] = w.Y; pos[v * 3 + 2] = w.Z;
                nor[v * 3] = n.X; nor[v * 3 + 1] = n.Y; nor[v * 3 + 2] = n.Z;
            }
        }
    }

    private void WriteShadow()
    {
        int v = 0;
        float* pos = _shadow.Vertices;
        foreach (var p in _parts)
        {
            if (!p.Casts) continue;
            var verts = p.Mesh.vertices;
            var sources = VertexWelding.Positions(p.Mesh).Sources;
            var world = p.World;
            for (int i = 0; i < sources.Length; i++, v++)
            {
                var w = Vector3.Transform(verts[sources[i]], world);
                pos[v * 3] = w.X; pos[v * 3 + 1] = w.Y; pos[v * 3 + 2] = w.Z;
            }
        }
    }

    private void Release()
    {
        if (_bodyUploaded) GpuMeshCache.Free(_gpu);
        if (_shadowUploaded) GpuMeshCache.Free(_shadow);
        _gpu = _shadow = default;
        _bodyUploaded = _shadowUploaded = false;
    }

    public void Dispose() => Release();
}
