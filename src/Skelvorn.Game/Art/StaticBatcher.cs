using System.Numerics;
using Skelvorn.Engine;

namespace Skelvorn.Game.Art;

/// <summary>
/// Merges scenery that never moves (trees, supports, ground patches) into a few big meshes, one per
/// square of the ground and per shadow setting. Each drawn object costs the renderer a draw call, so a
/// hundred trees as one mesh draw far faster than a hundred tree objects, while the squares keep
/// what is out of view from being drawn at all.
/// </summary>
public sealed class StaticBatcher
{
    private readonly Dictionary<(int x, int z, bool shadows), MeshBuilder> _cells = new();
    private readonly float _cellSize;
    private int _count;

    public StaticBatcher(float cellSize = 80f)
    {
        if (!(cellSize > 0)) throw new ArgumentOutOfRangeException(nameof(cellSize));
        _cellSize = cellSize;
    }

    public int Count => _count;

    /// <summary>Adds a mesh placed at a world pose and scale, its vertex colours multiplied by <paramref name="tint"/>.</summary>
    public void Add(Mesh mesh, Vector3 position, Quaternion rotation, Vector3 scale, Color tint, bool castShadows = true)
    {
        var key = ((int)MathF.Floor(position.X / _cellSize), (int)MathF.Floor(position.Z / _cellSize), castShadows);
        if (!_cells.TryGetValue(key, out var b)) _cells[key] = b = new MeshBuilder();
        b.Transform = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
        b.Append(mesh, tint);
        _count++;
    }

    public void Add(Mesh mesh, Vector3 position, Quaternion rotation, float scale = 1f, bool castShadows = true) =>
        Add(mesh, position, rotation, new Vector3(scale), Color.white, castShadows);

    /// <summary>Creates one drawn object per filled square under <paramref name="parent"/>, then forgets what was added; returns the objects.</summary>
    public List<GameObject> Build(string name, Transform? parent)
    {
        var built = new List<GameObject>();
        int i = 0;
        foreach (var ((x, z, shadows), b) in _cells)
        {
            if (b.TriangleCount == 0) continue;
            var go = new GameObject($"{name} {x},{z}{(shadows ? "" : " flat")}");
            if (parent is not null) go.transform.SetParent(parent, false);
            var mesh = b.ToMesh(name + " " + i++);
            go.AddComponent<MeshFilter>(f => f.mesh = mesh);
            go.AddComponent<MeshRenderer>(r => r.castShadows = shadows);
            built.Add(go);
        }
        _cells.Clear();
        _count = 0;
        return built;
    }
}
