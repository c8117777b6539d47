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

    /// <summary>
    /// The sky for the level's mood: a gradient from its sky colour at the horizon, the sun's (or the
    /// moon's) disc with a glow round it, and distance fog in the horizon's colour, closer at night.
    /// </summary>
    public static void ApplyLight(RenderSettings rs, SceneryData data)
    {
        rs.sunDirection = Vector3.Normalize(Vec.Of(data.sun, new Vector3(-0.45f, -1f, 0.35f)));
        rs.groundColor = Vec.Colour(data.ground, rs.groundColor);
        var sky = Vec.Colour(data.sky, rs.skyHorizonColor);
        rs.groundHeight = 0f;
        switch (data.TimeOfDay())
        {
            case LevelMood.Night:
                rs.skyHorizonColor = Mix(sky, new Color(0.16f, 0.2f, 0.34f), 0.5f);
                rs.skyTopColor = MeshBuilder.Shade(sky, 0.45f);
                rs.sunDiscColor = new Color(0.88f, 0.9f, 1f, 1f);
                rs.sunDiscSize = 1.6f;
                rs.sunGlowColor = new Color(0.25f, 0.3f, 0.45f, 0.5f);
                rs.sunGlowSpread = 10f;
                rs.fogStart = 70f;
                rs.fogEnd = 420f;
                break;
            case LevelMood.Dusk:
                rs.skyHorizonColor = Mix(sky, new Color(1f, 0.62f, 0.38f), 0.55f);
                rs.skyTopColor = Mix(MeshBuilder.Shade(sky, 0.55f), new Color(0.28f, 0.24f, 0.5f), 0.5f);
                rs.sunDiscColor = new Color(1f, 0.78f, 0.45f, 1f);
                rs.sunDiscSize = 3f;
                rs.sunGlowColor = new Color(1f, 0.5f, 0.22f, 0.55f);
                rs.sunGlowSpread = 32f;
                rs.fogStart = 100f;
                rs.fogEnd = 500f;
                break;
            default:
                rs.skyHorizonColor = Mix(sky, Color.white, 0.15f);
                rs.skyTopColor = MeshBuilder.Shade(sky, 0.6f);
                rs.sunDiscColor = new Color(1f, 0.98f, 0.88f, 1f);
                rs.sunDiscSize = 2.2f;
                rs.sunGlowColor = new Color(1f, 0.95f, 0.75f, 0.35f);
                rs.sunGlowSpread = 18f;
                rs.fogStart = 120f;
                rs.fogEnd = 560f;
                break;
        }
        rs.fogColor = rs.skyHorizonColor;
    }

    private static Color Mix(Color a, Color b, float t) => new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, 1f);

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
        var data = level.scenery;
        var ground = Vec.Colour(data.ground, new Color(0.36f, 0.55f, 0.27f));
        var terrain = GroundFor(data, keepClear);
        terrain.Build(root.transform, ground);
        LevelTerrain = terrain;
        TrackSupports.Build(root.transform, pieces, terrain.HeightAt);

        var rng = new Random(data.seed);
        AddBuildings(root.transform, data, keepClear, terrain, rng);

        var trees = new StaticBatcher();
        var (min, max) = Extent(keepClear);
        for (int attempt = 0, placed = 0; attempt < data.trees * 20 && placed < data.trees; attempt++)
        {
            var p = new Vector3(Mathx.Lerp(min.X - 60f, max.X + 60f, rng.NextSingle()), 0f, Mathx.Lerp(min.Z - 60f, max.Z + 60f, rng.NextSingle()));
            if (SceneryArt.TooCloseOnGround(p, keepClear, 7f) || InsideAny(p, data)) continue;
            p.Y = terrain.HeightAt(p.X, p.Z) - 0.1f;
            float size = 0.8f + rng.NextSingle() * 0.5f;
            trees.Add(SceneryArt.TreeMesh(rng.Next(SceneryArt.TreeVariants)), p, Quat.Euler(0f, rng.NextSingle() * 360f, 0f), size, castShadows: false);
            // one shadow mesh per ground colour, scaled with its tree: a mesh per size would fill the art cache level after level
            var blob = p + new Vector3(-1f, 0f, 0.8f) * size;
            blob.Y = terrain.HeightAt(blob.X, blob.Z) + 0.03f;
            trees.Add(SceneryArt.BlobShadowMesh(1.8f, ground), blob, Quaternion.Identity, size, castShadows: false);
            placed++;
        }
        trees.Build("Trees", root.transform);

        int seed = level.level * 57;
        foreach (var walker in pedestrians)
            PassengerSpawner.Pedestrian(places.Resolve(walker.from).position, places.Resolve(walker.to).position, seed++, walker.speed, root.transform);
    }

    /// <summary>The ground of the level being built (the scenery added after it stands on it); none outside a build.</summary>
    [ThreadStatic] public static Terrain? LevelTerrain;

    [ResetsRunState]
    internal static void ResetStatics() => LevelTerrain = null;

    /// <summary>The level's height field: its hills and a gentle roll, flat along the track, under buildings and round water.</summary>
    private static Terrain GroundFor(SceneryData data, List<Vector3> keepClear)
    {
        var flat = new List<(Vector2, float)>();
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        void Cover(Vector2 p, float r)
        {
            min = Vector2.Min(min, p - new Vector2(r));
            max = Vector2.Max(max, p + new Vector2(r));
        }
        foreach (var p in keepClear)
        {
            var at = new Vector2(p.X, p.Z);
            flat.Add((at, 8f));
            Cover(at, 160f);
        }
        foreach (var b in data.buildings)
            if (b.Length >= 5) flat.Add((new Vector2(b[0], b[1]), MathF.Sqrt(b[2] * b[2] + b[4] * b[4]) * 0.5f + 8f));
        foreach (var w in data.water)
            if (w.Length >= 3) flat.Add((new Vector2(w[0], w[1]), w[2] * 1.3f + 4f));
        foreach (var h in data.hills)
            if (h.Length >= 4) Cover(new Vector2(h[0], h[1]), h[2] + 40f);
        if (min.X > max.X) (min, max) = (new Vector2(-300f), new Vector2(300f));
        return new Terrain(min, max, data.hills, flat, data.seed, roll: WorldDetail.TerrainRoll, cellSize: WorldDetail.TerrainCell);
    }

    /// <summary>
    /// The level's buildings in their kinds (houses, towers, sheds, the station house nearest the
    /// platform), each turned to face the track, with a picket fence before the houses; windows light up
    /// after dark.
    /// </summary>
    private static void AddBuildings(Transform root, SceneryData data, List<Vector3> keepClear, Terrain terrain, Random rng)
    {
        var bodies = new StaticBatcher();
        var panes = new StaticBatcher();
        var fences = new StaticBatcher();
        bool lit = data.TimeOfDay() != LevelMood.Day;
        int index = 0;
        foreach (var b in data.buildings)
        {
            if (b.Length < 5) continue;
            var wall = new Color(0.62f + rng.NextSingle() * 0.3f, 0.56f + rng.NextSingle() * 0.25f, 0.48f + rng.NextSingle() * 0.2f);
            var size = new Vector3(b[2], b[3], b[4]);
            var at = new Vector3(b[0], 0f, b[1]);
            // the front (-Z) turns to the nearest track, in quarter turns so the block keeps its footprint
            float yaw = FacingTrack(at, keepClear);
            if (MathF.Abs(MathF.Sin(yaw * MathF.PI / 180f)) > 0.5f) size = new Vector3(size.Z, size.Y, size.X);
            var kind = BuildingArt.KindFor(size);
            var (body, windows) = BuildingArt.Build(kind, size, wall, data.seed * 31 + index++);
            var rotation = Quat.Euler(0f, yaw, 0f);
            at.Y = terrain.HeightAt(at.X, at.Z) - 0.05f;
            bodies.Add(body, at, rotation, 1f, castShadows: true);
            // by day the panes go in with the walls (one draw); after dark they are a glowing batch of their own
            (lit ? panes : bodies).Add(windows, at, rotation, 1f, castShadows: !lit);
            if (kind == BuildingKind.House && WorldDetail.Props) fences.Add(TrackSideArt.FenceMesh(size.X + 2f), at + Vector3.Transform(new Vector3(0f, 0f, -size.Z / 2 - 3.5f), rotation),
                rotation, 1f, castShadows: false);
        }
        bodies.Build("Buildings", root);
        var glass = panes.Build("Windows", root);
        if (lit)
            foreach (var w in glass) w.GetComponent<MeshRenderer>()!.material = new Material(BuildingArt.LitGlass) { unlit = true };
        fences.Build("Fences", root);
    }

    /// <summary>The quarter turn (degrees about Y) that points a building's front at the nearest point of track.</summary>
    private static float FacingTrack(Vector3 at, List<Vector3> keepClear)
    {
        if (keepClear.Count == 0) return 0f;
        var nearest = keepClear[0];
        float best = float.MaxValue;
        foreach (var p in keepClear)
        {
            float d = (p.X - at.X) * (p.X - at.X) + (p.Z - at.Z) * (p.Z - at.Z);
            if (d < best) { best = d; nearest = p; }
        }
        var to = new Vector2(nearest.X - at.X, nearest.Z - at.Z);
        // the front faces -Z: a yaw of 180 faces +Z, 90 faces -X, 270 faces +X (the engine turns clockwise seen from above)
        if (MathF.Abs(to.X) > MathF.Abs(to.Y)) return to.X > 0 ? 270f : 90f;
        return to.Y > 0 ? 180f : 0f;
    }

    /// <summary>The platform and its roof beside the station piece; the platform's object (its +X side is the platform's).</summary>
    public static GameObject Station(SimpleTransform middle, float length)
    {
        var station = SceneryArt.Place("Station", SceneryArt.StationMesh(length), middle.position, middle.rotation);
        var sign = new GameObject("Station Sign");
        sign.transform.SetPositionAndRotation(middle * new Vector3(4.1f, 3.3f, 0f), middle.rotation * Quat.Euler(0f, 90f, 0f));
        sign.AddComponent<Text3D>(t => { t.text = "SKELVORN"; t.fontSize = 10; t.characterSize = 0.3f; t.color = new Color(0.1f, 0.3f, 0.65f); });
        // a signal at the platform's near end, on the far side of the line
        if (WorldDetail.Props)
        {
            var mast = middle * new Vector3(-2.6f, 0f, -length / 2f - 5f);
            float foot = LevelTerrain?.HeightAt(mast.X, mast.Z) ?? 0f;
            var signal = SceneryArt.Place("Signal", TrackSideArt.SignalMesh(), new Vector3(mast.X, foot, mast.Z), middle.rotation, 1f, castShadows: true);
            var lamp = SceneryArt.Place("Signal Lamp", TrackSideArt.SignalLampMesh(), Vector3.Zero, Quaternion.Identity, 1f, castShadows: false, parent: signal.transform);
            lamp.GetComponent<MeshRenderer>()!.material = new Material(TrackSideArt.SignalGreen) { unlit = true };
        }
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
            if (h.Length >= 4 && Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(h[0], h[1])) < h[2] * 0.35f) return true;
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
            float y = (LevelTerrain?.HeightAt(w[0], w[1]) ?? 0f) + 0.03f;
            batch.Add(SceneryArt.WaterMesh(w[2], WaterColor, level.level * 13 + i), new Vector3(w[0], y, w[1]), Quaternion.Identity, 1f, castShadows: false);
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
            var foot = new Vector3(pose.position.X, LevelTerrain?.HeightAt(pose.position.X, pose.position.Z) ?? 0f, pose.position.Z);
            float height = MathF.Max(4f, pose.position.Y - foot.Y + 4f);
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
