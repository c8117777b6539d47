using Corvane.Track;
using Skelvorn.Engine;

namespace Skelvorn.Game.Scenes;

/// <summary>
/// The sandbox's physical train: the level's <see cref="CoasterTrain"/>, every car a rigid body riding
/// the pieces on a <see cref="TrackCart"/>, coupled to the car ahead, pushed and braked by the pieces'
/// records, with its own ride sound and turning wheels.
/// </summary>
public sealed class TrackSandboxPhysicalTrain : TrackSandboxRide
{
    private float _odometer;

    public IReadOnlyList<TrackCart> carts => train is null ? [] : train.carts;

    public override float speed
    {
        get
        {
            var lead = carts.Count > 0 ? carts[0] : null;
            return lead is null || lead.cartRB is null ? 0f : lead.GetVelocityOnTrack().Length();
        }
    }

    public override Track? currentTrack => carts.Count > 0 ? carts[0].currentTrack : null;
    public override float odometer => _odometer;
    public override Track? PieceUnder(int car) => car >= 0 && car < carts.Count ? carts[car].currentTrack : null;

    // the cars' own ride sound mixes the rumble and the wind
    protected override bool MixesRideLoops => false;

    protected override void Awake() => BuildTrain(physical: true);

    protected override void Update()
    {
        float v = speed;
        _odometer += v * Time.deltaTime;
        var piece = currentTrack;
        bool braking = piece is not null && piece.brakes.maxForce > 0f && v > piece.brakes.targetSpeed + 0.3f;
        UpdateRideEffects(piece is not null && piece == liftTrack, braking);
    }
}
