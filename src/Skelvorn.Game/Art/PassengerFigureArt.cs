/*
 * Builds a passenger as a tree of child objects, each drawn with a mesh made from boxes,
 * ellipsoids and cylinders around that part's own joint. Create picks four palette colours from
 * the seed, then hangs the head, arms and thighs on the body and a shin on each thigh, so turning
 * a parent carries its children along. Meshes come from a static, lock-guarded cache shared by all
 * figures, so a part is built only when its colours are not cached yet. A cached mesh must
 * therefore not be edited for the sake of one figure.
 */
using System.Numerics;
using Skelvorn.Engine;

namespace Skelvorn.Game.Art;

/// <summary>
/// Passenger figures: jointed low-poly people about 1.7 m tall. The root is at the feet when standing
/// (at the hips when seated); the parts are child objects so a <see cref="PassengerPoser"/> can move them:
/// "Body" (pelvis pivot) with "Head", "Arm L", "Arm R", "Leg L"/"Leg R" (hip pivots) and their "Shin".
/// </summary>
public static class PassengerFigureArt
{
    /// <summary>
    /// Equals ThighLength + ShinLength (0.46 + 0.46), which puts the soles of straight legs at the
    /// root's height; change the three together.
    /// </summary>
    public const float HipHeight = 0.92f;
    public const float ThighLength = 0.46f;
    public const float ShinLength = 0.46f;
    public const float ArmLength = 0.62f;

    private static readonly Color[] Shirts =
    [
        new(0.85f, 0.20f, 0.20f), new(0.20f, 0.45f, 0.85f), new(0.95f, 0.80f, 0.20f), new(0.25f, 0.70f, 0.35f),
        new(0.65f, 0.30f, 0.75f), new(0.95f, 0.55f, 0.15f), new(0.90f, 0.90f, 0.90f), new(0.15f, 0.70f, 0.75f),
    ];
    private static readonly Color[] Trousers =
    [
        new(0.15f, 0.20f, 0.40f), new(0.25f, 0.25f, 0.28f), new(0.45f, 0.35f, 0.25f), new(0.10f, 0.10f, 0.12f), new(0.55f, 0.55f, 0.50f),
    ];
    private static readonly Color[] Skins =
    [
        new(0.96f, 0.80f, 0.66f), new(0.87f, 0.66f, 0.50f), new(0.65f, 0.45f, 0.32f), new(0.42f, 0.28f, 0.20f),
    ];
    private static readonly Color[] Hair =
    [
        new(0.10f, 0.08f, 0.06f), new(0.35f, 0.22f, 0.12f), new(0.85f, 0.70f, 0.35f), new(0.60f, 0.25f, 0.12f), new(0.55f, 0.55f, 0.55f),
    ];

    /// <summary>
    /// Keyed by palette number and part name. The name is needed because numbers repeat between
    /// parts: thigh and shin both use the trousers index.
    /// </summary>
    private static readonly Dictionary<(int, string), Mesh> Cache = new();
    private static readonly Lock CacheLock = new();

    /// <summary>A figure with colours chosen by <paramref name="seed"/>, posed idle; its <see cref="PassengerPoser"/> animates it.</summary>
    public static GameObject Create(string name, int seed, Transform? parent = null)
    {
        // The same seed gives the same look as long as the four draws keep their order and the
        // palettes their lengths.
        var rng = new Random(seed);
        int shirtIndex = rng.Next(Shirts.Length), trousersIndex = rng.Next(Trousers.Length);
        int skinIndex = rng.Next(Skins.Length), hairIndex = rng.Next(Hair.Length);
        var shirt = Shirts[shirtIndex];
        var trousers = Trousers[trousersIndex];
        var skin = Skins[skinIndex];
        var hair = Hair[hairIndex];
        // each part is keyed by the colours it shows: keyed by seed, every level's new figures added meshes for good
        int bodyColours = (shirtIndex * Trousers.Length + trousersIndex) * Skins.Length + skinIndex;
        // Packs two indices into one number: skin 2 with hair 3 gives 2 * 5 + 3 = 13. The
        // multiplier must be the length of the palette whose index is added, or different colour
        // pairs would collide and share a mesh.
        int headColours = skinIndex * Hair.Length + hairIndex;
        int armColours = shirtIndex * Skins.Length + skinIndex;

        var root = new GameObject(name);
        if (parent is not null) root.transform.SetParent(parent, false);

        var body = Part("Body", root.transform, new Vector3(0, HipHeight, 0), Mesh("body", bodyColours, () =>
        {
            var b = new MeshBuilder();
            b.Box(new Vector3(0, 0.05f, 0), new Vector3(0.34f, 0.16f, 0.2f), trousers);
            b.Box(new Vector3(0, 0.33f, 0), new Vector3(0.38f, 0.42f, 0.22f), shirt);
            b.Box(new Vector3(0, 0.56f, 0), new Vector3(0.44f, 0.06f, 0.24f), MeshBuilder.Shade(shirt, 0.85f));
            b.Cylinder(new Vector3(0, 0.58f, 0), new Vector3(0, 0.64f, 0), 0.05f, 6, skin);
            return b;
        }));

        Part("Head", body, new Vector3(0, 0.64f, 0), Mesh("head", headColours, () =>
        {
            var b = new MeshBuilder();
            b.Sphere(new Vector3(0, 0.13f, 0), new Vector3(0.11f, 0.13f, 0.12f), 4, 8, skin);
            // Slightly wider than the skull but set back, and its lowest point is 0.19 - 0.09 =
            // 0.10, so the lower face stays bare.
            b.Sphere(new Vector3(0, 0.19f, -0.015f), new Vector3(0.118f, 0.09f, 0.125f), 3, 8, hair);
            b.Box(new Vector3(-0.04f, 0.15f, 0.11f), new Vector3(0.025f, 0.025f, 0.01f), new Color(0.1f, 0.1f, 0.1f));
            b.Box(new Vector3(0.04f, 0.15f, 0.11f), new Vector3(0.025f, 0.025f, 0.01f), new Color(0.1f, 0.1f, 0.1f));
            return b;
        }));

        // Modelled hanging down from the shoulder at the origin and symmetric in X, so one mesh
        // serves both sides.
        var arm = Mesh("arm", armColours, () =>
        {
            var b = new MeshBuilder();
            b.Box(new Vector3(0, -0.15f, 0), new Vector3(0.1f, 0.3f, 0.1f), shirt);
            b.Box(new Vector3(0, -0.44f, 0), new Vector3(0.085f, 0.28f, 0.085f), skin);
            b.Box(new Vector3(0, -0.6f, 0), new Vector3(0.08f, 0.07f, 0.06f), MeshBuilder.Shade(skin, 0.92f));
            return b;
        });
        Part("Arm L", body, new Vector3(-0.25f, 0.52f, 0), arm);
        Part("Arm R", body, new Vector3(0.25f, 0.52f, 0), arm);

        var thigh = Mesh("thigh", trousersIndex, () =>
        {
            var b = new MeshBuilder();
            b.Box(new Vector3(0, -ThighLength / 2, 0), new Vector3(0.14f, ThighLength, 0.15f), trousers);
            return b;
        });
        var shin = Mesh("shin", trousersIndex, () =>
        {
            var b = new MeshBuilder();
            b.Box(new Vector3(0, -ShinLength / 2 + 0.03f, 0), new Vector3(0.12f, ShinLength - 0.06f, 0.13f), trousers);
            b.Box(new Vector3(0, -ShinLength + 0.03f, 0.04f), new Vector3(0.12f, 0.07f, 0.24f), new Color(0.12f, 0.1f, 0.1f));
            return b;
        });
        foreach (var (legName, x) in new[] { ("Leg L", -0.1f), ("Leg R", 0.1f) })
        {
            var leg = Part(legName, body, new Vector3(x, 0, 0), thigh);
            // Parented to its thigh with the pivot at the knee. Both shins have the same name, so
            // only the parent tells left from right.
            Part("Shin", leg, new Vector3(0, -ThighLength, 0), shin);
        }

        root.AddComponent<PassengerPoser>();
        return root;
    }

    // only the body casts a shadow: limbs would double the figure's drawing cost for a few pixels
    private static Transform Part(string name, Transform parent, Vector3 localPosition, Mesh mesh)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = localPosition;
        go.AddComponent<MeshFilter>(f => f.mesh = mesh);
        go.AddComponent<MeshRenderer>(r => r.castShadows = name == "Body");
        return go.transform;
    }

    // parts with the same colours share their meshes
    private static Mesh Mesh(string part, int palette, Func<MeshBuilder> build)
    {
        // Held while building too, so two threads asking for the same missing part cannot both
        // build it.
        lock (CacheLock)
        {
            if (!Cache.TryGetValue((palette, part), out var mesh))
            {
                // Emptying the cache only drops its own references: existing figures keep their
                // meshes, and later ones build new copies. The present palettes allow 160 bodies,
                // 20 heads, 32 arms, 5 thighs and 5 shins, 222 in all, far below the limit.
                if (Cache.Count > 4096) Cache.Clear();
                // The palette number must cover every varying colour that build uses, because a
                // later hit returns this mesh without calling build.
                Cache[(palette, part)] = mesh = build().ToMesh("figure " + part);
            }
            return mesh;
        }
    }
}
