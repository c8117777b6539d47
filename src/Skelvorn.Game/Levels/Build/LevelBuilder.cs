using System.Globalization;
using System.Numerics;
using Corvane.Track;
using Skelvorn.Engine;
using Skelvorn.Game.Art;

namespace Skelvorn.Game.Levels;

/// <summary>
/// Turns a level file into a level scene that honours the level scene contract: the tracks laid with the
/// course builder, the station, junction, zones, the player's train ("Cart1" leading), the other train
/// ("AiCart"), the cameras ("MainCamera", "driverCam"), passengers, scenery, the HUD ("Verticle Slider")
/// and the level controller with the speed control ("Control").
/// </summary>
public static class LevelBuilder
{
    /// <summary>Builds the level into <paramref name="scene"/>; a level that fails its contract builds nothing and logs why.</summary>
    public static void Build(Scene scene, LevelData level)
    {
        var problems = LevelFiles.CheckContract(level);
        if (problems.Count > 0)
        {
            Debug.LogError(LevelFiles.Describe(level.sceneName, problems));
            return;
        }
        try
        {
            new LevelBuild(scene, level).Run();
        }
        catch (LevelFileException e)
        {
            Debug.LogError($"Level file {level.sceneName} cannot be built: {e.Message}.");
        }
    }
}

/// <summary>The work of building one level: what has been laid so far, and the steps in order.</summary>
internal sealed class LevelBuild
{
    public static readonly Color DefaultRailColor = new(0.86f, 0.16f, 0.12f);
    public static readonly Color OtherRailColor = new(0.35f, 0.38f, 0.45f);

    private readonly Scene _scene;
    private readonly LevelData _level;
    private readonly Dictionary<string, Track> _pieces = new(StringComparer.Ordinal);
    private readonly List<Track> _playerPieces = new();
    private readonly List<Track> _otherPieces = new();
    private readonly List<TrackCart> _cars = new();
    private readonly TrackPlaces _places;
    private Track? _courseStart;
    private TrackSwitcher? _switcher;
    private readonly List<TrackSwitcher> _switchers = new();
    private CurrentCoasterCart? _coasters;
    private LevelHud? _hud;
    private GameObject? _otherTrain;

    public LevelBuild(Scene scene, LevelData level)
    {
        _scene = scene;
        _level = level;
        _places = new TrackPlaces(_pieces);
    }

    public void Run()
    {
        LevelScenery.ApplyLight(_scene.renderSettings, _level.scenery);
        AddGround();
        LayLines();
        LinkPieces();
        SetForces();
        AddJunction();
        _hud = LevelHud.Create(_level);
        AddTrain();
        AddStation();
        AddZones();
        AddOtherTrain();
        AddCameras();
        AddController();
        AllSounds.Build();
        SoundController.Build(_hud.slider);
        LevelScenery.Build(_level, _places, _playerPieces.Concat(_otherPieces).ToList(), _level.pedestrians);
        LevelScenery.ApplyColours(_scene.renderSettings, _level.scenery);
        AddChainLifts();
        FollowJunctionAhead();
        LevelScenery.WaterAndLamps(_level, _places);
        RideEffects.Build(_coasters?.activeTrain, LevelScenery.LevelTerrain is { } ground ? ground.HeightAt : null);
        LevelRideSounds.Build(_level.scenery.TimeOfDay(), _coasters?.activeTrain?.coasterNumber ?? 1, _cars.Count > 0 ? _cars[0] : null, _hud.slider);
    }

    private void AddChainLifts()
    {
        foreach (var lift in _level.lifts)
        {
            var go = new GameObject("Chain Lift");
            go.AddComponent<ChainLift>(c =>
            {
                c.pieces.AddRange(lift.pieces.Select(_places.Piece));
                c.speed = lift.speed;
                c.force = lift.force;
            });
        }
    }

    /// <summary>With several junctions, the switch button works the one ahead of the lead car.</summary>
    private void FollowJunctionAhead()
    {
        if (_level.junctions.Count > 1 && GameObject.Find(GameNames.Objects.Control) is { } control)
            control.AddComponent<JunctionAhead>(j => j.lead = _cars[0]);
    }

    // ---- tracks ----

    /// <summary>A wreck comes to rest on the ground rather than falling for ever.</summary>
    private static void AddGround()
    {
        var ground = new GameObject("Ground");
        ground.transform.position = new Vector3(0f, -1f, 0f);
        ground.AddComponent<BoxCollider>(c => c.size = new Vector3(4000f, 2f, 4000f));
    }

    private void LayLines()
    {
        var root = new GameObject("Track Lines");
        foreach (var (line, laid, _) in LevelGeometry.LayLines(_level, root.transform, _pieces))
        {
            var color = Vec.Colour(line.color, line.otherTrain ? OtherRailColor : DefaultRailColor);
            foreach (var piece in laid)
            {
                piece.gameObject.AddComponent<MeshRenderer>(r => r.material = new Material(color));
                (line.otherTrain ? _otherPieces : _playerPieces).Add(piece);
            }
            if (!line.otherTrain) _courseStart ??= laid[0];
        }
        if (_courseStart is null) throw new LevelFileException("it has no line for the player's train");
    }

    private void LinkPieces()
    {
        // one-way: a branch runs back into a line that keeps its own link back
        foreach (var link in _level.links) _places.Piece(link.from).NextTrack = _places.Piece(link.to);
    }

    /// <summary>The slider sets target speeds only; how hard each piece pushes and brakes is the level's.</summary>
    private void SetForces()
    {
        foreach (var piece in _playerPieces)
        {
            piece.acceleration = new SpeedAndForce(0f, _level.forces.drive, ActDirection.Forward);
            piece.brakes = new SpeedAndForce(0f, _level.forces.brake, ActDirection.Forward);
        }
        if (_level.otherTrain is { } other)
        {
            foreach (var piece in _otherPieces)
            {
                piece.acceleration = new SpeedAndForce(other.speed, other.force, ActDirection.Both);
                piece.brakes = new SpeedAndForce(other.speed, other.force, ActDirection.Both);
            }
        }
    }

    private void AddJunction()
    {
        foreach (var data in _level.junctions)
        {
            var junction = _places.Piece(data.piece);
            var candidates = data.candidates.Select(_places.Piece).ToArray();
            // it starts on the first candidate; should it open under a train, the train stops at its end
            if (junction.NextTrack != candidates[0]) junction.NextTrack = candidates[0];
            junction.outOfTrack = EndOfLineBehavior.EndStop;
            var switcher = junction.gameObject.AddComponent<TrackSwitcher>(w =>
            {
                w.positions = candidates;
                w.switchSpeed = data.switchTime;
            });
            // the first is the button's until the train nears another (JunctionAhead)
            _switcher ??= switcher;
            _switchers.Add(switcher);
        }
    }

    // ---- trains ----

    private void AddTrain()
    {
        var data = _level.train!;
        // every coaster's train stands ready; the chosen one is shown and the others never wake
        _coasters = CurrentCoasterCart.Build(_places.Piece(data.start.piece!), data.start.at);
        foreach (var train in _coasters.trains)
        {
            var carts = train.carts;
            for (int i = 0; i < carts.Count; i++)
            {
                var car = carts[i].gameObject;
                car.GetComponent<Rigidbody>()!.mass = data.carMass;
                if (i == 0) car.AddComponent<CartTriggerCheck>();
                foreach (var coupling in car.GetComponents<ConfigurableJoint>())
                {
                    if (data.couplingBreak <= 0f) continue;
                    coupling.breakForce = data.couplingBreak;
                    coupling.breakTorque = data.couplingBreak;
                }
                if (car.GetComponent<ConfigurableJoint>() is not null) car.AddComponent<CartJointCheck>();
                car.AddComponent<CartCollisionCheck>();
            }
        }
        var active = _coasters.activeTrain ?? throw new LevelFileException("no coaster train could be shown");
        _cars.AddRange(active.carts);
    }

    private void AddOtherTrain()
    {
        if (_level.otherTrain is not { } data) return;
        var piece = _places.Piece(data.start.piece!);
        var pose = _places.PoseOn(piece, data.start.at);
        var car = CoasterCarArt.CreateCar(GameNames.Objects.OtherTrain, CoasterStyle.Get(data.coaster - 1), lead: true);
        car.transform.SetPositionAndRotation(pose.position, pose.rotation);
        var box = car.AddComponent<BoxCollider>(c =>
        {
            c.center = CoasterTrain.BoxCenter;
            c.size = CoasterTrain.BoxSize;
        });
        car.AddComponent<Rigidbody>(rb => rb.mass = data.mass);
        car.AddComponent<TrackCart>(c => c._currentTrack = piece);
        // the lines cross: the trains may meet, but neither rides on the other's rails
        foreach (var p in _playerPieces) p.IgnoreCollisionsWith(box);
        foreach (var p in _otherPieces)
            foreach (var cart in _cars)
                foreach (var c in cart.GetComponents<Collider>()) p.IgnoreCollisionsWith(c);
        car.SetActive(false);
        _otherTrain = car;
    }

    // ---- station and zones ----

    private void AddStation()
    {
        var data = _level.station!;
        var piece = _places.Piece(data.piece);
        // the station holds the train by its last car: it has arrived once every car is on the platform,
        // and gone once the last car is off it (the piece brakes whatever rides it until then)
        var last = _cars[^1];
        piece.gameObject.AddComponent<Station>(st =>
        {
            st.waitTime = data.waitTime;
            st.stoppingForce = new SpeedAndForce(0f, data.stopForce, ActDirection.Both);
            st.startingForce = new SpeedAndForce(data.departSpeed, data.departForce, ActDirection.Forward);
            st.cartsToStop = [last];
        });
        var platform = _places.PoseOn(piece, MathF.Min(TrackPlaces.LengthOf(piece), data.platformLength) * 0.5f);
        var platformObject = LevelScenery.Station(platform, data.platformLength);

        var stop = _places.Resolve(data.stop!);
        LevelScenery.StopMarker(stop).tag = GameNames.Tags.Stop;

        // the first passengers take the seats every coaster keeps free; any more stay on the platform to see them off
        int seed = _level.level * 31;
        for (int i = 0; i < data.passengers.Count; i++)
        {
            var world = _places.Resolve(data.passengers[i]).position;
            if (i < CoasterTrain.BoardingSeats.Length)
            {
                var (car, seat) = CoasterTrain.BoardingSeats[i];
                PassengerSpawner.Place(platformObject.transform, platformObject.transform.InverseTransformPoint(world), _coasters!.trains, car, seat,
                    platformSide: 1f, seed: seed++);
            }
            else
            {
                var figure = PassengerFigureArt.Create("Bystander", seed++);
                figure.transform.SetPositionAndRotation(world, platform.rotation);
            }
        }
    }

    private void AddZones()
    {
        var root = new GameObject(GameNames.Objects.Zones);
        GameObject? station = null;
        foreach (var zone in _level.zones)
        {
            var pose = _places.Resolve(zone.place);
            var size = Vec.Of(zone.size);
            var go = new GameObject(zone.name);
            go.transform.SetParent(root.transform, false);
            // the box stands on the rails, so a car's body passes through its middle
            go.transform.SetPositionAndRotation(pose * new Vector3(0f, size.Y * 0.5f - 0.5f, 0f), pose.rotation);
            go.AddComponent<BoxCollider>(c =>
            {
                c.isTrigger = true;
                c.size = size;
            });
            if (zone.name == GameNames.Zones.Station)
            {
                go.tag = GameNames.Tags.Station;
                station ??= go;
            }
            if (zone.name == GameNames.Zones.CartPhysicChanger) go.AddComponent<CartPhysicChanger>(p => p.breakTorque = zone.breakTorque);
        }
        // a run-through marker belongs to its station: the end of a proper stop takes it away with the
        // station's own zone, so only a train that did not stop meets it
        if (station is null) return;
        foreach (var crossed in root.transform.children.Where(t => t.gameObject.name == GameNames.Zones.TrackCrossed).ToList())
            crossed.SetParent(station.transform, true);
    }

    // ---- cameras and controller ----

    private GameObject AddCameras()
    {
        var data = _level.cameras!;
        var main = LevelCameras.Build(_cars[0].gameObject, _places.Resolve(data.from).position, _places.Resolve(data.to).position);
        main.GetComponent<Camera>()!.backgroundColor = Vec.Colour(_level.scenery.sky, new Color(0.55f, 0.75f, 0.95f));
        return main;
    }

    private void AddController()
    {
        var hud = _hud!;
        var control = new GameObject(GameNames.Objects.Control);
        var speedControl = control.AddComponent<SpeedControl>(sc => sc.tSwitcher = _switcher);
        speedControl.courses.Add(new Course(hud.slider, _courseStart));
        control.AddComponent<LevelCourseWatch>(w =>
        {
            w.junctions.AddRange(_switchers);
            w.course = speedControl.courses[0];
        });

        var controller = new GameObject("GameManager");
        controller.AddComponent<GameManager>(gm =>
        {
            gm.currentLevel = _level.level;
            gm.HUD = hud.root;
            gm.pausePage = hud.pausePage;
            gm.aiHelpPopUp = hud.aiHelpPopUp;
            gm.timer = hud.timer;
            gm.handAnimation = hud.handAnimation;
            gm.handStopAnimation = hud.handStopAnimation;
            gm.trackSwitchHandAnim = hud.trackSwitchHandAnim;
            gm.AiCart = _otherTrain;
        });
        Skelvorn.Game.BestRuns.BestRun.Add(controller, _level, hud, _coasters!.activeTrain);
        controller.AddComponent<LevelControls>(c =>
        {
            c.hud = hud;
            c.level = _level;
        });
        if (LevelAutopilot.policy is { } policy)
            controller.AddComponent<LevelAutopilot>(a =>
            {
                a.level = _level;
                a.drive = policy;
                a.hud = hud;
            });
    }
}
