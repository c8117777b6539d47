using Corvane.Track;
using Skelvorn.Engine;

namespace Skelvorn.Game.Scenes;

/// <summary>
/// Works the sandbox's <see cref="Station"/> for a whole train. The station stops, holds and sends the
/// lead car; the cars behind follow on their couplings. Two things make that work for a train:
/// <list type="bullet">
/// <item>Once the lead car is off the platform the station puts its stopping brakes back on and would
/// stop the cars still on it, so they stay off until the last car has cleared the piece.</item>
/// <item>The speed control writes the slider's target into every record on its course, the station's
/// too; the station's own targets go back on after every frame's update.</item>
/// </list>
/// It also tells the on-screen display what the station is doing.
/// </summary>
public sealed class TrackSandboxStationStop : Component
{
    public enum Phase { Waiting, Braking, Boarding, Departing, RanThrough }

    /// <summary>Seconds the display says so after a train has run through the station.</summary>
    public const float RanThroughNotice = 3f;

    public TrackSandboxPhysicalTrain? train;

    private Station? _station;
    private Track? _track;
    private float _stoppingForce;
    private float _stoppingTarget;
    private float _startingTarget;
    private bool _clearing;
    private float _ranThroughAt = float.NegativeInfinity;

    public Station? station => _station;
    private Phase _phase;

    /// <summary>What the station is doing; <see cref="Phase.RanThrough"/> for a while after a train too fast to stop went through.</summary>
    public Phase phase => _phase == Phase.Waiting && Time.time - _ranThroughAt < RanThroughNotice ? Phase.RanThrough : _phase;

    /// <summary>Seconds of boarding left; 0 outside boarding.</summary>
    public float boardingLeft =>
        _phase == Phase.Boarding && _station is not null
            ? MathF.Max(0f, _station.waitTime - (Time.fixedTime - _station.waitStartTime))
            : 0f;

    /// <summary>The station's brakes are held off while the train's tail clears the platform.</summary>
    public bool clearing => _clearing;

    protected override void Awake()
    {
        _station = GetComponent<Station>();
        _track = GetComponent<Track>();
        if (_station is null || _track is null)
        {
            Debug.LogError($"TrackSandboxStationStop on '{name}' needs a Station and its Track on the same object.");
            return;
        }
        _stoppingForce = _station.stoppingForce.maxForce;
        _stoppingTarget = _station.stoppingForce.targetSpeed;
        _startingTarget = _station.startingForce.targetSpeed;
        _station.onCartArriving += _ => _phase = Phase.Braking;
        _station.onCartArrived += _ => _phase = Phase.Boarding;
        _station.onCartLeaving += _ => _phase = Phase.Departing;
        _station.onCartLeft += OnLeadLeft;
        _track.onCartLeave += OnCartLeavesPiece;
    }

    protected override void Start()
    {
        var lead = train is not null && train.carts.Count > 0 ? train.carts[0] : null;
        if (_station is not null && lead is not null) _station.cartsToStop = [lead];
    }

    protected override void OnDestroy()
    {
        if (_station is not null) _station.onCartLeft -= OnLeadLeft;
        if (_track is not null) _track.onCartLeave -= OnCartLeavesPiece;
    }

    protected override void LateUpdate()
    {
        if (_station is null) return;
        _station.stoppingForce.targetSpeed = _stoppingTarget;
        _station.startingForce.targetSpeed = _startingTarget;
    }

    private void OnLeadLeft(TrackCart? lead)
    {
        // off the platform while still braking: too fast for the brakes to stop it there
        if (_phase == Phase.Braking) _ranThroughAt = Time.time;
        _phase = Phase.Waiting;
        if (_station is null || !AnyCarOnPiece(except: lead)) return;
        _clearing = true;
        _station.stoppingForce.maxForce = 0f;
    }

    private void OnCartLeavesPiece(TrackCart cart)
    {
        // the leaving car still names this piece while the event runs
        if (!_clearing || _station is null || AnyCarOnPiece(except: cart)) return;
        _clearing = false;
        _station.stoppingForce.maxForce = _stoppingForce;
    }

    private bool AnyCarOnPiece(TrackCart? except)
    {
        if (train is null) return false;
        var carts = train.carts;
        for (int i = 0; i < carts.Count; i++)
            if (carts[i] != except && carts[i].CurrentTrack == _track) return true;
        return false;
    }
}
