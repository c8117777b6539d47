using System.Numerics;
using Corvane.Track;
using Skelvorn.Engine;
using Skelvorn.Game.Art;

namespace Skelvorn.Game.Scenes;

/// <summary>
/// The sandbox's physical train: every car a rigid body riding the pieces on a <see cref="TrackCart"/>,
/// pushed and braked by the pieces' settings like the game's trains. The cars are not coupled: each one
/// holds the same target speed, so they keep their spacing, and they do not collide with each other.
/// </summary>
public sealed class TrackSandboxCartTrain : TrackSandboxRide
{
    public float carMass = 650f;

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

    protected override void Awake()
    {
        BuildCars();
        if (startTrack is null) return;
        // cars behind the lead car start on the pieces behind it
        for (int i = 0; i < Cars.Count; i++)
        {
            var (piece, along) = Behind(startTrack, startDistance - i * CoasterCarArt.Pitch);
            var pose = PoseOnPiece(piece, along);
            var car = Cars[i];
            car.transform.SetPositionAndRotation(pose.position, pose.rotation);
            car.AddComponent<BoxCollider>(c =>
            {
                c.center = new Vector3(0, CoasterCarArt.FloorHeight + 0.35f, 0);
                c.size = new Vector3(CoasterCarArt.Width, 0.8f, CoasterCarArt.Length);
            });
            car.AddComponent<Rigidbody>(rb =>
            {
                rb.mass = carMass;
                rb.interpolation = RigidbodyInterpolation.Interpolate;
            });
            _carts.Add(car.AddComponent<TrackCart>(c => c._currentTrack = piece));
        }
    }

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
        float ds = v * Time.deltaTime;
        _odometer += ds;
        SpinWheels(ds);
        var piece = currentTrack;
        bool braking = piece is not null && piece.brakes.maxForce > 0f && v > piece.brakes.targetSpeed + 0.3f;
        UpdateRideEffects(piece is not null && piece == liftTrack, braking);
    }
}
