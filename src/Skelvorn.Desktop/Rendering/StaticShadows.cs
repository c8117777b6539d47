using System.Numerics;
using Skelvorn.Engine;

namespace Skelvorn.Desktop;

/// <summary>
/// Projected shadows of things that stay put (track, supports, stations), flattened onto the ground
/// once and kept as a few meshes, one per square of ground. A caster counts as still after
/// <see cref="StillFrames"/> drawn frames without a change of pose or mesh (or at once, when the scene
/// is prepared before its first picture); once it moves or changes, the
/// bake is redone without it and it is shadowed frame by frame again. Everything else, trains above
/// all, keeps its per-frame projected shadow.
/// </summary>
internal sealed class StaticShadows
{
    public const int StillFrames = 30;
    private const int RebuildInterval = 60;
    // small enough that the squares behind the camera or past the shadow distance are left out
    private const float CellSize = 40f;

    private sealed class Caster
    {
        public required Mesh Mesh;
        public int Version;
        public Matrix4x4 World;
        public int Still;
        public int Seen;
        public bool Baked;
        public bool Movable;
    }

    private readonly Dictionary<MeshRenderer, Caster> _casters = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<(int, int), Mesh> _cellMeshes = new();
    private readonly List<Mesh> _cells = new();
    private readonly List<MeshRenderer> _gone = new();
    private bool _dirty, _urgent;
    private int _lastBuild = int.MinValue / 2;
    private Vector3 _sun;
    private float _height = float.NaN;

    public IReadOnlyList<Mesh> Cells => _cells;
    public int BakedCount { get; private set; }
    public int Rebuilds { get; private set; }

    /// <summary>Notes a caster this frame; true when its shadow is already in the bake.</summary>
    public bool Track(MeshRenderer renderer, Mesh mesh, in Matrix4x4 world, int frame)
    {
        if (!_casters.TryGetValue(renderer, out var c))
        {
            _casters[renderer] = c = new Caster { Mesh = mesh, Version = mesh.version, World = world, Movable = renderer.GetComponentInParent<Rigidbody>() is not null };
        }
        c.Seen = frame;
        if (!ReferenceEquals(c.Mesh, mesh) || c.Version != mesh.version || c.World != world)
        {
            c.Mesh = mesh;
            c.Version = mesh.version;
            c.World = world;
            c.Still = 0;
            if (c.Baked) { _dirty = true; _urgent = true; }
            return false;
        }
        if (!c.Movable && ++c.Still == StillFrames && !c.Baked) _dirty = true;
        return c.Baked;
    }

    /// <summary>Counts every caster seen so far as still, to be baked at the end of this frame: the scene is being prepared and nothing has moved yet.</summary>
    public void SettleAll()
    {
        foreach (var c in _casters.Values)
            if (!c.Movable && c.Still < StillFrames)
            {
                c.Still = StillFrames;
                _dirty = _urgent = true;
            }
    }

    /// <summary>Drops casters not seen this frame and rebakes when needed.</summary>
    public void EndFrame(int frame, Vector3 sunDirection, float groundHeight)
    {
        foreach (var (r, c) in _casters)
            if (c.Seen != frame) _gone.Add(r);
        foreach (var r in _gone)
        {
            if (_casters[r].Baked) { _dirty = true; _urgent = true; }
            _casters.Remove(r);
        }
        _gone.Clear();
        if (sunDirection != _sun || groundHeight != _height)
        {
            _sun = sunDirection;
            _height = groundHeight;
            // a bake made under another sun is wrong now; with nothing baked yet there is nothing to redo
            if (BakedCount > 0) { _dirty = true; _urgent = true; }
        }
        if (!_dirty || (!_urgent && frame - _lastBuild < RebuildInterval)) return;
        Rebuild();
        _lastBuild = frame;
        _dirty = _urgent = false;
    }

    private void Rebuild()
    {
        Rebuilds++;
        var l = _sun;
        float h = _height + 0.04f;
        float kx = -l.X / l.Y, kz = -l.Z / l.Y;
        var verts = new Dictionary<(int, int), List<Vector3>>();
        var tris = new Dictionary<(int, int), List<int>>();
        BakedCount = 0;
        foreach (var c in _casters.Values)
        {
            c.Baked = c.Still >= StillFrames && l.Y < -0.15f && !float.IsNaN(h);
            if (!c.Baked) continue;
            BakedCount++;
            var centre = Vector3.Transform(c.Mesh.bounds.center, c.World);
            var key = ((int)MathF.Floor(centre.X / CellSize), (int)MathF.Floor(centre.Z / CellSize));
            if (!verts.TryGetValue(key, out var v)) { verts[key] = v = new List<Vector3>(); tris[key] = new List<int>(); }
            var t = tris[key];
            var src = c.Mesh.vertices;
            var idx = c.Mesh.triangles;
            var world = new Vector3[src.Length];
            for (int i = 0; i < src.Length; i++) world[i] = Vector3.Transform(src[i], c.World);
            var map = new int[src.Length];
            Array.Fill(map, -1);
            for (int i = 0; i + 2 < idx.Length; i += 3)
            {
                Vector3 a = world[idx[i]], b = world[idx[i + 1]], d = world[idx[i + 2]];
                // the sun-facing half of a closed shape already covers its whole shadow;
                // faces seen edge-on by the sun add slivers of nothing
                var n = Vector3.Cross(b - a, d - a);
                if (Vector3.Dot(n, -l) <= 1e-6f * n.Length()) continue;
                Vector3 pa = Project(a), pb = Project(b), pd = Project(d);
                if (Vector3.Cross(pb - pa, pd - pa).LengthSquared() < 1e-10f) continue;
                t.Add(Shared(idx[i], pa));
                t.Add(Shared(idx[i + 1], pb));
                t.Add(Shared(idx[i + 2], pd));
            }

            int Shared(int source, Vector3 projected)
            {
                if (map[source] < 0)
                {
                    map[source] = v.Count;
                    v.Add(projected);
                }
                return map[source];
            }
        }

        Vector3 Project(Vector3 w)
        {
            float up = w.Y - h;
            return new Vector3(w.X + kx * up, h, w.Z + kz * up);
        }
        _cells.Clear();
        foreach (var key in _cellMeshes.Keys.ToList())
            if (!verts.ContainsKey(key)) _cellMeshes.Remove(key);
        foreach (var (key, v) in verts)
        {
            if (tris[key].Count == 0) continue;
            if (!_cellMeshes.TryGetValue(key, out var mesh)) _cellMeshes[key] = mesh = new Mesh { name = $"static shadows {key.Item1},{key.Item2}" };
            var normals = new Vector3[v.Count];
            Array.Fill(normals, Vector3.UnitY);
            mesh.Set(v.ToArray(), tris[key].ToArray(), normals);
            _cells.Add(mesh);
        }
    }
}
