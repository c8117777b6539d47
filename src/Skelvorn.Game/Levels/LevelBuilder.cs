/*
 * Turns parsed level data into the objects of a playable scene. LevelBuilder.Build checks the
 * contract and hands the level to a fresh LevelBuild, whose Run takes the steps in a fixed order.
 * The lines are laid first and fill the piece lists and the name table, which the links, forces,
 * junction, train, station and zones then look pieces up in. The train fills the car list that the
 * station, the other train and the cameras need, and the controller comes after them because it
 * ties together the HUD, switcher, first piece and other train. A LevelFileException from a step
 * ends the build and is logged.
 */
using System.Globalization;
using System.Numerics;
using Corvane.Track;
using Skelvorn.Engine;
using Skelvorn.Game.Art;
using Skelvorn.Game.Audio;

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
        // The build steps use the train, station, cameras and their pieces without null checks of
        // their own, so they rely on this check having passed.
        var problems = LevelFiles.CheckContract(level);
        if (problems.Count > 0)
        {
            Debug.LogError(LevelFiles.Describe(level.sceneName, problems));
            return;
        }
        try
        {
            // Each build gets its own LevelBuild, so no pieces or cars carry over from one scene
            // to the next.
            new LevelBuild(scene, level).Run();
        }
        catch (LevelFileException e)
        {
            // Only faults of the level data, thrown as LevelFileException, end here as a log line;
            // any other exception goes on to the caller.
            Debug.LogError($"Level file {level.sceneName} cannot be built: {e.Message}.");
        }
    }
}

/// <summary>The work of building one level: what has been laid so far, and the steps in order.</summary>
internal sealed class LevelBuild
{
    public static readonly Color DefaultRailColor = new(0.86f, 0.16f, 0.12f);
    public static readonly Color OtherRailColor = new(0.35f, 0.38f, 0.45f);
    /// <summary>
    /// With the height of 0.8 below, the box spans 0.1 to 0.9 above the car's origin.
    /// </summary>
    public static readonly Vector3 CarBoxCenter = new(0f, 0.5f, 0f);
    /// <summary>
    /// The box is 0.1 shorter and narrower than the drawn car, 0.05 at each side and end.
    /// </summary>
    public static readonly Vector3 CarBoxSize = new(CoasterCarArt.Width - 0.1f, 0.8f, CoasterCarArt.Length - 0.1f);

    private readonly Scene _scene;
    private readonly LevelData _level;
    /// <summary>
    /// Every laid piece by name, compared by exact case. LayLines fills it, and a name may occur
    /// once in the whole level, whichever line it is on.
    /// </summary>
    private readonly Dictionary<string, Track> _pieces = new(StringComparer.Ordinal);
    private readonly List<Track> _playerPieces = new();
    private readonly List<Track> _otherPieces = new();
    /// <summary>
    /// Front to back: index 0 is the lead car, which carries the driver's camera, and the last
    /// entry is the car the station waits for.
    /// </summary>
    private readonly List<TrackCart> _cars = new();
    private readonly TrackPlaces _places;
    /// <summary>
    /// First piece of the first line that is not the other train's; the speed control's course
    /// starts from it.
    /// </summary>
    private Track? _courseStart;
    /// <summary>
    /// Stays null in a level without junctions, and is passed on as null to the speed control and
    /// the course watch.
    /// </summary>
    private TrackSwitcher? _switcher;
    private LevelHud? _hud;
    private GameObject? _otherTrain;

    public LevelBuild(Scene scene, LevelData level)
    {
        _scene = scene;
        _level = level;
        // The lookup shares this very dictionary rather than a finished set, so a piece can be
        // found as soon as LayLines has added it.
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
        var cameras = AddCameras();
        AddController(cameras);
        // Scenery is handed the pieces of both trains' lines, so it has to follow LayLines.
        LevelScenery.Build(_level, _places, _playerPieces.Concat(_otherPieces).ToList(), _level.pedestrians);
    }

    // ---- tracks ----

    /// <summary>A wreck comes to rest on the ground rather than falling for ever.</summary>
    private static void AddGround()
    {
        var ground = new GameObject("Ground");
        // The box is 2 high and centred at -1, so its top face lies at height 0; it reaches 2000
        // out from the origin on each side.
        ground.transform.position = new Vector3(0f, -1f, 0f);
        ground.AddComponent<BoxCollider>(c => c.size = new Vector3(4000f, 2f, 4000f));
    }

    /// <summary>
    /// Lays the lines in file order. A line that branches off another reads the end of a piece
    /// already in the table, so the line it starts from must come earlier in the level's list.
    /// </summary>
    private void LayLines()
    {
        var root = new GameObject("Track Lines");
        foreach (var line in _level.lines)
        {
            // A branch takes over the full pose at the end of its source piece, slope and bank
            // included; a free line starts level, turned by its yaw alone.
            var start = line.from is { } from
                ? _places.Piece(from).TrackAbsoluteEnd
                : new SimpleTransform(Vec.Of(line.start), Quat.Euler(0f, line.yaw, 0f));
            var builder = new CourseBuilder(start, root.transform) { namePrefix = line.prefix, pieceSetup = t => t.tieInterval = 2.5f };
            foreach (var s in line.segments)
            {
                var segment = s.ToSegment(out var error) ?? throw new LevelFileException(error);
                try
                {
                    builder.Add(segment);
                }
                catch (Exception e) when (e is ArgumentException or InvalidOperationException)
                {
                    throw new LevelFileException($"the line '{line.prefix}' cannot lay '{segment}': {e.Message}");
                }
            }
            // A closed line joins its last piece to its first and has no end to run off; an open
            // one gets the file's rule for a train that reaches the end of its last piece.
            if (line.close) builder.Close();
            else builder.last!.outOfTrack = line.end;
            var laid = builder.pieces;
            // This assigns just the branch's link back. The way forward onto the branch is
            // assigned in LinkPieces or AddJunction, once all lines are laid.
            if (line.from is { } branchFrom) laid[0].PrevTrack = _places.Piece(branchFrom);
            var color = Vec.Colour(line.color, line.otherTrain ? OtherRailColor : DefaultRailColor);
            foreach (var piece in laid)
            {
                // Names must be unique across lines, because links, zones, trains and the station
                // refer to pieces by name alone.
                if (!_pieces.TryAdd(piece.name, piece)) throw new LevelFileException($"two pieces are named '{piece.name}'");
                piece.gameObject.AddComponent<MeshRenderer>(r => r.material = new Material(color));
                (line.otherTrain ? _otherPieces : _playerPieces).Add(piece);
            }
            // The first player's line wins; later ones leave the course start as it is.
            if (!line.otherTrain) _courseStart ??= laid[0];
        }
        // Reached with null when every line belongs to the other train, or when there are no
        // lines.
        if (_courseStart is null) throw new LevelFileException("it has no line for the player's train");
    }

    /// <summary>
    /// Runs after all lines are laid, so a link may point forward to a line later in the file,
    /// which a line's own starting piece cannot.
    /// </summary>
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
            // Acceleration and brakes get the same speed and force in both directions, so the
            // other train is held to the file's speed with no slider involved.
            foreach (var piece in _otherPieces)
            {
                piece.acceleration = new SpeedAndForce(other.speed, other.force, ActDirection.Both);
                piece.brakes = new SpeedAndForce(other.speed, other.force, ActDirection.Both);
            }
        }
    }

    private void AddJunction()
    {
        if (_level.junctions.Count == 0) return;
        var data = _level.junctions[0];
        var junction = _places.Piece(data.piece);
        var candidates = data.candidates.Select(_places.Piece).ToArray();
        // it starts on the first candidate; should it open under a train, the train stops at its end
        if (junction.NextTrack != candidates[0]) junction.NextTrack = candidates[0];
        junction.outOfTrack = EndOfLineBehavior.EndStop;
        // The positions keep the file's order, so position 0 is the candidate the junction was
        // just set to.
        _switcher = junction.gameObject.AddComponent<TrackSwitcher>(w =>
        {
            w.positions = candidates;
            w.switchSpeed = data.switchTime;
        });
    }

    // ---- trains ----

    private void AddTrain()
    {
        var data = _level.train!;
        // Coasters count from 1 here, and 0 means none was chosen. So 0 gives coaster 1 and style
        // index 0, 2 gives index 1, and a number above the last style is held to the last.
        int coaster = Math.Clamp(CoasterSlection.currentCoaster == 0 ? 1 : CoasterSlection.currentCoaster, 1, CoasterStyle.Count);
        var style = CoasterStyle.Get(coaster - 1);
        var root = new GameObject("Coaster " + coaster.ToString(CultureInfo.InvariantCulture));
        var startPiece = _places.Piece(data.start.piece!);
        var rumble = SoundLibrary.Load(SoundLibrary.CartRumble);
        for (int i = 0; i < style.CarCount; i++)
        {
            // Each car sits one pitch behind the one ahead, measured back along the track from the
            // lead car's place: the third car (i = 2) is two pitches back. That point may lie on
            // an earlier piece, so both the piece and the distance along it are returned.
            var (piece, along) = _places.Behind(startPiece, data.start.at, i * CoasterCarArt.Pitch);
            var pose = _places.PoseOn(piece, along);
            // The lead car takes the name the trigger check looks for; the next ones are Cart2,
            // Cart3 and so on.
            var car = CoasterCarArt.CreateCar(i == 0 ? CartTriggerCheck.LeadCartName : "Cart" + (i + 1).ToString(CultureInfo.InvariantCulture), style, i == 0, root.transform);
            car.transform.SetPositionAndRotation(pose.position, pose.rotation);
            car.AddComponent<BoxCollider>(c =>
            {
                c.center = CarBoxCenter;
                c.size = CarBoxSize;
            });
            car.AddComponent<Rigidbody>(rb =>
            {
                rb.mass = data.carMass;
                rb.interpolation = RigidbodyInterpolation.Interpolate;
            });
            var cart = car.AddComponent<TrackCart>(c => c._currentTrack = piece);
            if (i > 0)
            {
                // The car ahead was finished in the previous pass, so its rigid body exists to be
                // joined to. The lead car has nothing ahead and gets the trigger check instead.
                Couple(car, _cars[i - 1].GetComponent<Rigidbody>()!, data.couplingBreak);
                car.AddComponent<CartJointCheck>();
            }
            else
            {
                car.AddComponent<CartTriggerCheck>();
            }
            car.AddComponent<CartCollisionCheck>();
            car.AddComponent<AudioSource>(a =>
            {
                a.volume = 0.35f;
                a.playOnAwake = false;
            });
            // The volume climbs steeply at first, from 0 at a standstill to 0.55 at 0.06, then
            // slowly to 1 at 1, so a standing train makes no rumble.
            car.AddComponent<TrackCartSound>(s => s.clips.Add(new CartSoundClipInfo
            {
                clip = rumble,
                referenceSpeedPercent = 0.3f,
                speedScale = 0.6f,
                volumeVsSpeed = new KeyCurve(new Keyframe(0f, 0f), new Keyframe(0.06f, 0.55f), new Keyframe(0.4f, 0.85f), new Keyframe(1f, 1f)),
            }));
            foreach (var (wheelName, _) in CoasterCarArt.WheelPositions)
                car.transform.Find(wheelName)?.gameObject.AddComponent<WheelSpin>(w => w.wheelRadius = CoasterCarArt.WheelRadius);
            if (data.riders) SeatRiders(car, i);
            _cars.Add(cart);
        }
        root.AddComponent<TrainCollisions>();
    }

    /// <summary>Couples a car to the one ahead, front to back at rail height, locked without play.</summary>
    private static void Couple(GameObject car, Rigidbody ahead, float breakLimit)
    {
        // The cars stand one pitch apart, so half a pitch forward from this car and half a pitch
        // back from the one ahead are the same point on straight track. The anchors are set by
        // hand so that a train starting on a bend does not shift them.
        float half = CoasterCarArt.Pitch * 0.5f;
        car.AddComponent<ConfigurableJoint>(j =>
        {
            j.connectedBody = ahead;
            j.autoConfigureConnectedAnchor = false;
            j.anchor = new Vector3(0f, 0f, half);
            j.connectedAnchor = new Vector3(0f, 0f, -half);
            j.xMotion = ConfigurableJointMotion.Locked;
            j.yMotion = ConfigurableJointMotion.Locked;
            j.zMotion = ConfigurableJointMotion.Locked;
            // A limit of zero or less leaves the joint's own break settings untouched.
            if (breakLimit > 0f)
            {
                j.breakForce = breakLimit;
                j.breakTorque = breakLimit;
            }
        });
    }

    /// <summary>
    /// Seats two riders in a car: seats 2 and 3 in the lead car, 0 and 1 in the others. A seat the
    /// car does not have is skipped.
    /// </summary>
    private static void SeatRiders(GameObject car, int index)
    {
        // the lead car's front bench is the driver's (the player's) seat
        for (int seat = index == 0 ? 2 : 0, n = 0; n < 2; seat++, n++)
        {
            var bench = car.transform.Find("Seat " + seat.ToString(CultureInfo.InvariantCulture));
            if (bench is null) continue;
            // Four numbers are set aside for each car, so no two riders share one: the lead car's
            // are 102 and 103, the second car's 104 and 105, the third's 108 and 109.
            var rider = PassengerFigureArt.Create("Rider " + index.ToString(CultureInfo.InvariantCulture) + "." + seat.ToString(CultureInfo.InvariantCulture), 100 + index * 4 + seat, bench);
            rider.GetComponent<PassengerPoser>()!.SetTrigger("enter");
        }
    }

    /// <summary>
    /// Must follow AddTrain, because the player's cars are needed to switch off their collisions
    /// with the other line's pieces. Without another train in the level, the field stays null and
    /// so does the game manager's AiCart.
    /// </summary>
    private void AddOtherTrain()
    {
        if (_level.otherTrain is not { } data) return;
        var piece = _places.Piece(data.start.piece!);
        var pose = _places.PoseOn(piece, data.start.at);
        var car = CoasterCarArt.CreateCar(CartCollisionCheck.OtherTrainName, CoasterStyle.Get(data.coaster - 1), lead: true);
        car.transform.SetPositionAndRotation(pose.position, pose.rotation);
        var box = car.AddComponent<BoxCollider>(c =>
        {
            c.center = CarBoxCenter;
            c.size = CarBoxSize;
        });
        car.AddComponent<Rigidbody>(rb => rb.mass = data.mass);
        car.AddComponent<TrackCart>(c => c._currentTrack = piece);
        // the lines cross: the trains may meet, but neither rides on the other's rails
        foreach (var p in _playerPieces) p.IgnoreCollisionsWith(box);
        foreach (var p in _otherPieces)
            foreach (var cart in _cars)
                foreach (var c in cart.GetComponents<Collider>()) p.IgnoreCollisionsWith(c);
        // The train is complete but inactive; the game manager gets the reference and this class
        // does not switch it on.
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
        // The platform's middle lies half its length along the piece, or at the piece's middle
        // when the piece is shorter: a platform of 30 is centred at 15 on a piece of 40, but at 10
        // on a piece of 20.
        var platform = _places.PoseOn(piece, MathF.Min(_places.LengthOf(piece), data.platformLength) * 0.5f);
        LevelScenery.Station(platform, data.platformLength);

        var stop = _places.Resolve(data.stop!);
        LevelScenery.StopMarker(stop).tag = GameManager.StopTag;

        // Seeds follow from the level number, so a level gets the same passengers each time. Level
        // 3 starts at 93 and counts up by one for each place; the figure's name carries the seed's
        // last two digits.
        int seed = _level.level * 31;
        foreach (var place in data.passengers)
        {
            var pose = _places.Resolve(place);
            var figure = PassengerFigureArt.Create("Station Passenger " + (seed % 100).ToString(CultureInfo.InvariantCulture), seed++);
            figure.tag = CartTriggerCheck.StationCharsTag;
            figure.transform.SetPositionAndRotation(pose.position, pose.rotation);
        }
    }

    private void AddZones()
    {
        var root = new GameObject("Zones");
        GameObject? station = null;
        foreach (var zone in _level.zones)
        {
            var pose = _places.Resolve(zone.place);
            // Whatever its height, the box starts 0.5 below the rails: one of height 3 is raised
            // by 1.5 - 0.5 = 1 and spans -0.5 to 2.5.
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
            // Each such zone gets the station tag, but the first in the file is the one that takes
            // over the run-through markers below.
            if (zone.name == "station1")
            {
                go.tag = GameManager.StationTag;
                station ??= go;
            }
            if (zone.name == "cartPhysicChanger") go.AddComponent<CartPhysicChanger>(p => p.breakTorque = zone.breakTorque);
        }
        // a run-through marker belongs to its station: the end of a proper stop takes it away with the
        // station's own zone, so only a train that did not stop meets it
        if (station is null) return;
        // The list is copied first because changing a parent alters the children being walked.
        // This runs after all zones exist, so their order in the file does not matter, and the
        // markers keep their place in the world.
        foreach (var crossed in root.transform.children.Where(t => t.gameObject.name == "trackCrossedTrigger").ToList())
            crossed.SetParent(station.transform, true);
    }

    // ---- cameras and controller ----

    private sealed record Cameras(GameObject main, GameObject driver, GameObject from, GameObject to, GameObject pivot);

    private Cameras AddCameras()
    {
        var data = _level.cameras!;
        // Markers keep just the position of a place; the main camera's direction comes from
        // turning it towards the lead car below.
        var from = Marker("Camera Start", _places.Resolve(data.from).position);
        var to = Marker("Camera Vantage", _places.Resolve(data.to).position);
        var main = new GameObject("Main Camera") { tag = GameManager.MainCameraTag };
        main.transform.position = from.transform.position;
        main.AddComponent<Camera>(cam =>
        {
            cam.fieldOfView = 60f;
            cam.farClipPlane = 900f;
            cam.backgroundColor = Vec.Colour(_level.scenery.sky, new Color(0.55f, 0.75f, 0.95f));
        });
        main.AddComponent<AudioListener>();
        var lead = _cars[0].gameObject;
        main.transform.LookAt(lead.transform.position);

        var driver = new GameObject("Driver Camera") { tag = GameManager.DriverCameraTag };
        driver.transform.SetParent(lead.transform, false);
        // The eye sits 0.8 above the first seat and slightly behind it, in the lead car's own
        // axes, so it follows the car through slopes and banks.
        driver.transform.localPosition = new Vector3(0f, CoasterCarArt.SeatPositions[0].Y + 0.8f, CoasterCarArt.SeatPositions[0].Z - 0.05f);
        driver.transform.localRotation = Quat.Euler(5f, 0f, 0f);
        driver.AddComponent<Camera>(cam =>
        {
            cam.fieldOfView = 70f;
            cam.nearClipPlane = 0.1f;
            cam.farClipPlane = 900f;
            cam.depth = 1;
            // Starts switched off, which leaves the main camera's view at the start of the level.
            cam.enabled = false;
        });

        // the chase camera's pivot rides with the train and may be turned about its vertical axis
        var pivot = new GameObject("Camera Pivot");
        pivot.transform.SetParent(lead.transform, false);
        pivot.transform.localPosition = new Vector3(0f, 1f, 0f);
        return new Cameras(main, driver, from, to, pivot);
    }

    private static GameObject Marker(string name, Vector3 position)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        return go;
    }

    private void AddController(Cameras cameras)
    {
        var hud = _hud!;
        var control = new GameObject(CanvasButtonEvents.ControlObjectName);
        var speedControl = control.AddComponent<SpeedControl>(sc => sc.tSwitcher = _switcher);
        // This course ties the HUD's slider to the first piece of the player's track. It has to be
        // added before the watch below, which is given the same object.
        speedControl.courses.Add(new Course(hud.slider, _courseStart));
        control.AddComponent<LevelCourseWatch>(w =>
        {
            w.junction = _switcher;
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
        controller.AddComponent<LevelControls>(c =>
        {
            c.hud = hud;
            c.level = _level;
        });
        // The autopilot is added just when a policy is set; otherwise the level is left to the
        // player's controls.
        if (LevelAutopilot.policy is { } policy)
            controller.AddComponent<LevelAutopilot>(a =>
            {
                a.level = _level;
                a.drive = policy;
                a.hud = hud;
            });
    }
}
