using System.Numerics;
using Corvane.Track;
using Skelvorn.Engine;
using Skelvorn.Game.Art;
using Skelvorn.Game.Levels;

namespace Skelvorn.Game.Scenes;

/// <summary>
/// Development scene for the track kit: a closed circuit with a station, a chain-lift hill, a big drop,
/// a banked sweep, a camel hump and a passing loop behind a junction, set in hills and trees. A coupled
/// four-car train rides it as the game's trains do: the speed control turns the slider into the pieces'
/// target speeds, the station stops the train and sends it on, the junction swings under the switch
/// button. C swaps chase and driver's cameras, J throws the switch, 1 to 6 repaint the train as each coaster.
/// </summary>
public static class TrackSandbox
{
    /// <summary>Rail height of the station and the flat parts of the circuit.</summary>
    public const float BaseHeight = 1.2f;

    public static readonly Color TrackColor = new(0.86f, 0.16f, 0.12f);
    public static readonly Color SidingColor = new(0.95f, 0.62f, 0.10f);
    public static readonly Color GroundColor = new(0.36f, 0.55f, 0.27f);

    /// <summary>The sandbox with its physical train: rigid-body cars riding on track carts.</summary>
    public static void Build(Scene scene) => Build(scene, physicalTrain: true);

    /// <summary>The sandbox with the stand-in train: exactly on the rails and repeatable, for work on looks alone.</summary>
    public static void BuildWithStandIn(Scene scene) => Build(scene, physicalTrain: false);

    /// <summary>Length of the station straight: the brake run into the platform, then the platform piece.</summary>
    public const float StationStraight = 40f;
    /// <summary>Length of the brake run at the start of the station straight.</summary>
    public const float ApproachLength = 19f;
    /// <summary>Speed the brake run brings a train in at, m/s.</summary>
    public const float ApproachSpeed = 4f;
    /// <summary>The home bend before the station slows a train to this at most, m/s.</summary>
    public const float HomeBendSpeed = 12f;
    /// <summary>Where the lead car stands at the platform, metres along the station piece.</summary>
    public const float PlatformStop = 4.8f;
    /// <summary>Seconds the train waits at the platform.</summary>
    public const float BoardingTime = 4f;
    /// <summary>Speed the station sends the train off at, m/s.</summary>
    public const float DepartSpeed = 5f;
    /// <summary>
    /// Seconds the junction takes to swing from one route to the other. Both routes leave its end at the
    /// same pose, so there is nothing to see in a swing: it links at the next physics step, which spares
    /// rebuilding the junction's mesh and collider every step of a swing.
    /// </summary>
    public const float SwitchTime = 0f;

    private static void Build(Scene scene, bool physicalTrain)
    {
        var rs = scene.renderSettings;
        rs.sunDirection = Vector3.Normalize(new Vector3(-0.45f, -1f, 0.35f));
        rs.fogStart = 120f;
        rs.fogEnd = 520f;
        rs.groundHeight = 0f;
        rs.groundColor = GroundColor;

        var trackRoot = new GameObject(GameNames.Objects.TrackMain);
        var c = BuildCircuit(trackRoot.transform);
        var siding = BuildSiding(trackRoot.transform, c.junction, c.afterPassing);
        foreach (var t in c.pieces) Paint(t, TrackColor);
        foreach (var t in siding) Paint(t, SidingColor);
        var all = c.pieces.Concat(siding).ToList();

        var scenery = new GameObject(GameNames.Objects.Scenery);
        TrackSupports.Build(scenery.transform, all);
        AddStation(scenery.transform, c.approach);
        AddLandscape(scenery.transform, all);
        var stand = AddSwitchStand(scenery.transform, c.junction);

        var train = new GameObject("Train");
        void Setup(TrackSandboxRide r)
        {
            r.startTrack = c.station;
            r.startDistance = PlatformStop;
            r.liftTrack = c.lift;
        }
        TrackSandboxRide runner = physicalTrain
            ? train.AddComponent<TrackSandboxPhysicalTrain>(Setup)
            : train.AddComponent<TrackSandboxStandInTrain>(Setup);

        var chase = new GameObject("Main Camera") { tag = GameNames.Tags.MainCamera };
        chase.AddComponent<Camera>(cam => { cam.fieldOfView = 60f; cam.farClipPlane = 900f; cam.depth = 0; });
        chase.AddComponent<TrackSandboxChaseCamera>(cam => cam.train = runner);

        var driver = new GameObject("Driver Camera") { tag = GameNames.Tags.DriverCamera };
        driver.AddComponent<Camera>(cam => { cam.fieldOfView = 70f; cam.nearClipPlane = 0.1f; cam.farClipPlane = 900f; cam.depth = 1; cam.enabled = false; });

        // the junction swings between the main line and the siding; a tap on the stand sets the siding
        var switcher = c.junction.gameObject.AddComponent<TrackSwitcher>(w =>
        {
            w.positions = [c.passing, siding[0]];
            w.switchSpeed = SwitchTime;
        });
        // should the junction ever open under a train, the train stops at its end instead of falling off
        c.junction.outOfTrack = EndOfLineBehavior.EndStop;
        stand.AddComponent<TouchSwitch>(t => t.switcher = switcher);

        var control = new GameObject(GameNames.Objects.Control);
        // the speed control needs a track cart to ride with: the stand-in train has none
        if (physicalTrain) control.AddComponent<SpeedControl>(sc => sc.tSwitcher = switcher);
        var controller = control.AddComponent<TrackSandboxController>(k =>
        {
            k.train = runner;
            k.pieces = all;
            k.junction = c.junction;
            k.mainRoute = c.passing;
            k.sidingRoute = siding[0];
            k.courseStart = c.afterPassing;
            k.switchBlock = [c.camelUp, c.camelDown, c.junction, c.passing, .. siding];
            k.chaseCamera = chase.GetComponent<Camera>();
            k.driverCamera = driver.GetComponent<Camera>();
        });
        control.AddComponent<TrackSandboxHud>(h => h.controller = controller);

        // the lift's chain takes a slow train up at its own pace and never holds a fast one back
        new GameObject("Chain Lift").AddComponent<ChainLift>(l =>
        {
            l.pieces.Add(c.lift);
            l.speed = TrackSandboxRide.LiftSpeed;
            l.force = 5000f;
            l.holdForce = 0f;
        });
        // brake runs: the home bend takes the edge off, the station straight brings the train in slowly
        new GameObject("Home Bend Brakes").AddComponent<ChainLift>(l =>
        {
            l.pieces.Add(c.homeBend);
            l.speed = HomeBendSpeed;
            l.force = controller.driveForce;
            l.holdForce = 12000f;
            l.leverPiece = c.afterPassing;
        });
        new GameObject("Station Brakes").AddComponent<ChainLift>(l =>
        {
            l.pieces.Add(c.approach);
            l.speed = ApproachSpeed;
            // enough to creep a stopped train in, too little to push it past the platform
            l.force = 600f;
            l.holdForce = 9000f;
            l.leverPiece = c.afterPassing;
        });

        // the platform: the station stops the train, lets it board and sends it on (the stand-in has no cart to stop)
        if (runner is TrackSandboxPhysicalTrain cartTrain)
        {
            c.station.gameObject.AddComponent<Station>(st =>
            {
                st.waitTime = BoardingTime;
                st.stoppingForce = new SpeedAndForce(0f, 4000f, ActDirection.Both);
                st.startingForce = new SpeedAndForce(DepartSpeed, 2500f, ActDirection.Forward);
            });
            c.station.gameObject.AddComponent<TrackSandboxStationStop>(st => st.train = cartTrain);
        }
    }

    private sealed record Circuit(
        List<Track> pieces, Track approach, Track station, Track lift, Track camelUp, Track camelDown,
        Track junction, Track passing, Track afterPassing, Track homeBend);

    /// <summary>
    /// The main circuit from the station, heading +Z. Every figure below is exact, so the course closes
    /// on itself: four right turns make 360°, and the climbs and drops sum to zero.
    /// </summary>
    private static Circuit BuildCircuit(Transform parent)
    {
        var b = new CourseBuilder(new Vector3(0, BaseHeight, 0), 0f, parent) { namePrefix = "Track", pieceSetup = TieSpacing };
        b.Straight(ApproachLength, "Station Approach");
        var approach = b.last!;
        b.Straight(StationStraight - ApproachLength, "Station");
        var station = b.last!;
        b.Right(90f, 25f, "Station Exit");
        b.Hill(16f, 60f, "Lift Hill");
        var lift = b.last!;
        b.Straight(8f, "Crest");
        b.Hill(-15f, 45f, "Drop");
        b.Bank(-30f, 10f, "Bank In");
        b.Right(180f, 45f, "Banked Sweep");
        b.Bank(0f, 10f, "Bank Out");
        b.Hill(4f, 20f, "Camel Up");
        var camelUp = b.last!;
        b.Hill(-5f, 20f, "Camel Down");
        var camelDown = b.last!;
        b.Straight(10f, "Junction");
        var junction = b.last!;
        b.Straight(PassingLength, "Passing Main");
        var passing = b.last!;
        b.Straight(3f, "After Passing");
        var afterPassing = b.last!;
        b.Right(90f, 25f, "Home Bend");
        var homeBend = b.last!;
        b.Close();
        return new Circuit(b.pieces.ToList(), approach, station, lift, camelUp, camelDown, junction, passing, afterPassing, homeBend);
    }

    private const float PassingLength = 60f;
    private const float SidingAngle = 25f;
    private const float SidingRadius = 30f;

    /// <summary>A passing loop beside the main line: out through two bends, along, and back in before "After Passing".</summary>
    private static List<Track> BuildSiding(Transform parent, Track junction, Track rejoin)
    {
        var b = new CourseBuilder(junction.TrackAbsoluteEnd, parent) { namePrefix = "Siding", pieceSetup = TieSpacing };
        float bends = 4f * SidingRadius * MathF.Sin(SidingAngle * Mathx.Deg2Rad);
        b.Left(SidingAngle, SidingRadius, "Siding Out");
        b.Right(SidingAngle, SidingRadius);
        b.Straight(PassingLength - bends, "Siding Loop");
        b.Right(SidingAngle, SidingRadius);
        b.Left(SidingAngle, SidingRadius, "Siding In");
        var pieces = b.pieces.ToList();
        pieces[0].PrevTrack = junction;
        // one-way merge: the siding runs into the main line, which keeps its own link back
        pieces[^1].NextTrack = rejoin;
        return pieces;
    }

    // a tie every 2.5 m reads as a dense ladder from the train and costs a fifth less to draw than every 2 m
    private static void TieSpacing(Track t) => t.tieInterval = 2.5f;

    private static void Paint(Track t, Color color)
    {
        // the piece adopts a renderer that is already there when it wakes
        if (t.GetComponent<MeshRenderer>() is null)
            t.gameObject.AddComponent<MeshRenderer>(r => r.material = new Material(color));
    }

    private static void AddStation(Transform parent, Track straightStart)
    {
        var start = straightStart.TrackAbsoluteStart;
        var mid = start * new SimpleTransform(new Vector3(0, 0, StationStraight * 0.5f), Quaternion.Identity);
        var station = SceneryArt.Place("Station", SceneryArt.StationMesh(24f), mid.position, mid.rotation, 1f, true, parent);
        station.tag = GameNames.Tags.Station;
        var sign = new GameObject("Station Sign");
        sign.transform.SetParent(station.transform, false);
        // on the name board under the roof, facing the track (boards face -X in station space)
        sign.transform.localPosition = new Vector3(1.0f + 3.6f - 0.5f, 4.0f - 0.7f, 0);
        sign.transform.localRotation = Quat.Euler(0, 90f, 0);
        sign.AddComponent<Text3D>(t => { t.text = "SKELVORN"; t.fontSize = 10; t.characterSize = 0.3f; t.color = new Color(0.1f, 0.3f, 0.65f); });
        // the platform stands on the ground: fill under it
        var basePos = mid.position - new Vector3(0, BaseHeight, 0);
        SceneryArt.Place("Station Base", MeshBuilder.BoxMesh(new Vector3(3.6f, BaseHeight - 0.3f, 24f), new Color(0.6f, 0.58f, 0.55f)),
            basePos + mid.right * 2.8f + new Vector3(0, (BaseHeight - 0.3f) / 2, 0), mid.rotation, 1f, false, parent);

        var people = new GameObject(GameNames.Tags.StationCharacters) { tag = GameNames.Tags.StationCharacters };
        people.transform.SetParent(parent, false);
        string[] triggers = ["idle", "idle2", "idle3", "idle", "excited1"];
        for (int i = 0; i < triggers.Length; i++)
        {
            var p = PassengerFigureArt.Create("Passenger " + i, 40 + i, people.transform);
            var local = new Vector3(2.2f + (i % 2) * 1.1f, 0.55f, -8f + i * 3.6f);
            p.transform.position = mid * local;
            p.transform.rotation = mid.rotation * Quat.Euler(0, -90f + i * 25f, 0);
            p.GetComponent<PassengerPoser>()!.SetTrigger(triggers[i]);
        }
        var walker = PassengerFigureArt.Create("Walking Passenger", 77, people.transform);
        walker.AddComponent<TrackSandboxWalker>(w =>
        {
            w.from = mid * new Vector3(3.9f, 0.55f, -10f);
            w.to = mid * new Vector3(3.9f, 0.55f, 10f);
        });
    }

    private static GameObject AddSwitchStand(Transform parent, Track junction)
    {
        var end = junction.TrackAbsoluteEnd;
        var at = end.position + end.left * 3f - end.forward * 3f;
        var stand = new GameObject("Switch Stand");
        stand.transform.SetParent(parent, false);
        stand.transform.position = new Vector3(at.X, 0, at.Z);
        stand.transform.rotation = Quat.Euler(0, Quat.EulerAngles(end.rotation).Y, 0);
        var b = new MeshBuilder();
        b.Box(new Vector3(0, 0.6f, 0), new Vector3(0.5f, 1.2f, 0.5f), new Color(0.25f, 0.25f, 0.3f));
        b.Cylinder(new Vector3(0, 1.2f, 0), new Vector3(0, 2.6f, 0), 0.06f, 6, new Color(0.2f, 0.2f, 0.2f));
        stand.AddComponent<MeshFilter>(f => f.mesh = b.ToMesh("switch stand"));
        stand.AddComponent<MeshRenderer>();
        stand.AddComponent<BoxCollider>(c => { c.center = new Vector3(0, 1.4f, 0); c.size = new Vector3(1f, 2.8f, 1f); });
        var lamp = new GameObject("Switch Lamp");
        lamp.transform.SetParent(stand.transform, false);
        lamp.transform.localPosition = new Vector3(0, 2.75f, 0);
        var lb = new MeshBuilder();
        lb.Sphere(Vector3.Zero, new Vector3(0.28f), 4, 8, Color.white);
        lamp.AddComponent<MeshFilter>(f => f.mesh = lb.ToMesh("lamp"));
        lamp.AddComponent<MeshRenderer>(r => { r.material = new Material(new Color(0.2f, 0.9f, 0.2f)) { unlit = true }; r.castShadows = false; });
        return stand;
    }

    /// <summary>Hills far off, trees in the open ground (clear of the track), flower beds and sand paths.</summary>
    private static void AddLandscape(Transform parent, List<Track> pieces)
    {
        var keepClear = new List<Vector3>();
        foreach (var piece in pieces)
        {
            var start = piece.TrackAbsoluteStart;
            foreach (var local in piece.Curve.GetIntervals(0f, 4f)) keepClear.Add((start * local).position);
        }

        (Vector3 at, float radius, float height)[] hills =
        [
            (new(-110, 0, 60), 70, 26), (new(310, 0, 140), 90, 34), (new(60, 0, -150), 80, 22),
            (new(280, 0, -40), 60, 18), (new(-60, 0, -90), 55, 16), (new(120, 0, 230), 100, 40),
            (new(75, 0, 20), 16, 3.5f),
        ];
        var hillBatch = new StaticBatcher(400f);
        for (int i = 0; i < hills.Length; i++)
            hillBatch.Add(SceneryArt.HillMesh(hills[i].radius, hills[i].height, i), hills[i].at, Quat.Euler(0, i * 47f, 0), 1f, castShadows: false);
        hillBatch.Build("Hills", parent);

        // small squares: those behind the camera are left out
        var trees = new StaticBatcher(40f);
        var rng = new Random(2024);
        int placed = 0;
        for (int attempt = 0; attempt < 2000 && placed < 110; attempt++)
        {
            var p = new Vector3(rng.NextSingle() * 360f - 120f, 0, rng.NextSingle() * 300f - 130f);
            if (SceneryArt.TooCloseOnGround(p, keepClear, 7f)) continue;
            if (InsideHill(p, hills)) continue;
            if (p.X > -6 && p.X < 12 && p.Z > -8 && p.Z < 48) continue; // station forecourt
            float size = 0.8f + rng.NextSingle() * 0.5f;
            trees.Add(SceneryArt.TreeMesh(rng.Next(SceneryArt.TreeVariants)), p, Quat.Euler(0, rng.NextSingle() * 360f, 0), size, castShadows: false);
            // the blob sits a little towards where the sun throws shadows
            trees.Add(SceneryArt.BlobShadowMesh(1.8f * size, GroundColor), p + new Vector3(-1.0f, 0, 0.8f) * size, Quaternion.Identity, 1f, castShadows: false);
            placed++;
        }
        trees.Build("Trees", parent);

        var patches = new StaticBatcher(200f);
        var flowers = new[] { new Color(0.78f, 0.42f, 0.52f), new Color(0.80f, 0.76f, 0.42f), new Color(0.70f, 0.64f, 0.50f) };
        for (int i = 0; i < 24; i++)
        {
            var p = new Vector3(rng.NextSingle() * 200f - 30f, 0, rng.NextSingle() * 140f - 50f);
            if (SceneryArt.TooCloseOnGround(p, keepClear, 4f)) continue;
            patches.Add(SceneryArt.GroundPatchMesh(1f + rng.NextSingle() * 1.6f, flowers[i % flowers.Length], i), p,
                Quat.Euler(0, rng.NextSingle() * 360f, 0), 1f, castShadows: false);
        }
        patches.Build("Ground Patches", parent);
    }

    private static bool InsideHill(Vector3 p, (Vector3 at, float radius, float height)[] hills)
    {
        foreach (var h in hills)
            if (Vector3.Distance(new Vector3(p.X, 0, p.Z), h.at) < h.radius * 0.75f) return true;
        return false;
    }
}
