using System.Numerics;
using Corvane.Track;
using Skelvorn.Engine;
using Skelvorn.Game.Art;

namespace Skelvorn.Game.Scenes;

/// <summary>
/// The sandbox's stand-in train: the level's train without physics, its cars placed by arc length along the pieces,
/// following each piece's next link (so the junction decides the route). Its speed obeys the pieces'
/// acceleration and brake settings, gravity on slopes, rolling drag and the lift's chain, so it feels
/// like a coaster while staying exactly on the rails and exactly repeatable.
/// </summary>
public sealed class TrackSandboxStandInTrain : TrackSandboxRide
{
    private const float Gravity = 9.81f;
    private const float TrainMass = 2600f;

    private readonly List<(Track piece, float start)> _route = new();
    private float _odometer;
    private float _speed;

    public override float speed => _speed;
    public override Track? currentTrack => _route.Count > 0 ? _route[^1].piece : null;
    public override float odometer => _odometer;

    public override Track? PieceUnder(int car)
    {
        if (_route.Count == 0 || car < 0 || car >= Cars.Count) return null;
        float at = _odometer - car * CoasterCarArt.Pitch;
        for (int i = _route.Count - 1; i > 0; i--)
            if (at >= _route[i].start) return _route[i].piece;
        return _route[0].piece;
    }

    protected override void Awake() => BuildTrain(physical: false);

    protected override void Start()
    {
        base.Start();
        if (startTrack is null) return;
        _route.Clear();
        _route.Add((startTrack, 0f));
        _odometer = startDistance;
        Place();
    }

    protected override void Update()
    {
        var piece = currentTrack;
        if (piece is null) return;
        float dt = Time.deltaTime;
        if (dt <= 0f) return;

        float a = 0f;
        var acc = piece.acceleration;
        var brakes = piece.brakes;
        bool onLift = piece == liftTrack;
        // the pieces' forces are per car; on the lift the chain does the work: the train coasts up until
        // it slows to the chain's pace
        float cars = Math.Max(1, Cars.Count);
        if (!onLift && acc.maxForce > 0f && _speed < acc.targetSpeed)
            a += MathF.Min(acc.maxForce * cars / TrainMass, (acc.targetSpeed - _speed) * 1.5f);
        bool braking = brakes.maxForce > 0f && _speed > brakes.targetSpeed + 0.3f;
        if (braking)
            a -= MathF.Min(brakes.maxForce * cars / TrainMass, (_speed - brakes.targetSpeed) * 2f);

        // slope of the whole train, not just the lead car: a train cresting a hill is pulled by its tail too
        float slope = 0f;
        foreach (var car in Cars) slope += car.transform.forward.Y;
        slope /= Math.Max(1, Cars.Count);
        a -= Gravity * slope;
        a -= 0.015f * Gravity + 0.0006f * _speed * _speed;

        _speed = MathF.Max(0f, _speed + a * dt);
        if (onLift && _speed < LiftSpeed) _speed = LiftSpeed;

        Advance(_speed * dt);
        Place();
        SpinWheels(_speed * dt);
        UpdateRideEffects(onLift, braking);
    }

    private void Advance(float ds)
    {
        _odometer += ds;
        while (true)
        {
            var (piece, start) = _route[^1];
            float length = TrackPoses.Length(piece);
            if (_odometer - start < length) break;
            var next = piece.NextTrack;
            if (next is null)
            {
                // the end of the line: the stand-in stops at the buffer
                _odometer = start + length - 0.01f;
                _speed = 0f;
                break;
            }
            _route.Add((next, start + length));
            if (_route.Count > 24) _route.RemoveAt(0);
        }
    }

    private void Place()
    {
        for (int i = 0; i < Cars.Count; i++)
        {
            var pose = PoseAt(_odometer - i * CoasterCarArt.Pitch);
            Cars[i].transform.SetPositionAndRotation(pose.position, pose.rotation);
        }
    }

    /// <summary>Turns the wheels by the distance rolled this frame.</summary>
    private void SpinWheels(float distance)
    {
        float spin = distance / CoasterCarArt.WheelRadius * Mathx.Rad2Deg;
        if (spin == 0f) return;
        var q = Quat.Euler(spin, 0, 0);
        for (int i = 0; i < Cars.Count; i++)
            foreach (var (wheelName, _) in CoasterCarArt.WheelPositions)
                if (Cars[i].transform.Find(wheelName) is { } wheel) wheel.localRotation *= q;
    }

    /// <summary>World pose at a point of the route, walking back over earlier pieces as needed.</summary>
    private SimpleTransform PoseAt(float at)
    {
        while (at < _route[0].start)
        {
            // a car behind everything seen so far: extend the route backwards
            var prev = _route[0].piece.PrevTrack;
            if (prev is null) { at = _route[0].start; break; }
            _route.Insert(0, (prev, _route[0].start - TrackPoses.Length(prev)));
        }
        for (int i = _route.Count - 1; i > 0; i--)
            if (at >= _route[i].start) return TrackPoses.At(_route[i].piece, at - _route[i].start);
        return TrackPoses.At(_route[0].piece, at - _route[0].start);
    }
}
