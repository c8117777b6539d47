using System.Numerics;
using Corvane.Track;
using Skelvorn.Engine;
using Skelvorn.Game.Art;

namespace Skelvorn.Game.Levels;

/// <summary>
/// What only some levels have: chain lifts, the switch button following the junction ahead when a level
/// has several, and the scenery of water, lamps and night light.
/// </summary>
internal static class LevelExtras
{
    public static readonly Color WaterColor = new(0.18f, 0.42f, 0.62f);
    public static readonly Color LampGlow = new(1f, 0.88f, 0.55f);
    private static readonly Color LampPost = new(0.22f, 0.22f, 0.25f);

    public static void Build(Scene scene, LevelData level, TrackPlaces places, TrackCart lead)
    {
        var rs = scene.renderSettings;
        if (level.scenery.sunColor is { Length: >= 3 }) rs.sunColor = Vec.Colour(level.scenery.sunColor, rs.sunColor);
        if (level.scenery.ambient is { Length: >= 3 }) rs.ambientColor = Vec.Colour(level.scenery.ambient, rs.ambientColor);

        foreach (var lift in level.lifts)
        {
            var go = new GameObject("Chain Lift");
            go.AddComponent<ChainLift>(c =>
            {
                c.pieces.AddRange(lift.pieces.Select(places.Piece));
                c.speed = lift.speed;
                c.force = lift.force;
            });
        }

        if (level.junctions.Count > 1 && GameObject.Find(CanvasButtonEvents.ControlObjectName) is { } control)
            control.AddComponent<JunctionAhead>(j => j.lead = lead);

        var root = GameObject.Find("Scenery")?.transform;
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

/// <summary>
/// A chain lift: every car on its pieces is hauled (and held) at the chain's speed, whatever the speed
/// lever sets. The speed control writes the lever's target into whatever record a piece holds, so the
/// chain puts its own back after every frame's update.
/// </summary>
public sealed class ChainLift : Component
{
    public List<Track> pieces = new();
    public float speed = 6f;
    public float force = 9000f;

    private readonly SpeedAndForce _pull = new();
    private readonly SpeedAndForce _hold = new();

    protected override void Start() => Apply();

    protected override void LateUpdate() => Apply();

    private void Apply()
    {
        _pull.targetSpeed = speed;
        _pull.maxForce = force;
        _pull.direction = ActDirection.Forward;
        _hold.targetSpeed = speed;
        _hold.maxForce = force;
        _hold.direction = ActDirection.Both;
        foreach (var piece in pieces)
        {
            if (!piece.Exists()) continue;
            piece.acceleration = _pull;
            piece.brakes = _hold;
        }
    }
}

/// <summary>
/// In a level with several junctions, hands the switch button the first junction ahead of the lead car
/// along the set route (the level's course watch has the speed control follow each relink).
/// </summary>
public sealed class JunctionAhead : Component
{
    /// <summary>How many pieces ahead a junction is looked for.</summary>
    public const int LookAhead = 40;

    public TrackCart? lead;

    private readonly List<TrackSwitcher> _junctions = new();

    protected override void Start() => _junctions.AddRange(FindObjectsOfType<TrackSwitcher>());

    protected override void Update()
    {
        if (SpeedControl._instance is { } control && Ahead() is { } next) control.tSwitcher = next;
    }

    private TrackSwitcher? Ahead()
    {
        var piece = lead.Exists() ? lead.CurrentTrack : null;
        for (int n = 0; piece is not null && n < LookAhead; n++, piece = piece.NextTrack)
            foreach (var j in _junctions)
                if (j.track == piece) return j;
        return null;
    }
}
