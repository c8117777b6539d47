using System.Numerics;
using Corvane.Track;
using Skelvorn.Engine;
using Skelvorn.Game.Art;
using Skelvorn.Game.Audio;

namespace Skelvorn.Game.Scenes;

/// <summary>
/// What the rest of the sandbox knows of its train: the cars, their speed, the piece under the lead
/// car, and the ride sounds and thrills every train shares. The train itself is a level's
/// <see cref="CoasterTrain"/>. Two rides move it: the stand-in that walks the cars along the pieces
/// (<see cref="TrackSandboxStandInTrain"/>) and the physical one riding on track carts
/// (<see cref="TrackSandboxPhysicalTrain"/>).
/// </summary>
public abstract class TrackSandboxRide : Component
{
    /// <summary>Speed the lift's chain carries a train at, m/s.</summary>
    public const float LiftSpeed = 4f;

    /// <summary>Where the driver's camera sits, in the lead car's space: eye height over the front bench.</summary>
    public static readonly Vector3 DriverEye = new(0f, CoasterCarArt.SeatPositions[0].Y + 0.8f, CoasterCarArt.SeatPositions[0].Z - 0.05f);

    private readonly List<PassengerPoser> _riders = new();
    private CoasterTrain? _train;
    private AudioSource? _rumble, _wind, _chain, _effects;
    private AudioClip? _hiss, _bell;
    private bool _braking;
    private Track? _announced;

    public Track? startTrack;
    /// <summary>Where the lead car starts, metres along <see cref="startTrack"/>.</summary>
    public float startDistance;
    public Track? liftTrack;
    public int carCount = 4;
    /// <summary>The coaster the train is built as, 1 to 6.</summary>
    public int coasterNumber = 1;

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

    /// <summary>The train being moved; none until it is built.</summary>
    public CoasterTrain? train => _train;
    protected IReadOnlyList<GameObject> Cars => _train is null ? [] : _train.cars;
    public GameObject? leadCar => Cars.Count > 0 ? Cars[0] : null;
    public IReadOnlyList<GameObject> cars => Cars;
    public CoasterStyle style => _train?.style ?? CoasterStyle.Get(coasterNumber - 1);

    /// <summary>The lead car's pose as drawn this frame (between physics steps for a physical train).</summary>
    public void GetLeadPose(out Vector3 position, out Quaternion rotation) => DrawnPose.Get(leadCar!.transform, out position, out rotation);

    /// <summary>Repaints the train as another coaster; the cars keep their place and speed.</summary>
    public void Restyle(int number)
    {
        coasterNumber = number;
        _train?.Restyle(number);
    }

    /// <summary>Builds the level's train, its lead car at the start, under this object.</summary>
    protected void BuildTrain(bool physical)
    {
        _riders.Clear();
        if (startTrack is null) return;
        _train = CoasterTrain.Create(coasterNumber, startTrack, startDistance, transform, carCount, physical: physical);
        foreach (var rider in _train.riders)
            if (rider.GetComponent<PassengerPoser>() is { } poser) _riders.Add(poser);
    }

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
