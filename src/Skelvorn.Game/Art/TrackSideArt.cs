using System.Numerics;
using Skelvorn.Engine;

namespace Skelvorn.Game.Art;

/// <summary>The small things beside a line: picket fences, signals and lamp posts with their heads. Shared meshes: do not edit them.</summary>
public static class TrackSideArt
{
    private static readonly Dictionary<string, Mesh> Cache = new();
    private static readonly Lock CacheLock = new();
    private static readonly Color Paint = new(0.93f, 0.92f, 0.88f);
    private static readonly Color Iron = new(0.2f, 0.21f, 0.24f);
    public static readonly Color SignalGreen = new(0.3f, 1f, 0.45f);

    private static Mesh Cached(string key, Func<Mesh> build)
    {
        lock (CacheLock)
        {
            if (!Cache.TryGetValue(key, out var mesh)) Cache[key] = mesh = build();
            return mesh;
        }
    }

    /// <summary>A white picket fence <paramref name="width"/> long along X, centred, with a gap for a gate in the middle.</summary>
    public static Mesh FenceMesh(float width) =>
        Cached($"fence {MathF.Round(width)}", () =>
        {
            var b = new MeshBuilder();
            float w = MathF.Round(width);
            float half = w / 2;
            foreach (int side in new[] { -1, 1 })
            {
                float from = side * 0.8f, to = side * half;
                float lo = MathF.Min(from, to), hi = MathF.Max(from, to);
                b.Box(new Vector3((lo + hi) / 2, 0.35f, 0f), new Vector3(hi - lo, 0.07f, 0.05f), Paint);
                b.Box(new Vector3((lo + hi) / 2, 0.75f, 0f), new Vector3(hi - lo, 0.07f, 0.05f), Paint);
                for (float x = lo + 0.1f; x <= hi; x += 0.5f)
                    b.Box(new Vector3(x, 0.5f, 0.03f), new Vector3(0.09f, 1f, 0.03f), Paint);
            }
            return b.ToMesh("fence");
        });

    /// <summary>A signal mast: a post, a dark head with a red and a green lamp (the green one to be lit by a glow), base at the origin.</summary>
    public static Mesh SignalMesh() =>
        Cached("signal", () =>
        {
            var b = new MeshBuilder();
            b.Box(new Vector3(0f, 0.1f, 0f), new Vector3(0.5f, 0.2f, 0.5f), new Color(0.6f, 0.58f, 0.55f));
            b.Cylinder(new Vector3(0f, 0.2f, 0f), new Vector3(0f, 4.2f, 0f), 0.08f, 6, Iron);
            b.Box(new Vector3(0f, 4.5f, 0f), new Vector3(0.5f, 1.1f, 0.3f), new Color(0.08f, 0.08f, 0.09f));
            b.Box(new Vector3(0f, 5.1f, -0.05f), new Vector3(0.6f, 0.08f, 0.45f), new Color(0.08f, 0.08f, 0.09f));
            b.Box(new Vector3(0f, 4.75f, -0.16f), new Vector3(0.26f, 0.26f, 0.04f), new Color(0.35f, 0.06f, 0.05f));
            b.Box(new Vector3(0f, 3.6f, 0.12f), new Vector3(0.3f, 0.25f, 0.3f), Iron);
            return b.ToMesh("signal");
        });

    /// <summary>The lit lamp of a signal, placed at the mast's origin: it glows whatever the light.</summary>
    public static Mesh SignalLampMesh() =>
        Cached("signal lamp", () =>
        {
            var b = new MeshBuilder();
            b.Box(new Vector3(0f, 4.25f, -0.17f), new Vector3(0.26f, 0.26f, 0.04f), Color.white);
            return b.ToMesh("signal lamp");
        });

    /// <summary>A lamp post one unit high (scaled to its height) with an arm towards -X, dark iron.</summary>
    public static Mesh LampPostMesh() =>
        Cached("lamp post", () =>
        {
            var b = new MeshBuilder();
            b.Frustum(Vector3.Zero, new Vector3(0f, 1f, 0f), 0.12f, 0.07f, 6, Iron);
            return b.ToMesh("lamp post");
        });
}
