using System.Numerics;
using Skelvorn.Engine;

namespace Skelvorn.Game.Art;

/// <summary>Stations, trees, hills, ground patches and track supports. Meshes are shared: do not edit them.</summary>
public static class SceneryArt
{
    private static readonly Dictionary<string, Mesh> Cache = new();
    private static readonly Lock CacheLock = new();

    /// <summary>Whether <paramref name="p"/> lies within <paramref name="distance"/> of any of the points, measured on the ground (x and z).</summary>
    public static bool TooCloseOnGround(Vector3 p, List<Vector3> points, float distance)
    {
        float d2 = distance * distance;
        foreach (var q in points)
        {
            float dx = p.X - q.X, dz = p.Z - q.Z;
            if (dx * dx + dz * dz < d2) return true;
        }
        return false;
    }

    private static Mesh Cached(string key, Func<Mesh> build)
    {
        lock (CacheLock)
        {
            if (!Cache.TryGetValue(key, out var mesh)) Cache[key] = mesh = build();
            return mesh;
        }
    }

    private static Mesh CachedIf(bool shared, string key, Func<Mesh> build) => shared ? Cached(key, build) : build();

    /// <summary>Places a mesh in the scene as a drawn object.</summary>
    public static GameObject Place(string name, Mesh mesh, Vector3 position, Quaternion rotation, float scale = 1f, bool castShadows = true, Transform? parent = null)
    {
        var go = new GameObject(name);
        if (parent is not null) go.transform.SetParent(parent, false);
        go.transform.localPosition = position;
        go.transform.localRotation = rotation;
        go.transform.localScale = new Vector3(scale);
        go.AddComponent<MeshFilter>(f => f.mesh = mesh);
        go.AddComponent<MeshRenderer>(r => r.castShadows = castShadows);
        return go;
    }

    // ---------- station ----------

    /// <summary>
    /// A station beside a straight track: origin on the track centre line at rail height, +Z along the
    /// track, platform on the +X side (mirror with a negative X scale for the other side). The roof
    /// spans platform and track; the platform edge is <paramref name="edgeOffset"/> from the centre line.
    /// </summary>
    public static Mesh StationMesh(float length = 16f, float edgeOffset = 1.0f) =>
        Cached($"station {length} {edgeOffset}", () =>
        {
            var b = new MeshBuilder();
            float hl = length / 2;
            float pw = 3.6f;
            float ph = 0.55f;
            float px = edgeOffset + pw / 2;
            var stone = new Color(0.72f, 0.70f, 0.66f);
            var edge = new Color(0.95f, 0.82f, 0.15f);
            var wood = new Color(0.55f, 0.36f, 0.20f);
            var roof = new Color(0.70f, 0.16f, 0.12f);
            var pillar = new Color(0.90f, 0.90f, 0.88f);

            // platform slab, yellow safety edge and steps at both ends
            b.Box(new Vector3(px, ph / 2 - 0.3f, 0), new Vector3(pw, ph + 0.6f, length), MeshBuilder.Shade(stone, 0.85f), stone);
            b.Box(new Vector3(edgeOffset + 0.15f, ph + 0.005f, 0), new Vector3(0.3f, 0.02f, length), edge);
            for (int i = 0; i < 3; i++)
            {
                float h = ph * (3 - i) / 4f;
                b.Box(new Vector3(px, h / 2, hl + 0.3f + i * 0.3f), new Vector3(pw * 0.5f, h, 0.3f), stone);
                b.Box(new Vector3(px, h / 2, -hl - 0.3f - i * 0.3f), new Vector3(pw * 0.5f, h, 0.3f), stone);
            }
            // pillars along the back of the platform and on the far side of the track
            float roofY = 4.0f;
            for (float z = -hl + 1f; z <= hl - 0.99f; z += (length - 2f) / 3f)
            {
                b.Cylinder(new Vector3(edgeOffset + pw - 0.35f, ph, z), new Vector3(edgeOffset + pw - 0.35f, roofY, z), 0.12f, 8, pillar);
                b.Cylinder(new Vector3(-1.6f, -0.3f, z), new Vector3(-1.6f, roofY, z), 0.12f, 8, pillar);
            }
            // pitched roof with a ridge and eaves
            float x0 = -2.2f, x1 = edgeOffset + pw + 0.4f, xm = (x0 + x1) / 2;
            Span<Vector3> left = [new(x0, roofY, -hl - 0.6f), new(xm, roofY + 1.2f, -hl - 0.6f), new(xm, roofY + 1.2f, hl + 0.6f), new(x0, roofY, hl + 0.6f)];
            Span<Vector3> right = [new(xm, roofY + 1.2f, -hl - 0.6f), new(x1, roofY, -hl - 0.6f), new(x1, roofY, hl + 0.6f), new(xm, roofY + 1.2f, hl + 0.6f)];
            b.Quad(left[0], left[1], left[2], left[3], roof, new Vector3(-1.2f, xm - x0, 0));
            b.Quad(left[0], left[1], left[2], left[3], MeshBuilder.Shade(roof, 0.6f), new Vector3(1.2f, -(xm - x0), 0));
            b.Quad(right[0], right[1], right[2], right[3], roof, new Vector3(1.2f, x1 - xm, 0));
            b.Quad(right[0], right[1], right[2], right[3], MeshBuilder.Shade(roof, 0.6f), new Vector3(-1.2f, -(x1 - xm), 0));
            b.Box(new Vector3(xm, roofY + 1.22f, 0), new Vector3(0.2f, 0.12f, length + 1.3f), MeshBuilder.Shade(roof, 0.7f));
            b.Box(new Vector3(xm, roofY - 0.05f, 0), new Vector3(x1 - x0, 0.1f, length + 1.2f), pillar);
            // gable triangles at both ends
            foreach (float z in new[] { -hl - 0.6f, hl + 0.6f })
            {
                var n = new Vector3(0, 0, MathF.Sign(z));
                b.Triangle(new Vector3(x0, roofY, z), new Vector3(xm, roofY + 1.2f, z), new Vector3(x1, roofY, z), pillar, n);
                b.Triangle(new Vector3(x0, roofY, z), new Vector3(xm, roofY + 1.2f, z), new Vector3(x1, roofY, z), pillar, -n);
            }
            // benches and a name board
            foreach (float z in new[] { -hl * 0.5f, hl * 0.5f })
            {
                float bx = edgeOffset + pw - 0.8f;
                b.Box(new Vector3(bx, ph + 0.42f, z), new Vector3(0.45f, 0.06f, 1.8f), wood);
                b.Box(new Vector3(bx + 0.2f, ph + 0.7f, z), new Vector3(0.06f, 0.5f, 1.8f), wood);
                b.Box(new Vector3(bx, ph + 0.2f, z - 0.8f), new Vector3(0.4f, 0.4f, 0.08f), MeshBuilder.Shade(wood, 0.6f));
                b.Box(new Vector3(bx, ph + 0.2f, z + 0.8f), new Vector3(0.4f, 0.4f, 0.08f), MeshBuilder.Shade(wood, 0.6f));
            }
            b.Box(new Vector3(edgeOffset + pw - 0.4f, roofY - 0.7f, 0), new Vector3(0.1f, 0.6f, 3.2f), new Color(0.1f, 0.3f, 0.65f));
            b.Box(new Vector3(edgeOffset + pw - 0.46f, roofY - 0.7f, 0), new Vector3(0.02f, 0.4f, 2.8f), new Color(0.95f, 0.95f, 0.95f));
            return b.ToMesh("station");
        });

    // ---------- trees ----------

    public const int TreeVariants = 8;

    /// <summary>One of <see cref="TreeVariants"/> trees (even: conifer, odd: broadleaf), base at the origin.</summary>
    public static Mesh TreeMesh(int variant) =>
        Cached("tree " + ((variant % TreeVariants) + TreeVariants) % TreeVariants, () =>
        {
            int v = ((variant % TreeVariants) + TreeVariants) % TreeVariants;
            var rng = new Random(1000 + v);
            var b = new MeshBuilder();
            var trunk = new Color(0.42f, 0.28f, 0.16f);
            float g = 0.75f + (float)rng.NextDouble() * 0.35f;
            if (v % 2 == 0)
            {
                var leaf = new Color(0.12f * g, 0.42f * g, 0.18f * g);
                float h = 5f + (float)rng.NextDouble() * 3f;
                b.Cylinder(Vector3.Zero, new Vector3(0, h * 0.3f, 0), 0.18f, 6, trunk);
                for (int i = 0; i < 3; i++)
                {
                    float y0 = h * (0.2f + i * 0.24f);
                    float r = 1.6f * (1f - i * 0.25f) * (0.9f + (float)rng.NextDouble() * 0.2f);
                    b.Frustum(new Vector3(0, y0, 0), new Vector3(0, y0 + h * 0.42f, 0), r, 0f, 8, MeshBuilder.Shade(leaf, 1f + i * 0.06f));
                }
            }
            else
            {
                var leaf = new Color(0.25f * g, 0.55f * g, 0.16f * g);
                float h = 3.5f + (float)rng.NextDouble() * 2f;
                b.Cylinder(Vector3.Zero, new Vector3(0, h * 0.55f, 0), 0.2f, 6, trunk);
                int blobs = 3 + rng.Next(3);
                for (int i = 0; i < blobs; i++)
                {
                    var off = new Vector3((float)rng.NextDouble() * 1.4f - 0.7f, h * 0.7f + (float)rng.NextDouble() * 1.0f, (float)rng.NextDouble() * 1.4f - 0.7f);
                    float r = 1.1f + (float)rng.NextDouble() * 0.6f;
                    b.Sphere(off, new Vector3(r, r * 0.85f, r), 3, 6, MeshBuilder.Shade(leaf, 0.9f + (float)rng.NextDouble() * 0.25f));
                }
            }
            return b.ToMesh("tree " + v);
        });

    /// <summary>
    /// A soft dark disc to lay under a tree instead of a projected shadow: a tree's real shadow costs as
    /// much to draw as the tree itself, and from a passing train a blob reads just as well.
    /// </summary>
    public static Mesh BlobShadowMesh(float radius, Color ground) =>
        Cached($"blob {radius} {ground}", () =>
        {
            var b = new MeshBuilder();
            const int n = 10;
            var inner = MeshBuilder.Shade(ground, 0.55f);
            for (int i = 0; i < n; i++)
            {
                float a0 = i * MathF.Tau / n, a1 = (i + 1) * MathF.Tau / n;
                b.Triangle(new Vector3(0, 0.03f, 0), new Vector3(MathF.Cos(a0) * radius, 0.03f, MathF.Sin(a0) * radius),
                    new Vector3(MathF.Cos(a1) * radius, 0.03f, MathF.Sin(a1) * radius), inner, Vector3.UnitY);
            }
            return b.ToMesh("blob shadow");
        });

    // ---------- hills and ground ----------

    /// <summary>
    /// A smooth round hill of the given radius and height, base at y = 0, grass fading to rock near the
    /// top. <paramref name="seed"/> roughens the outline so hills do not look stamped.
    /// </summary>
    /// <remarks>A mesh only one scene uses (a level's own hills) is made with <paramref name="shared"/> false, so it leaves with its scene.</remarks>
    public static Mesh HillMesh(float radius, float height, int seed, bool shared = true) =>
        CachedIf(shared, $"hill {radius} {height} {seed}", () =>
        {
            const int rings = 10, segments = 24;
            var rng = new Random(seed);
            var wobble = new float[segments];
            for (int i = 0; i < segments; i++) wobble[i] = 0.85f + (float)rng.NextDouble() * 0.3f;
            var verts = new List<Vector3> { new(0, height, 0) };
            var colors = new List<Color>();
            var grass = new Color(0.33f, 0.55f, 0.22f);
            var dry = new Color(0.50f, 0.55f, 0.28f);
            var rock = new Color(0.52f, 0.50f, 0.46f);
            Color ColorAt(float h01) => h01 > 0.8f ? Color.Lerp(dry, rock, (h01 - 0.8f) / 0.2f) : Color.Lerp(grass, dry, h01 / 0.8f * 0.6f);
            colors.Add(ColorAt(1f));
            for (int r = 1; r <= rings; r++)
            {
                float t = (float)r / rings;
                for (int s = 0; s < segments; s++)
                {
                    float a = s * MathF.Tau / segments;
                    float rad = radius * t * (1f + (wobble[s] - 1f) * t);
                    // a bell profile, flat at the foot so the hill meets the ground without a step
                    float h = height * (0.5f + 0.5f * MathF.Cos(MathF.PI * t));
                    verts.Add(new Vector3(MathF.Cos(a) * rad, h - 0.05f * t * t, MathF.Sin(a) * rad));
                    colors.Add(ColorAt(h / Math.Max(0.01f, height)));
                }
            }
            var tris = new List<int>();
            for (int s = 0; s < segments; s++)
                AddUp(tris, verts, 0, 1 + s, 1 + (s + 1) % segments);
            for (int r = 1; r < rings; r++)
                for (int s = 0; s < segments; s++)
                {
                    int a = 1 + (r - 1) * segments + s, b2 = 1 + (r - 1) * segments + (s + 1) % segments;
                    int c = a + segments, d = b2 + segments;
                    AddUp(tris, verts, a, c, b2);
                    AddUp(tris, verts, b2, c, d);
                }
            var mesh = new Mesh { name = "hill" };
            mesh.Set(verts.ToArray(), tris.ToArray(), null, null, colors.ToArray());
            return mesh;
        });

    /// <summary>Adds a triangle with its front towards +Y (smooth hill surfaces face up).</summary>
    private static void AddUp(List<int> tris, List<Vector3> v, int a, int b, int c)
    {
        var n = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
        if (n.Y < 0) (b, c) = (c, b);
        tris.Add(a); tris.Add(b); tris.Add(c);
    }

    /// <summary>
    /// A square ground plane of <paramref name="size"/> metres at y = 0 with mottled grass colours, for
    /// scenes that want a ground of their own (the desktop host also draws an endless one from the scene's
    /// render settings; keep that one a little lower when using both).
    /// </summary>
    public static Mesh GroundMesh(float size, int cells, int seed) =>
        Cached($"ground {size} {cells} {seed}", () =>
        {
            cells = Math.Clamp(cells, 1, 200);
            var rng = new Random(seed);
            var verts = new Vector3[(cells + 1) * (cells + 1)];
            var colors = new Color[verts.Length];
            var normals = new Vector3[verts.Length];
            var a = new Color(0.36f, 0.56f, 0.26f);
            var b = new Color(0.42f, 0.60f, 0.28f);
            for (int z = 0; z <= cells; z++)
                for (int x = 0; x <= cells; x++)
                {
                    int i = z * (cells + 1) + x;
                    verts[i] = new Vector3((x / (float)cells - 0.5f) * size, 0, (z / (float)cells - 0.5f) * size);
                    normals[i] = Vector3.UnitY;
                    colors[i] = Color.Lerp(a, b, (float)rng.NextDouble());
                }
            var tris = new int[cells * cells * 6];
            int k = 0;
            for (int z = 0; z < cells; z++)
                for (int x = 0; x < cells; x++)
                {
                    int i0 = z * (cells + 1) + x, i1 = i0 + 1, i2 = i0 + cells + 1, i3 = i2 + 1;
                    tris[k++] = i0; tris[k++] = i2; tris[k++] = i1;
                    tris[k++] = i1; tris[k++] = i2; tris[k++] = i3;
                }
            var mesh = new Mesh { name = "ground" };
            mesh.Set(verts, tris, normals, null, colors);
            return mesh;
        });

    /// <summary>A flat patch lying just above the ground (paths, flower beds, sand), a rough disc.</summary>
    public static Mesh GroundPatchMesh(float radius, Color color, int seed, bool shared = true) =>
        CachedIf(shared, $"patch {radius} {color} {seed}", () =>
        {
            var rng = new Random(seed);
            var b = new MeshBuilder();
            const int n = 12;
            var ring = new Vector3[n];
            for (int i = 0; i < n; i++)
            {
                float a = i * MathF.Tau / n;
                float r = radius * (0.8f + (float)rng.NextDouble() * 0.3f);
                ring[i] = new Vector3(MathF.Cos(a) * r, 0.02f, MathF.Sin(a) * r);
            }
            for (int i = 0; i < n; i++)
                b.Triangle(new Vector3(0, 0.02f, 0), ring[i], ring[(i + 1) % n], color, Vector3.UnitY);
            return b.ToMesh("patch");
        });

    /// <summary>
    /// A pond that reads as water: a sandy shore, shallows lighter than the deep middle, and a few pale
    /// ripple lines catching the sky, all a hair above the ground. Made for one level, not kept.
    /// </summary>
    public static Mesh WaterMesh(float radius, Color water, int seed)
    {
        var rng = new Random(seed);
        var b = new MeshBuilder();
        const int n = 20;
        var wobble = new float[n];
        for (int i = 0; i < n; i++) wobble[i] = 0.88f + (float)rng.NextDouble() * 0.2f;
        var sand = new Color(0.78f, 0.72f, 0.52f);
        var shallow = Color.Lerp(water, new Color(0.45f, 0.75f, 0.8f), 0.45f);
        var deep = MeshBuilder.Shade(water, 0.72f);
        void Ring(float inner, float outer, float y, Color ci, Color co)
        {
            for (int i = 0; i < n; i++)
            {
                int j = (i + 1) % n;
                float a0 = i * MathF.Tau / n, a1 = j * MathF.Tau / n;
                Vector3 P(float a, float r, float w) => new(MathF.Cos(a) * r * w, y, MathF.Sin(a) * r * w);
                var p0 = P(a0, inner, wobble[i]); var p1 = P(a1, inner, wobble[j]);
                var q0 = P(a0, outer, wobble[i]); var q1 = P(a1, outer, wobble[j]);
                if (inner <= 0f) b.Triangle(new Vector3(0, y, 0), q0, q1, ci, Vector3.UnitY);
                else
                {
                    b.Triangle(p0, q0, q1, co, Vector3.UnitY);
                    b.Triangle(p0, q1, p1, ci, Vector3.UnitY);
                }
            }
        }
        Ring(radius, radius * 1.14f, 0f, sand, MeshBuilder.Shade(sand, 0.92f));
        Ring(radius * 0.62f, radius, 0.01f, deep, shallow);
        Ring(0f, radius * 0.62f, 0.01f, deep, deep);
        // ripples: thin pale slivers across the surface
        var ripple = Color.Lerp(shallow, Color.white, 0.55f);
        for (int k = 0; k < 7; k++)
        {
            float a = (float)rng.NextDouble() * MathF.Tau, r = radius * (0.2f + 0.6f * (float)rng.NextDouble());
            var c = new Vector3(MathF.Cos(a) * r, 0.02f, MathF.Sin(a) * r);
            float len = radius * (0.12f + 0.1f * (float)rng.NextDouble());
            var along = new Vector3(MathF.Cos(a + 1.3f), 0f, MathF.Sin(a + 1.3f)) * len;
            var across = new Vector3(-along.Z, 0f, along.X) / len * 0.18f;
            b.Quad(c - along - across, c - along + across, c + along + across, c + along - across, ripple, Vector3.UnitY);
        }
        return b.ToMesh("water");
    }

    // ---------- track parts ----------

    /// <summary>A track support column one unit tall (scale it in Y to the height needed), base at y = 0.</summary>
    public static Mesh SupportColumnMesh() =>
        Cached("support column", () =>
        {
            var b = new MeshBuilder();
            b.Cylinder(Vector3.Zero, Vector3.UnitY, 0.16f, 8, Color.white);
            return b.ToMesh("support column");
        });

    /// <summary>The concrete footing under a support column.</summary>
    public static Mesh SupportFootingMesh() =>
        Cached("support footing", () =>
        {
            var b = new MeshBuilder();
            b.Box(new Vector3(0, 0.12f, 0), new Vector3(0.7f, 0.3f, 0.7f), new Color(0.62f, 0.61f, 0.58f));
            return b.ToMesh("support footing");
        });
}
