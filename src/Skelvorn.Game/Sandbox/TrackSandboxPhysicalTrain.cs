using System.Numerics;
using Corvane.Track;
using Skelvorn.Engine;
using Skelvorn.Game.Art;
using Skelvorn.Game.Audio;

namespace Skelvorn.Game.Scenes;

/// <summary>
/// The sandbox's physical train, built as the game's trains are: every car a rigid body riding the
/// pieces on a <see cref="TrackCart"/>, each coupled to the car ahead by a ball coupling (a
/// configurable joint locked in position, free to turn), pushed and braked by the pieces' records,
/// with the ride sound of <see cref="TrackCartSound"/> and wheels turned by <see cref="WheelSpin"/>.
/// </summary>
public sealed class TrackSandboxPhysicalTrain : TrackSandboxRide
{
    public float carMass = 650f;
    /// <summary>Volume of each car's ride sound at its loudest.</summary>
    public float rideVolume = 0.35f;

    /// <summary>
    /// The car's collision box, over the tub from just above the rails: its middle is the body's centre
    /// of mass, kept low (half a metre over the rail line) where the guide holds a car best.
    /// </summary>
    public static readonly Vector3 BoxCenter = new(0f, 0.5f, 0f);
    public static readonly Vector3 BoxSize = new(CoasterCarArt.Width - 0.1f, 0.8f, CoasterCarArt.Length - 0.1f);

    private readonly List<TrackCart> _carts = new();
    private float _odometer;

    public IReadOnlyList<TrackCart> carts => _carts;

    public override float speed
    {
        get
        {
            var lead = _carts.Count > 0 ? _carts[0] : null;
            return lead is null || lead.cartRB is null ? 0f : lead.GetVelocityOnTrack().Length();
        }
    }

    public override Track? currentTrack => _carts.Count > 0 ? _carts[0].currentTrack : null;
    public override float odometer => _odometer;
    public override Track? PieceUnder(int car) => car >= 0 && car < _carts.Count ? _carts[car].currentTrack : null;

    // the cars' own ride sound mixes the rumble and the wind
    protected override bool MixesRideLoops => false;

    protected override void Awake()
    {
        BuildCars();
        _carts.Clear();
        if (startTrack is null) return;
        var rumble = SoundLibrary.Load(SoundLibrary.CartRumble);
        var wind = SoundLibrary.Load(SoundLibrary.CartWind);
        // cars behind the lead car start on the pieces behind it, a coupling's length apart
        for (int i = 0; i < Cars.Count; i++)
        {
            var (piece, along) = Behind(startTrack, startDistance - i * CoasterCarArt.Pitch);
            var pose = PoseOnPiece(piece, along);
            var car = Cars[i];
            car.transform.SetPositionAndRotation(pose.position, pose.rotation);
            car.AddComponent<BoxCollider>(c =>
            {
                c.center = BoxCenter;
                c.size = BoxSize;
            });
            car.AddComponent<Rigidbody>(rb =>
            {
                rb.mass = carMass;
                rb.interpolation = RigidbodyInterpolation.Interpolate;
            });
            var cart = car.AddComponent<TrackCart>(c => c._currentTrack = piece);
            if (i > 0) CoasterTrain.Couple(car, Cars[i - 1].GetComponent<Rigidbody>()!);
            car.AddComponent<AudioSource>(a =>
            {
                a.volume = rideVolume;
                a.playOnAwake = false;
            });
            car.AddComponent<TrackCartSound>(s =>
            {
                s.clips.Add(RumbleClip(rumble));
                s.clips.Add(WindClip(wind));
            });
            foreach (var (wheelName, _) in CoasterCarArt.WheelPositions)
                car.transform.Find(wheelName)?.gameObject.AddComponent<WheelSpin>(w => w.wheelRadius = CoasterCarArt.WheelRadius);
            _carts.Add(cart);
        }
    }

    // The rumble is there from walking pace and fills out with speed; the wind only comes with real speed.
    private static CartSoundClipInfo RumbleClip(AudioClip? clip) => new()
    {
        clip = clip,
        referenceSpeedPercent = 0.3f,
        speedScale = 0.6f,
        volumeVsSpeed = new KeyCurve(new Keyframe(0f, 0f), new Keyframe(0.06f, 0.55f), new Keyframe(0.4f, 0.85f), new Keyframe(1f, 1f)),
    };

    private static CartSoundClipInfo WindClip(AudioClip? clip) => new()
    {
        clip = clip,
        referenceSpeedPercent = 0.5f,
        speedScale = 0.4f,
        volumeVsSpeed = new KeyCurve(new Keyframe(0f, 0f), new Keyframe(0.15f, 0.05f), new Keyframe(0.6f, 0.6f), new Keyframe(1f, 0.9f)),
    };

    private (Track piece, float along) Behind(Track piece, float along)
    {
        while (along < 0f && piece.PrevTrack is { } prev)
        {
            piece = prev;
            along += LengthOf(prev);
        }
        return (piece, Math.Max(0f, along));
    }

    protected override void Start()
    {
        base.Start();
        // coupled cars swing into each other's corners on curves; only the couplings join them
        var colliders = new List<Collider>();
        foreach (var car in Cars) colliders.AddRange(car.GetComponents<Collider>());
        for (int i = 0; i < colliders.Count; i++)
            for (int j = i + 1; j < colliders.Count; j++)
                Physics.IgnoreCollision(colliders[i], colliders[j]);
    }

    public override void GetLeadPose(out Vector3 position, out Quaternion rotation)
    {
        var lead = leadCar!;
        if (lead.GetComponent<Rigidbody>() is { } rb && rb.TryGetDrawPose(out position, out rotation)) return;
        base.GetLeadPose(out position, out rotation);
    }

    protected override void Update()
    {
        float v = speed;
        _odometer += v * Time.deltaTime;
        var piece = currentTrack;
        bool braking = piece is not null && piece.brakes.maxForce > 0f && v > piece.brakes.targetSpeed + 0.3f;
        UpdateRideEffects(piece is not null && piece == liftTrack, braking);
    }
}
