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
/// in world space. The triangles and colours are uploaded when the set of parts changes (a rider sits
/// down, legs hide, a restyle); otherwise a frame only rewrites positions and normals in place.
/// </summary>
internal sealed unsafe class MergedGroup : IDisposable
{
    public const int MaxVertices = ushort.MaxValue;

    private readonly struct Part(EngineMesh mesh, int version, Matrix4x4 world, EngineColor tint)
    {
        public readonly EngineMesh Mesh = mesh;
        public readonly int Version = version;
        public readonly Matrix4x4 World = world;
        public readonly EngineColor Tint = tint;
    }

    private readonly List<Part> _parts = new();
    private readonly List<Part> _uploadedParts = new();
    private int _uploadedCasters;
    private RlMesh _gpu;
    private bool _uploaded;
    private int _vertexCount;

    private int _casters;
    private int _shadowTriangles;

    public int LastFrame;
    /// <summary>Some part casts a shadow; <see cref="ShadowMesh"/> holds those parts alone.</summary>
    public bool CastsShadow => _casters > 0;
    public Vector3 Center { get; private set; }
    public float Radius { get; private set; }
    public RlMesh Mesh => _gpu;

    /// <summary>The same GPU mesh cut to the parts that cast shadows: they come first in it.</summary>
    public RlMesh ShadowMesh
    {
        get
        {
            var m = _gpu;
            m.TriangleCount = _shadowTriangles;
            return m;
        }
    }
    public int PartCount => _parts.Count;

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
        _casters = 0;
    }

    public void Add(EngineMesh mesh, in Matrix4x4 world, EngineColor tint, bool castsShadow)
    {
        // the shadow casters first, so the shadow is a prefix of the triangles
        var part = new Part(mesh, mesh.version, world, tint);
        if (castsShadow) _parts.Insert(_casters++, part);
        else _parts.Add(part);
    }

    /// <summary>Brings the GPU mesh up to this frame's parts; false when there is nothing to draw or too much for one mesh.</summary>
    public bool Build()
    {
        int vertices = 0;
        foreach (var p in _parts)
        {
            if (p.Mesh.normals.Length != p.Mesh.vertexCount) return false;
            vertices += p.Mesh.vertexCount;
        }
        if (vertices == 0 || vertices > MaxVertices) return false;

        if (!_uploaded || !SameParts())
        {
            Release();
            Upload(vertices);
        }
        WritePoses();
        Raylib.UpdateMeshBuffer(_gpu, 0, _gpu.Vertices, _vertexCount * 3 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(_gpu, 2, _gpu.Normals, _vertexCount * 3 * sizeof(float), 0);
        return true;
    }

    private bool SameParts()
    {
        if (_parts.Count != _uploadedParts.Count || _casters != _uploadedCasters) return false;
        for (int i = 0; i < _parts.Count; i++)
        {
            var a = _parts[i];
            var b = _uploadedParts[i];
            if (!ReferenceEquals(a.Mesh, b.Mesh) || a.Version != b.Version || a.Tint != b.Tint) return false;
        }
        return true;
    }

    private void Upload(int vertices)
    {
        int indices = 0;
        foreach (var p in _parts) indices += p.Mesh.triangles.Length / 3 * 3;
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
        _shadowTriangles = 0;
        for (int k = 0; k < _parts.Count; k++)
        {
            var p = _parts[k];
            if (k == _casters) _shadowTriangles = t / 3;
            var colors = p.Mesh.colors;
            int n = p.Mesh.vertexCount;
            for (int i = 0; i < n; i++)
            {
                var c = colors.Length == n ? colors[i] : EngineColor.white;
                c = new EngineColor(c.r * p.Tint.r, c.g * p.Tint.g, c.b * p.Tint.b, c.a * p.Tint.a);
                m.Colors[(v + i) * 4] = ColorConv.ToByte(c.r);
                m.Colors[(v + i) * 4 + 1] = ColorConv.ToByte(c.g);
                m.Colors[(v + i) * 4 + 2] = ColorConv.ToByte(c.b);
                m.Colors[(v + i) * 4 + 3] = ColorConv.ToByte(c.a);
            }
            var tris = p.Mesh.triangles;
            // reversed, as every upload is: the drawing matrix mirrors Z (see MeshChunker)
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                m.Indices[t++] = (ushort)(v + tris[i]);
                m.Indices[t++] = (ushort)(v + tris[i + 2]);
                m.Indices[t++] = (ushort)(v + tris[i + 1]);
            }
            v += n;
        }
        if (_casters == _parts.Count) _shadowTriangles = t / 3;
        _gpu = m;
        _vertexCount = vertices;
        WritePoses();
        Raylib.UploadMesh(ref _gpu, true);
        _uploaded = true;
        _uploadedParts.Clear();
        _uploadedParts.AddRange(_parts);
        _uploadedCasters = _casters;
    }

    private void WritePoses()
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        int v = 0;
        float* pos = _gpu.Vertices, nor = _gpu.Normals;
        foreach (var p in _parts)
        {
            var verts = p.Mesh.vertices;
            var normals = p.Mesh.normals;
            var world = p.World;
            for (int i = 0; i < verts.Length; i++, v++)
            {
                var w = Vector3.Transform(verts[i], world);
                var n = Vector3.TransformNormal(normals[i], world);
                float l = n.Length();
                if (l > 1e-8f) n /= l;
                pos[v * 3] = w.X; pos[v * 3 + 1] = w.Y; pos[v * 3 + 2] = w.Z;
                nor[v * 3] = n.X; nor[v * 3 + 1] = n.Y; nor[v * 3 + 2] = n.Z;
                min = Vector3.Min(min, w);
                max = Vector3.Max(max, w);
            }
        }
        Center = (min + max) * 0.5f;
        Radius = (max - min).Length() * 0.5f;
    }

    private void Release()
    {
        if (!_uploaded) return;
        GpuMeshCache.Free(_gpu);
        _gpu = default;
        _uploaded = false;
    }

    public void Dispose() => Release();
}
