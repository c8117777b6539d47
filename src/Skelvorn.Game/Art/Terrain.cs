using System.Numerics;
using Skelvorn.Engine;

namespace Skelvorn.Game.Art;

/// <summary>
/// A level's ground as one smooth height field: its hills blended in as bells, a gentle roll across the
/// open country, flat where the track, buildings and water need it, and easing down to the endless
/// ground plane at its edges. Scenery asks it for the ground height under a point (supports, trees).
/// </summary>
public sealed class Terrain
{
    /// <summary>How high the field stands over the host's ground plane inside its edges, so the two never fight.</summary>
    public const float Lift = 0.04f;
    // big chunks: each is a draw, and the fog and the frustum still leave most of a far one out
    private const int ChunkCells = 32;

    private readonly float[] _heights;
    private readonly int _cells;
    private readonly Vector2 _origin;
    private readonly float _cell;

    public float CellSize => _cell;
    public int Cells => _cells;

    /// <param name="hills">x, z, radius, height of each hill.</param>
    /// <param name="flat">Places that keep the ground at its base (the track, footprints), each with the radius kept flat.</param>
    public Terrain(Vector2 min, Vector2 max, IReadOnlyList<float[]> hills, IReadOnlyList<(Vector2 at, float radius)> flat, int seed, float roll = 1.6f,
        float cellSize = 8f, int maxCells = 150)
    {
        var size = max - min;
        float side = MathF.Max(size.X, size.Y);
        _cell = MathF.Max(cellSize, side / maxCells);
        _cells = Math.Max(2, (int)MathF.Ceiling(side / _cell));
        _origin = (min + max) / 2 - new Vector2(_cells * _cell / 2);
        _heights = new float[(_cells + 1) * (_cells + 1)];

        var clear = new FlatIndex(flat, 24f);
        var rng = new Random(seed);
        float p1 = (float)rng.NextDouble() * 6f, p2 = (float)rng.NextDouble() * 6f, p3 = (float)rng.NextDouble() * 6f;
        for (int zi = 0; zi <= _cells; zi++)
            for (int xi = 0; xi <= _cells; xi++)
            {
                var p = _origin + new Vector2(xi, zi) * _cell;
                float hill = 0f;
                foreach (var h in hills)
                {
                    if (h.Length < 4 || !(h[2] > 0f)) continue;
                    var d = p - new Vector2(h[0], h[1]);
                    float angle = MathF.Atan2(d.Y, d.X);
                    // an outline that wanders a little, so no hill looks stamped
                    float r = h[2] * (1f + 0.12f * MathF.Sin(angle * 3f + h[0] * 0.01f) + 0.06f * MathF.Sin(angle * 5f + h[1] * 0.02f));
                    float t = d.Length() / r;
                    if (t < 1f) hill = MathF.Max(hill, h[3] * (0.5f + 0.5f * MathF.Cos(MathF.PI * t)));
                }
                float rolling = roll * (0.5f + 0.25f * MathF.Sin(p.X * 0.013f + p1) * MathF.Sin(p.Y * 0.011f + p2)
                    + 0.25f * MathF.Sin((p.X + p.Y) * 0.021f + p3));
                float open = clear.Openness(p);
                // towards the edges of the field the ground eases down under the endless plane
                float edge = MathF.Min(MathF.Min(xi, _cells - xi), MathF.Min(zi, _cells - zi)) / 3f;
                float inside = Math.Clamp(edge, 0f, 1f);
                _heights[zi * (_cells + 1) + xi] = (hill + rolling * open) * inside + Lift * inside - 0.3f * (1f - inside);
            }
    }

    /// <summary>The ground's height under a point; outside the field, the plane's (0).</summary>
    public float HeightAt(float x, float z)
    {
        float fx = (x - _origin.X) / _cell, fz = (z - _origin.Y) / _cell;
        if (!(fx >= 0f && fz >= 0f && fx <= _cells && fz <= _cells)) return 0f;
        int xi = Math.Min((int)fx, _cells - 1), zi = Math.Min((int)fz, _cells - 1);
        float tx = fx - xi, tz = fz - zi;
        int row = _cells + 1;
        float a = _heights[zi * row + xi], b = _heights[zi * row + xi + 1];
        float c = _heights[(zi + 1) * row + xi], d = _heights[(zi + 1) * row + xi + 1];
        // the same split of each cell into two triangles as the mesh, so things stand on what is drawn
        return tx + tz <= 1f ? a + (b - a) * tx + (c - a) * tz : d + (c - d) * (1f - tx) + (b - d) * (1f - tz);
    }

    /// <summary>The field as drawn objects under <paramref name="parent"/>, in square chunks the renderer can cull one by one.</summary>
    public void Build(Transform parent, Color ground)
    {
        var dry = new Color(0.52f, 0.55f, 0.3f);
        var rock = new Color(0.5f, 0.48f, 0.45f);
        int row = _cells + 1;
        for (int cz = 0; cz < _cells; cz += ChunkCells)
            for (int cx = 0; cx < _cells; cx += ChunkCells)
            {
                int nx = Math.Min(ChunkCells, _cells - cx), nz = Math.Min(ChunkCells, _cells - cz);
                var verts = new Vector3[(nx + 1) * (nz + 1)];
                var normals = new Vector3[verts.Length];
                var colors = new Color[verts.Length];
                for (int z = 0; z <= nz; z++)
                    for (int x = 0; x <= nx; x++)
                    {
                        int gx = cx + x, gz = cz + z;
                        float h = _heights[gz * row + gx];
                        var p = _origin + new Vector2(gx, gz) * _cell;
                        int i = z * (nx + 1) + x;
                        verts[i] = new Vector3(p.X, h, p.Y);
                        float hl = _heights[gz * row + Math.Max(0, gx - 1)], hr = _heights[gz * row + Math.Min(_cells, gx + 1)];
                        float hd = _heights[Math.Max(0, gz - 1) * row + gx], hu = _heights[Math.Min(_cells, gz + 1) * row + gx];
                        var n = Vector3.Normalize(new Vector3(hl - hr, 2f * _cell, hd - hu));
                        normals[i] = n;
                        // grass mottled, drier up the slopes, rock where steep; plain ground colour at the edge to meet the plane
                        float mottle = 0.94f + 0.1f * MathF.Sin(p.X * 0.09f + MathF.Sin(p.Y * 0.07f) * 2f);
                        var c = MeshBuilder.Shade(ground, mottle);
                        float up = Math.Clamp((h - 6f) / 30f, 0f, 0.7f);
                        c = Color.Lerp(c, dry, up);
                        float steep = Math.Clamp((0.93f - n.Y) * 6f, 0f, 0.8f);
                        c = Color.Lerp(c, rock, steep);
                        float edge = MathF.Min(MathF.Min(gx, _cells - gx), MathF.Min(gz, _cells - gz)) / 4f;
                        colors[i] = Color.Lerp(ground, c, Math.Clamp(edge, 0f, 1f));
                    }
                var tris = new int[nx * nz * 6];
                int k = 0;
                for (int z = 0; z < nz; z++)
                    for (int x = 0; x < nx; x++)
                    {
                        int a = z * (nx + 1) + x, b = a + 1, c = a + nx + 1, d = c + 1;
                        // clockwise seen from above, split a-b-c / b-d-c as HeightAt reads it
                        tris[k++] = a; tris[k++] = c; tris[k++] = b;
                        tris[k++] = b; tris[k++] = c; tris[k++] = d;
                    }
                var mesh = new Mesh { name = "terrain" };
                mesh.Set(verts, tris, normals, null, colors);
                var go = new GameObject($"Terrain {cx / ChunkCells},{cz / ChunkCells}");
                go.transform.SetParent(parent, false);
                go.AddComponent<MeshFilter>(f => f.mesh = mesh);
                go.AddComponent<MeshRenderer>(r => r.castShadows = false);
            }
    }

    /// <summary>How far a point is from the places kept flat, as 0 (on one) to 1 (well clear), looked up through a coarse grid.</summary>
    private sealed class FlatIndex
    {
        private readonly Dictionary<(int, int), List<(Vector2 at, float radius)>> _buckets = new();
        private readonly float _bucket;
        private const float Blend = 18f;

        public FlatIndex(IReadOnlyList<(Vector2 at, float radius)> flat, float bucket)
        {
            _bucket = bucket;
            foreach (var f in flat)
            {
                var key = ((int)MathF.Floor(f.at.X / bucket), (int)MathF.Floor(f.at.Y / bucket));
                if (!_buckets.TryGetValue(key, out var list)) _buckets[key] = list = new();
                list.Add(f);
            }
        }

        public float Openness(Vector2 p)
        {
            float best = float.MaxValue;
            int bx = (int)MathF.Floor(p.X / _bucket), bz = (int)MathF.Floor(p.Y / _bucket);
            int reach = 3;
            for (int z = bz - reach; z <= bz + reach; z++)
                for (int x = bx - reach; x <= bx + reach; x++)
                {
                    if (!_buckets.TryGetValue((x, z), out var list)) continue;
                    foreach (var (at, radius) in list) best = MathF.Min(best, Vector2.Distance(p, at) - radius);
                }
            if (best == float.MaxValue) return 1f;
            float t = Math.Clamp(best / Blend, 0f, 1f);
            return t * t * (3f - 2f * t);
        }
    }
}
