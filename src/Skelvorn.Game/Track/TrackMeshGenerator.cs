using System.Numerics;
using Skelvorn.Engine;

namespace Corvane.Track;

/// <summary>
/// Builds a piece's rail and tie mesh from two templates. The rail template spans local Z −0.5 to
/// +0.5: triangles crossing Z = 0 are swept along the curve, those wholly behind or in front close
/// the rails at open ends. The tie template is copied at even arc-length steps.
/// </summary>
public sealed class TrackMeshGenerator
{
    public const int MaxTiesCount = 800;
    public const int MaxSegments = 300;

    /// <summary>The rail template last split.</summary>
    public Mesh? sourceRailMesh { get; private set; }
    public Mesh? tieMesh { get; private set; }
    /// <summary>Sweep part of the rail template.</summary>
    public MiniMesh? railMesh { get; private set; }
    /// <summary>End-cap part of the rail template.</summary>
    public MiniMesh? capMesh { get; private set; }

    // One set of output lists per thread, reused by every piece: rebuilds are rare, but big.
    [ThreadStatic] private static OutputLists? _scratch;
    /// <summary>Vertices the reused lists may keep room for between builds: a level's longest piece would
    /// otherwise hold its size (hundreds of KB) for the rest of the process.</summary>
    internal const int ScratchKeptVertices = 4096;

    public void SetMeshes(Mesh? sourceRailMesh, Mesh? tieMesh)
    {
        this.tieMesh = tieMesh;
        if (ReferenceEquals(sourceRailMesh, this.sourceRailMesh)) return;
        this.sourceRailMesh = sourceRailMesh;
        if (sourceRailMesh is null)
        {
            // The template went away: so do the rails and caps split from it.
            railMesh = null;
            capMesh = null;
            return;
        }

        var rail = new MiniMesh();
        var cap = new MiniMesh();
        var positions = sourceRailMesh.vertices;
        var normals = NormalsOf(sourceRailMesh);
        var uvs = sourceRailMesh.uv;
        var triangles = sourceRailMesh.triangles;
        var railMap = NewMap(positions.Length);
        var capMap = NewMap(positions.Length);

        for (int t = 0; t + 2 < triangles.Length; t += 3)
        {
            int a = triangles[t], b = triangles[t + 1], c = triangles[t + 2];
            int behind = (positions[a].Z <= 0f ? 1 : 0) + (positions[b].Z <= 0f ? 1 : 0) + (positions[c].Z <= 0f ? 1 : 0);
            bool isCap = behind == 3 || behind == 0;
            var part = isCap ? cap : rail;
            var map = isCap ? capMap : railMap;
            part.tris.Add(MapVertex(part, map, a, positions, normals, uvs));
            part.tris.Add(MapVertex(part, map, b, positions, normals, uvs));
            part.tris.Add(MapVertex(part, map, c, positions, normals, uvs));
        }

        railMesh = rail.tris.Count > 0 ? rail : null;
        capMesh = cap.tris.Count > 0 ? cap : null;
    }

    /// <summary>Rebuilds <paramref name="mesh"/> from scratch for <paramref name="track"/>.</summary>
    public void GenerateMesh(Mesh mesh, Track track)
    {
        if (railMesh is null && capMesh is null && tieMesh is null)
        {
            mesh.Clear();
            return;
        }

        var curve = track.Curve;
        var o = _scratch ??= new OutputLists();
        o.Clear();

        if (railMesh is { } rail) AddRailSweep(o, rail, curve, GetSteps(track));
        if (capMesh is { } cap) AddEndCaps(o, cap, curve, track);
        if (tieMesh is { } tie) AddTies(o, tie, curve, track);

        // A rebuild of the same size writes into the arrays the mesh already has: big pieces would
        // otherwise put four large-object arrays on the heap every time.
        var positions = Fill(mesh.vertices, o.positions);
        var normals = Fill(mesh.normals, o.normals);
        var uvs = Fill(mesh.uv, o.uvs);
        var triangles = Fill(mesh.triangles, o.triangles);
        if (o.positions.Capacity > ScratchKeptVertices) _scratch = null;
        mesh.Clear();
        mesh.Set(positions, triangles, normals, uvs);
    }

    private static T[] Fill<T>(T[] existing, List<T> items)
    {
        var array = existing.Length == items.Count ? existing : new T[items.Count];
        System.Runtime.InteropServices.CollectionsMarshal.AsSpan(items).CopyTo(array);
        return array;
    }

    /// <summary>Curve parameters where rail segments are cut: even in the parameter, not in arc length.</summary>
    internal float[] GetSteps(Track track)
    {
        float wanted = MathF.Round(track.resolution * track.Length, MidpointRounding.ToEven);
        int n = float.IsNaN(wanted) ? 1 : (int)Mathx.Clamp(wanted, 1f, MaxSegments);
        var steps = new float[n + 1];
        for (int i = 0; i <= n; i++) steps[i] = (float)i / n;
        return steps;
    }

    private static void AddRailSweep(OutputLists o, MiniMesh rail, TrackCurve curve, float[] steps)
    {
        int segments = steps.Length - 1;
        var verts = rail.verts;
        var tris = rail.tris;
        o.Reserve(segments * verts.Count, segments * tris.Count);

        SimpleTransform? prev = null;
        foreach (float f in steps)
        {
            var cur = curve.GetPointAt(f);
            if (prev is not null)
            {
                int baseIndex = o.positions.Count;
                for (int i = 0; i < verts.Count; i++)
                {
                    var v = verts[i];
                    // Back vertices hang off the segment's start frame, front ones off its end frame.
                    if (v.pos.Z < 0f) o.Add(prev, new Vector3(v.pos.X, v.pos.Y, v.pos.Z + 0.5f), v.normal, v.uv);
                    else o.Add(cur, new Vector3(v.pos.X, v.pos.Y, v.pos.Z - 0.5f), v.normal, v.uv);
                }
                for (int i = 0; i < tris.Count; i++) o.triangles.Add(tris[i] + baseIndex);
            }
            prev = cur;
        }
    }

    private static void AddEndCaps(OutputLists o, MiniMesh cap, TrackCurve curve, Track track)
    {
        bool hasPrev = track.PrevTrack is not null;
        bool hasNext = track.NextTrack is not null;
        bool force = track.forceEndCaps;
        if (hasPrev && hasNext && !force) return;

        var start = new SimpleTransform(Vector3.Zero, Quaternion.Identity);
        var end = curve.GetPointAt(1f);
        bool buildStart = !hasPrev || force;
        bool buildEnd = !hasNext || force;
        var verts = cap.verts;
        var tris = cap.tris;
        o.Reserve(tris.Count, tris.Count);

        int baseIndex = o.positions.Count;
        int capVertex = 0;
        for (int t = 0; t + 2 < tris.Count; t += 3)
        {
            bool isStart = verts[tris[t]].pos.Z < 0f;
            if (isStart ? !buildStart : !buildEnd) continue;
            var pose = isStart ? start : end;
            float offset = isStart ? 0.5f : -0.5f;
            for (int k = 0; k < 3; k++)
            {
                var v = verts[tris[t + k]];
                o.Add(pose, new Vector3(v.pos.X, v.pos.Y, v.pos.Z + offset), v.normal, v.uv);
                o.triangles.Add(baseIndex + capVertex++);
            }
        }
    }

    private static void AddTies(OutputLists o, Mesh tie, TrackCurve curve, Track track)
    {
        float len = track.Length;
        float interval = track.tieInterval;
        float cells = interval > 0f ? MathF.Floor(len / interval) : 0f;
        int count = cells >= 1f ? (int)MathF.Min(cells, MaxTiesCount) : 0;
        if (count == 0) return;

        float spacing = len / count;
        var positions = tie.vertices;
        var normals = NormalsOf(tie);
        var uvs = tie.uv;
        var triangles = tie.triangles;
        o.Reserve(count * positions.Length, count * triangles.Length);

        // Each tie sits in the middle of one of count equal arc-length cells.
        using var poses = curve.GetIntervals(spacing * 0.5f, spacing).GetEnumerator();
        for (int i = 0; i < count; i++)
        {
            if (!poses.MoveNext())
            {
                Debug.LogWarning("Tie count didn't match up", track);
                return;
            }
            var pose = poses.Current;
            int baseIndex = o.positions.Count;
            for (int v = 0; v < positions.Length; v++)
                o.Add(pose, positions[v], normals[v], v < uvs.Length ? uvs[v] : Vector2.Zero);
            for (int k = 0; k < triangles.Length; k++) o.triangles.Add(triangles[k] + baseIndex);
        }
    }

    private static int MapVertex(MiniMesh part, int[] map, int source, Vector3[] positions, Vector3[] normals, Vector2[] uvs)
    {
        int mapped = map[source];
        if (mapped >= 0) return mapped;
        mapped = part.verts.Count;
        part.verts.Add(new Vertex(positions[source], normals[source], source < uvs.Length ? uvs[source] : Vector2.Zero));
        map[source] = mapped;
        return mapped;
    }

    private static int[] NewMap(int count)
    {
        var map = new int[count];
        Array.Fill(map, -1);
        return map;
    }

    /// <summary>The template's normals, or smooth ones worked out on a copy when it has none.</summary>
    private static Vector3[] NormalsOf(Mesh template)
    {
        if (template.normals.Length == template.vertexCount) return template.normals;
        var copy = new Mesh();
        copy.Set(template.vertices, template.triangles);
        return copy.normals;
    }

    private sealed class OutputLists
    {
        public readonly List<Vector3> positions = new();
        public readonly List<Vector3> normals = new();
        public readonly List<Vector2> uvs = new();
        public readonly List<int> triangles = new();

        public void Clear()
        {
            positions.Clear();
            normals.Clear();
            uvs.Clear();
            triangles.Clear();
        }

        public void Reserve(int vertices, int indices)
        {
            positions.EnsureSpace(vertices);
            normals.EnsureSpace(vertices);
            uvs.EnsureSpace(vertices);
            triangles.EnsureSpace(indices);
        }

        public void Add(SimpleTransform pose, Vector3 position, Vector3 normal, Vector2 uv)
        {
            positions.Add(pose * position);
            normals.Add(Vector3.Transform(normal, pose.rotation));
            uvs.Add(uv);
        }
    }
}
