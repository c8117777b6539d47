using System.Numerics;
using Corvane.Track;
using Skelvorn.Engine;
using Skelvorn.Game.Art;
using Skelvorn.Game.Audio;

namespace Skelvorn.Game.Scenes;

/// <summary>
/// What the rest of the sandbox knows of its train: the cars, their speed, the piece under the lead
/// car, and the riders and ride sounds every train shares. Two trains implement it: the stand-in that
/// walks the cars along the pieces (<see cref="TrackSandboxStandInTrain"/>) and the physical one riding on
/// track carts (<see cref="TrackSandboxPhysicalTrain"/>).
/// </summary>
public abstract class TrackSandboxRide : Component
{
    /// <summary>Speed the lift's chain carries a train at, m/s.</summary>
    public const float LiftSpeed = 4f;

    /// <summary>Where the driver's camera sits, in the lead car's space: eye height over the front bench.</summary>
    public static readonly Vector3 DriverEye = new(0f, CoasterCarArt.SeatPositions[0].Y + 0.8f, CoasterCarArt.SeatPositions[0].Z - 0.05f);

    private readonly List<PassengerPoser> _riders = new();
    private AudioSource? _rumble, _wind, _chain, _effects;
    private AudioClip? _hiss, _bell;
    private bool _braking;
    private Track? _announced;

    protected readonly List<GameObject> Cars = new();

    public Track? startTrack;
    /// <summary>Where the lead car starts, metres along <see cref="startTrack"/>.</summary>
    public float startDistance;
    public Track? liftTrack;
    public int carCount = 4;
    public CoasterStyle style = CoasterStyle.Get(0);

    /// <summary>Speed along the track, m/s.</summary>
    public abstract float speed { get; }
    public abstract Track? currentTrack { get; }
    /// <summary>Metres the lead car has travelled since the scene started.</summary>
    public abstract float odometer { get; }

    /// <summary>The piece under car <paramref name="car"/> (0 is the lead car); none off the track.</summary>
    public abstract Track? PieceUnder(int car);

    /// <summary>True when some car of the train rides <paramref name="piece"/>.</summary>
    public bool Occupies(Track piece)
    {
        for (int i = 0; i < Cars.Count; i++)
            if (PieceUnder(i) == piece) return true;
        return false;
    }

    /// <summary>The train mixes its own rolling and wind loops (a train without ride sounds of its own cars).</summary>
    protected virtual bool MixesRideLoops => true;

    public GameObject? leadCar => Cars.Count > 0 ? Cars[0] : null;
    public IReadOnlyList<GameObject> cars => Cars;

    /// <summary>The lead car's pose as drawn this frame (between physics steps for a physical train).</summary>
    public virtual void GetLeadPose(out Vector3 position, out Quaternion rotation)
    {
        var t = leadCar!.transform;
        position = t.position;
        rotation = t.rotation;
    }

    /// <summary>Repaints the train as another coaster; the cars keep their place and speed.</summary>
    public void Restyle(CoasterStyle newStyle)
    {
        style = newStyle;
        for (int i = 0; i < Cars.Count; i++)
        {
            var car = Cars[i];
            var filter = car.GetComponent<MeshFilter>();
            if (filter is not null) filter.mesh = CoasterCarArt.BodyMesh(newStyle, i == 0);
            var wheel = CoasterCarArt.WheelMesh(newStyle);
            foreach (var (wheelName, _) in CoasterCarArt.WheelPositions)
                if (car.transform.Find(wheelName)?.GetComponent<MeshFilter>() is { } wf) wf.mesh = wheel;
        }
    }

    /// <summary>Builds the cars (each with two riders) under this object; placing them is the train's business.</summary>
    protected void BuildCars()
    {
        Cars.Clear();
        _riders.Clear();
        for (int i = 0; i < carCount; i++)
        {
            var car = CoasterCarArt.CreateCar(i == 0 ? "Lead Car" : "Car " + (i + 1), style, lead: i == 0, transform);
            Cars.Add(car);
            // the lead car's front bench is the driver's (the player's) seat: its riders sit behind
            for (int seat = i == 0 ? 2 : 0, n = 0; n < 2; seat++, n++)
            {
                var rider = PassengerFigureArt.Create("Rider " + i + "." + seat, 100 + i * 4 + seat, car.transform.Find("Seat " + seat));
                var poser = rider.GetComponent<PassengerPoser>()!;
                poser.SetTrigger("enter");
                _riders.Add(poser);
            }
        }
    }

    /// <summary>Turns wheels by the distance rolled this frame.</summary>
    protected void SpinWheels(float distance)
    {
        float spin = distance / CoasterCarArt.WheelRadius * Mathx.Rad2Deg;
        if (spin == 0f) return;
        var q = Quat.Euler(spin, 0, 0);
        for (int i = 0; i < Cars.Count; i++)
        {
            var children = Cars[i].transform.children;
            for (int c = 0; c < children.Count; c++)
                if (children[c].gameObject.name.StartsWith("Wheel", StringComparison.Ordinal))
                    children[c].localRotation *= q;
        }
    }

    // ---- the route: poses by arc length along linked pieces ----

    /// <summary>World pose <paramref name="distance"/> metres along a piece (clamped to it).</summary>
    protected static SimpleTransform PoseOnPiece(Track piece, float distance) =>
        piece.TrackAbsoluteStart * piece.Curve.GetPointAtDistance(distance);

    /// <summary>Arc length of a piece as the poses above measure it.</summary>
    protected static float LengthOf(Track piece) => piece.Curve.ArcLength;

    // ---- riders and sounds ----

    protected override void Start()
    {
        if (MixesRideLoops)
        {
            _rumble = Loop(SoundLibrary.CartRumble);
            _wind = Loop(SoundLibrary.CartWind);
        }
        _chain = Loop(SoundLibrary.ChainLift);
        _effects = gameObject.AddComponent<AudioSource>(a => a.playOnAwake = false);
        // synthesised now, as the scene opens, rather than in the middle of the ride
        _hiss = SoundLibrary.Load(SoundLibrary.BrakeHiss);
        _bell = SoundLibrary.Load(SoundLibrary.StationBell);
    }

    private AudioSource Loop(string name)
    {
        var source = gameObject.AddComponent<AudioSource>(a =>
        {
            a.clip = SoundLibrary.Load(name);
            a.loop = true;
            a.volume = 0f;
            a.playOnAwake = false;
        });
        source.Play();
        return source;
    }

    /// <summary>Mixes the ride loops by speed, the chain's clatter, the one-off sounds the ride calls for, and thrills the riders.</summary>
    protected void UpdateRideEffects(bool onLift, bool braking)
    {
        float s01 = Math.Clamp(speed / 30f, 0f, 1.2f);
        if (_rumble is not null)
        {
            _rumble.volume = Math.Min(1f, s01 * 1.1f) * 0.8f;
            _rumble.pitch = 0.55f + s01 * 0.9f;
        }
        if (_wind is not null)
        {
            _wind.volume = Math.Min(1f, s01 * s01) * 0.7f;
            _wind.pitch = 0.8f + s01 * 0.5f;
        }
        if (_chain is not null) _chain.volume = onLift ? 0.7f : 0f;
        if (braking && !_braking && speed > 3f) _effects?.PlayOneShot(_hiss, 0.6f);
        _braking = braking;
        var piece = currentTrack;
        if (piece is not null && piece != _announced && piece.name == "Station") _effects?.PlayOneShot(_bell, 0.5f);
        _announced = piece;

        // hands up when it gets fast or steep
        bool thrilled = speed > 16f || (leadCar is { } lead && lead.transform.forward.Y < -0.25f);
        foreach (var r in _riders)
        {
            var want = thrilled ? FigurePose.Excited : FigurePose.Sitting;
            if (r.pose != want) r.SetTrigger(thrilled ? "excited1" : "idle");
        }
    }
}
