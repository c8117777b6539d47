using System.Numerics;
using Corvane.Track;
using Skelvorn.Engine;
using Skelvorn.Game.Art;
using Skelvorn.Game.Audio;
using Skelvorn.Game;

/// <summary>
/// One coaster's train in a level: cars "Cart1" (the lead car, the player's) to "CartN" under one root,
/// each a rigid body riding the pieces on a <see cref="TrackCart"/>, coupled to the car ahead by a
/// configurable joint, with the coaster's look, its own ride sound and turning wheels. Riders sit on
/// the rear bench of every car and fill the cars from the fourth on; the front benches of "Cart2" and
/// "Cart3" are left for station passengers (<see cref="PassengerSpawner.Place"/>), and the lead car's
/// front bench is the driver's. Built by <see cref="Create"/>; <see cref="CurrentCoasterCart.Build"/>
/// makes all six.
/// </summary>
public sealed class CoasterTrain : Component
{
    /// <summary>The seats every coaster keeps free for boarding: (car number, seat).</summary>
    public static readonly (int car, int seat)[] BoardingSeats = [(2, 0), (2, 1), (3, 0), (3, 1)];

    /// <summary>The cars' collision box over the tub; its middle is the body's centre of mass, low over the rails.</summary>
    public static readonly Vector3 BoxCenter = new(0f, 0.5f, 0f);
    public static readonly Vector3 BoxSize = new(CoasterCarArt.Width - 0.1f, 0.8f, CoasterCarArt.Length - 0.1f);
    public const float DefaultCarMass = 650f;
    public const float PassengerMass = 70f;

    /// <summary>How each coaster's own ride loops are mixed: where the rumble sits at its natural pitch, how far pitch follows speed, how much wind, and the level.</summary>
    private static readonly (float rumblePitchAt, float rumbleScale, float windGain, float volume)[] Voices =
    [
        (0.30f, 0.60f, 0.9f, 0.35f), // the classic: even rumble
        (0.45f, 0.45f, 0.8f, 0.40f), // heavier, lower
        (0.25f, 0.70f, 1.0f, 0.30f), // light and hissing
        (0.55f, 0.40f, 0.6f, 0.45f), // the locomotive: deep and loud
        (0.30f, 0.50f, 1.0f, 0.25f), // the quiet fast one: mostly wind
        (0.50f, 0.55f, 0.9f, 0.45f), // the dragon: a low roar
    ];

    private readonly List<GameObject> _cars = new();
    private readonly List<TrackCart> _carts = new();
    private readonly List<Characters> _riders = new();

    /// <summary>Coaster number, 1 to 6.</summary>
    public int coasterNumber { get; private set; } = 1;
    public CoasterStyle style { get; private set; } = CoasterStyle.Get(0);
    /// <summary>The cars from the lead car back.</summary>
    public IReadOnlyList<GameObject> cars => _cars;
    /// <summary>The cars' track carts, from the lead car back; none in a train built without physics.</summary>
    public IReadOnlyList<TrackCart> carts => _carts;
    /// <summary>The riders the train was built with.</summary>
    public IReadOnlyList<Characters> riders => _riders;
    public GameObject leadCar => _cars[0];

    /// <summary>
    /// Builds coaster <paramref name="coasterNumber"/> (1 to 6; its look and car count come from
    /// <see cref="CoasterStyle"/>, or <paramref name="carCount"/> when given) with its lead car
    /// <paramref name="distance"/> metres along <paramref name="startPiece"/>, the cars behind on the
    /// pieces before it, all facing along the track. The root object is named "Coaster" + number.
    /// Without <paramref name="physical"/> the cars are only the look and the riders, to be placed by
    /// whoever moves them: no bodies, track carts, couplings or ride sounds.
    /// </summary>
    public static CoasterTrain Create(int coasterNumber, Track startPiece, float distance, Transform? parent = null, int? carCount = null,
        float carMass = DefaultCarMass, bool withRiders = true, bool physical = true)
    {
        ArgumentNullException.ThrowIfNull(startPiece);
        var style = CoasterStyle.Get(coasterNumber - 1);
        int cars = Math.Max(1, carCount ?? style.CarCount);
        var root = new GameObject("Coaster" + coasterNumber);
        if (parent is not null) root.transform.SetParent(parent, false);
        var train = root.AddComponent<CoasterTrain>(t =>
        {
            t.coasterNumber = coasterNumber;
            t.style = style;
        });
        var voice = Voices[style.Index];
        var rumble = SoundLibrary.Load(SoundLibrary.RumbleOf(coasterNumber));
        var wheels = SoundLibrary.Load(SoundLibrary.WheelsOf(coasterNumber));
        var wind = SoundLibrary.Load(SoundLibrary.CartWind);

        Rigidbody? ahead = null;
        for (int i = 0; i < cars; i++)
        {
            var (piece, along) = TrackPoses.Behind(startPiece, distance - i * CoasterCarArt.Pitch);
            var pose = TrackPoses.At(piece, along);
            var car = CoasterCarArt.CreateCar(GameNames.Objects.Car(i + 1), style, lead: i == 0, root.transform);
            car.transform.SetPositionAndRotation(pose.position, pose.rotation);
            train._cars.Add(car);
            if (physical) AddRide(train, car, piece, carMass, voice, rumble, wheels, wind, cars, ref ahead);

            if (!withRiders) continue;
            for (int seat = 0; seat < CoasterCarArt.SeatPositions.Length; seat++)
            {
                if (!RiderSits(i + 1, seat)) continue;
                train._riders.Add(PassengerSpawner.SeatRider(car.transform, seat, seed: coasterNumber * 100 + i * 4 + seat));
            }
        }
        return train;
    }

    /// <summary>What makes a car ride: its box and body, its track cart and coupling, its ride sound and turning wheels.</summary>
    private static void AddRide(CoasterTrain train, GameObject car, Track piece, float carMass,
        (float rumblePitchAt, float rumbleScale, float windGain, float volume) voice, AudioClip? rumble, AudioClip? wheels, AudioClip? wind,
        int cars, ref Rigidbody? ahead)
    {
        car.AddComponent<BoxCollider>(c =>
        {
            c.center = BoxCenter;
            c.size = BoxSize;
        });
        var body = car.AddComponent<Rigidbody>(rb =>
        {
            rb.mass = carMass;
            rb.interpolation = RigidbodyInterpolation.Interpolate;
        });
        var cart = car.AddComponent<TrackCart>(c => c._currentTrack = piece);
        if (ahead is not null) Couple(car, ahead);
        ahead = body;
        car.AddComponent<AudioSource>(a =>
        {
            // every car rolls and sings, so each carries its share of the train's level: a longer train is fuller, not louder
            a.volume = voice.volume * 1.6f / cars;
            a.playOnAwake = false;
            a.outputAudioMixerGroup = Skelvorn.Game.Options.GameOptions.RideGroup;
            // the sound switch covers the ride's rumble and wind too; the mix's pooled sources copy this
            a.mute = StoredSettings.GetInt(GameNames.Keys.Sound, 0) != 0;
        });
        car.AddComponent<TrackCartSound>(s =>
        {
            s.clips.Add(new CartSoundClipInfo
            {
                clip = rumble,
                referenceSpeedPercent = voice.rumblePitchAt,
                speedScale = voice.rumbleScale,
                volumeVsSpeed = new KeyCurve(new Keyframe(0f, 0f), new Keyframe(0.06f, 0.55f), new Keyframe(0.4f, 0.85f), new Keyframe(1f, 1f)),
            });
            // the wheels sing up as the train goes faster
            s.clips.Add(new CartSoundClipInfo
            {
                clip = wheels,
                referenceSpeedPercent = 0.5f,
                speedScale = 0.5f,
                volumeVsSpeed = new KeyCurve(new Keyframe(0f, 0f), new Keyframe(0.1f, 0.2f), new Keyframe(0.5f, 0.55f), new Keyframe(1f, 0.7f)),
            });
            s.clips.Add(new CartSoundClipInfo
            {
                clip = wind,
                referenceSpeedPercent = 0.5f,
                speedScale = 0.4f,
                volumeVsSpeed = new KeyCurve(new Keyframe(0f, 0f), new Keyframe(0.15f, 0.05f * voice.windGain), new Keyframe(0.6f, 0.6f * voice.windGain), new Keyframe(1f, 0.9f * voice.windGain)),
            });
        });
        foreach (var (wheelName, _) in CoasterCarArt.WheelPositions)
            car.transform.Find(wheelName)?.gameObject.AddComponent<WheelSpin>(w => w.wheelRadius = CoasterCarArt.WheelRadius);
        train._carts.Add(cart);
    }

    /// <summary>Repaints the train as coaster <paramref name="number"/>; the cars keep their place, speed and sound.</summary>
    public void Restyle(int number)
    {
        coasterNumber = number;
        style = CoasterStyle.Get(number - 1);
        var wheel = CoasterCarArt.WheelMesh(style);
        for (int i = 0; i < _cars.Count; i++)
        {
            var car = _cars[i];
            if (car.GetComponent<MeshFilter>() is { } body) body.mesh = CoasterCarArt.BodyMesh(style, i == 0);
            foreach (var (wheelName, _) in CoasterCarArt.WheelPositions)
                if (car.transform.Find(wheelName)?.GetComponent<MeshFilter>() is { } wf) wf.mesh = wheel;
        }
    }

    /// <summary>Whether a seat is taken by a rider from the start: not the driver's bench, not the boarding seats.</summary>
    public static bool RiderSits(int carNumber, int seat)
    {
        if (carNumber == 1) return seat >= 2;
        foreach (var (car, s) in BoardingSeats)
            if (car == carNumber && s == seat) return false;
        return true;
    }

    /// <summary>
    /// Couples a car to the one ahead: its front to that car's back at rail height, locked without play
    /// (slack lets the cars run into each other and jerks far harder). Where the curvature changes between
    /// two cars (into and out of bends and hills) the guides and the coupling cannot all be met, and the
    /// coupling gives by up to 7 cm.
    /// </summary>
    internal static void Couple(GameObject car, Rigidbody ahead)
    {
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
        });
    }

    protected override void Start()
    {
        // coupled cars swing into each other's corners on curves: only the couplings join them
        var carColliders = CarColliders();
        for (int i = 0; i < carColliders.Count; i++)
            for (int j = i + 1; j < carColliders.Count; j++)
                Physics.IgnoreCollision(carColliders[i], carColliders[j]);
        foreach (var rider in _riders) LetThrough(rider);
    }

    /// <summary>A figure in the train neither pushes the cars nor is pushed by them (it rides locked, or falls clear).</summary>
    public void LetThrough(Component figure)
    {
        var carColliders = CarColliders();
        foreach (var own in figure.GetComponentsInChildren<Collider>(true))
        {
            if (own.isTrigger) continue;
            foreach (var c in carColliders) Physics.IgnoreCollision(own, c);
        }
    }

    private List<Collider> CarColliders()
    {
        var list = new List<Collider>();
        foreach (var cart in _carts)
            foreach (var c in cart.GetComponents<Collider>())
                if (!c.isTrigger) list.Add(c);
        return list;
    }
}
