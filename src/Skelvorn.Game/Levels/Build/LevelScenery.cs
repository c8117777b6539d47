using System.Numerics;
using Corvane.Track;
using Skelvorn.Engine;
using Skelvorn.Game.Art;

namespace Skelvorn.Game.Levels;

/// <summary>What makes a level recognisable at a glance: light and sky, ground, hills, trees, buildings, track supports, the station and its stop marker, pedestrians.</summary>
internal static class LevelScenery
{
    public static readonly Color WaterColor = new(0.18f, 0.42f, 0.62f);
    public static readonly Color LampGlow = new(1f, 0.88f, 0.55f);
    private static readonly Color LampPost = new(0.22f, 0.22f, 0.25f);

    public static void ApplyLight(RenderSettings rs, SceneryData data)
    {
        rs.sunDirection = Vector3.Normalize(Vec.Of(data.sun, new Vector3(-0.45f, -1f, 0.35f)));
        rs.groundColor = Vec.Colour(data.ground, rs.groundColor);
        var sky = Vec.Colour(data.sky, rs.skyHorizonColor);
        rs.skyHorizonColor = sky;
        rs.skyTopColor = MeshBuilder.Shade(sky, 0.6f);
        rs.fogColor = sky;
        rs.fogStart = 120f;
        rs.fogEnd = 560f;
        rs.groundHeight = 0f;
    }

    /// <summary>The sun's and the ambient colour, for the levels that set their own (night and dusk).</summary>
    public static void ApplyColours(RenderSettings rs, SceneryData data)
    {
        if (data.sunColor is { Length: >= 3 }) rs.sunColor = Vec.Colour(data.sunColor, rs.sunColor);
        if (data.ambient is { Length: >= 3 }) rs.ambientColor = Vec.Colour(data.ambient, rs.ambientColor);
    }

    public static void Build(LevelData level, TrackPlaces places, List<Track> pieces, List<PedestrianData> pedestrians)
    {
        var root = new GameObject(GameNames.Objects.Scenery);
        var keepClear = new List<Vector3>();
        foreach (var piece in pieces)
        {
            var start = piece.TrackAbsoluteStart;
            foreach (var local in piece.Curve.GetIntervals(0f, 4f)) keepClear.Add((start * local).position);
        }
        TrackSupports.Build(root.transform, pieces);
        var data = level.scenery;
        var hills = new StaticBatcher(400f);
        for (int i = 0; i < data.hills.Count; i++)
        {
            var h = data.hills[i];
            if (h.Length < 4) continue;
            // every level has its own hills: the art cache would keep them after the level has gone
            hills.Add(SceneryArt.HillMesh(h[2], h[3], i, shared: false), new Vector3(h[0], 0f, h[1]), Quat.Euler(0f, i * 47f, 0f), 1f, castShadows: false);
        }
        hills.Build("Hills", root.transform);

        var buildings = new StaticBatcher();
        var rng = new Random(data.seed);
        foreach (var b in data.buildings)
        {
            if (b.Length < 5) continue;
            var wall = new Color(0.55f + rng.NextSingle() * 0.3f, 0.5f + rng.NextSingle() * 0.25f, 0.45f + rng.NextSingle() * 0.2f);
            var size = new Vector3(b[2], b[3], b[4]);
            buildings.Add(MeshBuilder.BoxMesh(size, wall), new Vector3(b[0], b[3] * 0.5f, b[1]), Quaternion.Identity, Vector3.One, Color.white);
        }
        buildings.Build("Buildings", root.transform);

        var trees = new StaticBatcher();
        var ground = Vec.Colour(data.ground, new Color(0.36f, 0.55f, 0.27f));
        var (min, max) = Extent(keepClear);
        for (int attempt = 0, placed = 0; attempt < data.trees * 20 && placed < data.trees; attempt++)
        {
            var p = new Vector3(Mathx.Lerp(min.X - 60f, max.X + 60f, rng.NextSingle()), 0f, Mathx.Lerp(min.Z - 60f, max.Z + 60f, rng.NextSingle()));
            if (SceneryArt.TooCloseOnGround(p, keepClear, 7f) || InsideAny(p, data)) continue;
            float size = 0.8f + rng.NextSingle() * 0.5f;
            trees.Add(SceneryArt.TreeMesh(rng.Next(SceneryArt.TreeVariants)), p, Quat.Euler(0f, rng.NextSingle() * 360f, 0f), size, castShadows: false);
            // one shadow mesh per ground colour, scaled with its tree: a mesh per size would fill the art cache level after level
            trees.Add(SceneryArt.BlobShadowMesh(1.8f, ground), p + new Vector3(-1f, 0f, 0.8f) * size, Quaternion.Identity, size, castShadows: false);
            placed++;
        }
        trees.Build("Trees", root.transform);

        int seed = level.level * 57;
        foreach (var walker in pedestrians)
            PassengerSpawner.Pedestrian(places.Resolve(walker.from).position, places.Resolve(walker.to).position, seed++, walker.speed, root.transform);
    }

    /// <summary>The platform and its roof beside the station piece; the platform's object (its +X side is the platform's).</summary>
    public static GameObject Station(SimpleTransform middle, float length)
    {
        var station = SceneryArt.Place("Station", SceneryArt.StationMesh(length), middle.position, middle.rotation);
        var sign = new GameObject("Station Sign");
        sign.transform.SetPositionAndRotation(middle * new Vector3(4.1f, 3.3f, 0f), middle.rotation * Quat.Euler(0f, 90f, 0f));
        sign.AddComponent<Text3D>(t => { t.text = "SKELVORN"; t.fontSize = 10; t.characterSize = 0.3f; t.color = new Color(0.1f, 0.3f, 0.65f); });
        // the platform stands on the ground: fill under it
        float height = middle.position.Y;
        if (height > 0.6f)
            SceneryArt.Place("Station Base", MeshBuilder.BoxMesh(new Vector3(3.6f, height - 0.3f, length), new Color(0.6f, 0.58f, 0.55f)),
                new Vector3(middle.position.X, (height - 0.3f) * 0.5f, middle.position.Z) + middle.right * 2.8f, middle.rotation, 1f, false);
        return station;
    }

    /// <summary>A stop board on a post beside the rails where the lead car should come to rest.</summary>
    public static GameObject StopMarker(SimpleTransform pose)
    {
        var b = new MeshBuilder();
        b.Cylinder(new Vector3(-1.6f, -1.2f, 0f), new Vector3(-1.6f, 1.4f, 0f), 0.06f, 6, new Color(0.3f, 0.3f, 0.32f));
        b.Box(new Vector3(-1.6f, 1.7f, 0f), new Vector3(0.8f, 0.6f, 0.06f), new Color(0.85f, 0.1f, 0.08f));
        var marker = SceneryArt.Place("Stop Marker", b.ToMesh("stop marker"), pose.position, pose.rotation);
        var text = new GameObject("Stop Text");
        text.transform.SetParent(marker.transform, false);
        text.transform.localPosition = new Vector3(-1.6f, 1.7f, -0.05f);
        text.AddComponent<Text3D>(t => { t.text = "STOP"; t.fontSize = 10; t.characterSize = 0.2f; t.color = Color.white; });
        return marker;
    }

    private static (Vector3 min, Vector3 max) Extent(List<Vector3> points)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in points)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return points.Count == 0 ? (Vector3.Zero, Vector3.Zero) : (min, max);
    }

    private static bool InsideAny(Vector3 p, SceneryData data)
    {
        foreach (var h in data.hills)
            if (h.Length >= 4 && Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(h[0], h[1])) < h[2] * 0.75f) return true;
        foreach (var b in data.buildings)
            if (b.Length >= 5 && MathF.Abs(p.X - b[0]) < b[2] * 0.5f + 2f && MathF.Abs(p.Z - b[1]) < b[4] * 0.5f + 2f) return true;
        foreach (var w in data.water)
            if (w.Length >= 3 && Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(w[0], w[1])) < w[2] * 1.15f) return true;
        return false;
    }

    /// <summary>Ponds, and lamps along the track; added last, under the "Scenery" object.</summary>
    public static void WaterAndLamps(LevelData level, TrackPlaces places)
    {
        var root = GameObject.Find(GameNames.Objects.Scenery)?.transform;
        var batch = new StaticBatcher();
        for (int i = 0; i < level.scenery.water.Count; i++)
        {
            var w = level.scenery.water[i];
            if (w.Length < 3 || !(w[2] > 0f)) continue;
            batch.Add(SceneryArt.GroundPatchMesh(w[2], WaterColor, level.level * 13 + i, shared: false), new Vector3(w[0], 0.03f, w[1]), Quaternion.Identity, 1f, castShadows: false);
        }
        batch.Build("Water", root);

        if (level.scenery.lamps.Count == 0) return;
        var post = LampPostMesh();
        var glow = new Material(LampGlow) { unlit = true };
        var head = MeshBuilder.BoxMesh(new Vector3(0.7f, 0.35f, 0.7f), Color.white);
        var lamps = new GameObject("Lamps");
        lamps.transform.SetParent(root, false);
        var posts = new StaticBatcher();
        foreach (var place in level.scenery.lamps)
        {
            var pose = places.Resolve(place);
            // the post stands on the ground, whatever the height of the rails beside it
            var foot = new Vector3(pose.position.X, 0f, pose.position.Z);
            float height = MathF.Max(4f, pose.position.Y + 4f);
            posts.Add(post, foot, Quaternion.Identity, new Vector3(1f, height, 1f), Color.white);
            var lamp = new GameObject("Lamp");
            lamp.transform.SetParent(lamps.transform, false);
            lamp.transform.position = foot + new Vector3(0f, height + 0.1f, 0f);
            lamp.AddComponent<MeshFilter>(f => f.mesh = head);
            lamp.AddComponent<MeshRenderer>(r => r.material = glow);
        }
        posts.Build("Lamp Posts", root);
    }

    /// <summary>A post one unit high (scaled to its height), dark iron.</summary>
    private static Mesh LampPostMesh()
    {
        var b = new MeshBuilder();
        b.Cylinder(Vector3.Zero, new Vector3(0f, 1f, 0f), 0.09f, 6, LampPost);
        return b.ToMesh("lamp post");
    }
}
