/*
 * Keeps the geometry and surface look that components attach to an object for drawing. Mesh arrays
 * are stored and returned by reference, so writing into one in place neither raises the version
 * nor refreshes the bounds; assign it through its property again to signal the change. Vertices go
 * in before triangles, because indices are checked against the vertices present at that moment.
 * Bounds follow a vertex assignment by themselves, while normals are recomputed on request or when
 * Set is given none.
 */
using System.Numerics;

namespace Skelvorn.Engine;

/// <summary>
/// Triangle mesh data shared by drawing and mesh colliders. 32-bit indices, so large generated
/// pieces need no splitting. <see cref="version"/> bumps on every change so consumers rebuild lazily.
/// </summary>
public sealed class Mesh
{
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private Vector3[] _normals = Array.Empty<Vector3>();
    private Vector2[] _uv = Array.Empty<Vector2>();
    private Color[] _colors = Array.Empty<Color>();
    private int[] _triangles = Array.Empty<int>();

    public string name { get; set; } = "Mesh";
    public int version { get; private set; }
    public Bounds bounds { get; private set; }

    public Vector3[] vertices { get => _vertices; set { _vertices = value ?? Array.Empty<Vector3>(); Changed(); RecalculateBounds(); } }
    public Vector3[] normals { get => _normals; set { _normals = value ?? Array.Empty<Vector3>(); Changed(); } }
    public Vector2[] uv { get => _uv; set { _uv = value ?? Array.Empty<Vector2>(); Changed(); } }
    /// <summary>Per-vertex colour, multiplied with the material colour; empty means white.</summary>
    public Color[] colors { get => _colors; set { _colors = value ?? Array.Empty<Color>(); Changed(); } }

    public int[] triangles
    {
        get => _triangles;
        set
        {
            value ??= Array.Empty<int>();
            if (value.Length % 3 != 0) throw new ArgumentException("Triangle index count must be a multiple of 3.");
            // The cast to uint turns a negative index into a huge one, so one comparison rejects
            // both ends: with 3 vertices, -1 fails just as 3 does. A rejected array leaves the
            // stored triangles as they were.
            foreach (var i in value)
                if ((uint)i >= (uint)_vertices.Length) throw new ArgumentException($"Triangle index {i} is out of range of {_vertices.Length} vertices.");
            _triangles = value;
            Changed();
        }
    }

    public int vertexCount => _vertices.Length;

    public void Clear()
    {
        _vertices = Array.Empty<Vector3>();
        _normals = Array.Empty<Vector3>();
        _uv = Array.Empty<Vector2>();
        _colors = Array.Empty<Color>();
        _triangles = Array.Empty<int>();
        bounds = default;
        Changed();
    }

    /// <summary>Sets all arrays in one change.</summary>
    public void Set(Vector3[] vertices, int[] triangles, Vector3[]? normals = null, Vector2[]? uv = null, Color[]? colors = null)
    {
        _vertices = vertices;
        // Emptied first because the setter below can throw: the new vertices are then left without
        // triangles, not with old indices that may point past their end.
        _triangles = Array.Empty<int>();
        this.triangles = triangles;
        _normals = normals ?? Array.Empty<Vector3>();
        _uv = uv ?? Array.Empty<Vector2>();
        _colors = colors ?? Array.Empty<Color>();
        RecalculateBounds();
        // The triangles setter has already raised the version, so one call adds two, or three when
        // normals are computed; compare versions for difference, not by steps.
        Changed();
        if (normals is null) RecalculateNormals();
    }

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0) { bounds = default; return; }
        var min = _vertices[0];
        var max = _vertices[0];
        foreach (var v in _vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        bounds = new Bounds((min + max) * 0.5f, max - min);
    }

    /// <summary>Area-weighted smooth normals over shared vertices.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[_vertices.Length];
        for (int i = 0; i + 2 < _triangles.Length; i += 3)
        {
            int a = _triangles[i], b = _triangles[i + 1], c = _triangles[i + 2];
            // left-handed, clockwise front faces: (b-a) x (c-a) points out of the front
            var face = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
            // The cross product's length is twice the triangle's area, which gives the weighting:
            // perpendicular sides of 2 and 3 add a vector of length 6.
            n[a] += face; n[b] += face; n[c] += face;
        }
        for (int i = 0; i < n.Length; i++)
        {
            float l = n[i].Length();
            // A vertex no triangle uses sums to zero, and dividing by that length would give NaN,
            // so it points up instead.
            n[i] = l > 1e-12f ? n[i] / l : Vector3.UnitY;
        }
        _normals = n;
        Changed();
    }

    private void Changed() => version++;
}

/// <summary>Surface look of a drawn mesh.</summary>
public sealed class Material
{
    public Color color { get; set; } = Color.white;
    /// <summary>Unlit materials ignore the sun (sky domes, glowing lamps, UI in the world).</summary>
    public bool unlit { get; set; }
    public string? texture { get; set; }
    public bool doubleSided { get; set; }

    public Material() { }
    public Material(Color color) => this.color = color;
    public Material Clone() => (Material)MemberwiseClone();
}

public sealed class MeshFilter : Component
{
    public Mesh? mesh { get; set; }
    /// <summary>
    /// Both names reach the same reference and no copy is made, so editing the mesh shows in each
    /// filter holding it.
    /// </summary>
    public Mesh? sharedMesh { get => mesh; set => mesh = value; }
}

public sealed class MeshRenderer : Component
{
    public Material material { get; set; } = new();
    public bool castShadows { get; set; } = true;
}
