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
        _triangles = Array.Empty<int>();
        this.triangles = triangles;
        _normals = normals ?? Array.Empty<Vector3>();
        _uv = uv ?? Array.Empty<Vector2>();
        _colors = colors ?? Array.Empty<Color>();
        RecalculateBounds();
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
            n[a] += face; n[b] += face; n[c] += face;
        }
        for (int i = 0; i < n.Length; i++)
        {
            float l = n[i].Length();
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
    public Mesh? sharedMesh { get => mesh; set => mesh = value; }
}

public sealed class MeshRenderer : Component
{
    public Material material { get; set; } = new();
    public bool castShadows { get; set; } = true;
}

/// <summary>A camera the host renders from. The enabled one with the highest depth is drawn.</summary>
public sealed class Camera : Component
{
    public float fieldOfView { get; set; } = 60f;
    public float nearClipPlane { get; set; } = 0.3f;
    public float farClipPlane { get; set; } = 1000f;
    public float depth { get; set; }
    public Color backgroundColor { get; set; } = new(0.19f, 0.30f, 0.47f);

    /// <summary>The enabled camera tagged "MainCamera".</summary>
    public static Camera? main
    {
        get
        {
            var rt = Runtime.RequireCurrent();
            foreach (var go in rt.Scenes.FindAllByTag("MainCamera"))
            {
                var cam = go.GetComponent<Camera>();
                if (cam is not null && cam.enabled) return cam;
            }
            return null;
        }
    }

    /// <summary>The camera to draw from: enabled and active, highest depth, "MainCamera" first on ties.</summary>
    public static Camera? Active(Runtime rt)
    {
        Camera? best = null;
        foreach (var cam in rt.Scenes.FindObjectsOfType<Camera>(false))
        {
            if (!cam.isActiveAndEnabled) continue;
            if (best is null || cam.depth > best.depth || (cam.depth == best.depth && cam.CompareTag("MainCamera") && !best.CompareTag("MainCamera")))
                best = cam;
        }
        return best;
    }

    /// <summary>A ray from the camera through a screen point (pixels, origin top-left).</summary>
    public Ray ScreenPointToRay(Vector2 screenPoint, Vector2 screenSize)
    {
        float aspect = screenSize.Y > 0 ? screenSize.X / screenSize.Y : 1f;
        float tan = MathF.Tan(fieldOfView * 0.5f * MathF.PI / 180f);
        float nx = (screenPoint.X / MathF.Max(1, screenSize.X)) * 2f - 1f;
        float ny = 1f - (screenPoint.Y / MathF.Max(1, screenSize.Y)) * 2f;
        var local = new Vector3(nx * tan * aspect, ny * tan, 1f);
        var dir = Vector3.Normalize(transform.TransformDirection(local));
        return new Ray(transform.position, dir);
    }

    /// <summary>A ray through a point in game screen coordinates (pixels, origin bottom-left, as <c>Input.mousePosition</c>).</summary>
    public Ray ScreenPointToRay(Vector3 screenPoint)
    {
        var size = ScreenSize();
        return ScreenPointToRay(new Vector2(screenPoint.X, size.Y - screenPoint.Y), size);
    }

    /// <summary>Game screen coordinates (origin bottom-left) and depth of a world point.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var size = ScreenSize();
        var p = WorldToScreenPoint(world, size);
        return new Vector3(p.X, size.Y - p.Y, p.Z);
    }

    private Vector2 ScreenSize() => runtime.Input.Current.ScreenSize;

    /// <summary>Screen pixel (origin top-left) and depth of a world point; depth below 0 is behind the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world, Vector2 screenSize)
    {
        var local = transform.InverseTransformPoint(world);
        float aspect = screenSize.Y > 0 ? screenSize.X / screenSize.Y : 1f;
        float tan = MathF.Tan(fieldOfView * 0.5f * MathF.PI / 180f);
        if (MathF.Abs(local.Z) < 1e-6f) local.Z = 1e-6f;
        float nx = local.X / (local.Z * tan * aspect);
        float ny = local.Y / (local.Z * tan);
        return new Vector3((nx + 1f) * 0.5f * screenSize.X, (1f - ny) * 0.5f * screenSize.Y, local.Z);
    }
}
