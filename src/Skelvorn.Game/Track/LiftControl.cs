using System.Collections;
using System.Globalization;
using System.Numerics;
using Skelvorn.Engine;

namespace Corvane.Track;

/// <summary>
/// Runs a lift: <see cref="liftedTrack"/> rides on <see cref="lifterCart"/>, which drives along its own
/// lifter track between the height of <see cref="feedInTrack"/>'s end and <see cref="feedOutTrack"/>'s
/// start. At the bottom the lift takes in one cart, carries it up, lets it roll off, and goes back down.
/// </summary>
/// <remarks>
/// States, in a fixed cycle: TravelToBottom, WaitForCart, TravelToTop, WaitForCartToLeave. All of it is
/// done through the pieces' speed records and links; the lifter track must not be a closed ring.
/// </remarks>
public class LiftControl : Component
{
    /// <summary>Force limit of every speed the lift sets.</summary>
    public const float DriveForce = 1000f;
    /// <summary>A lift within this height of its target counts as aligned.</summary>
    public const float AlignTolerance = 0.1f;

    public Track? feedInTrack;
    public Track? feedOutTrack;
    public Track? liftedTrack;
    /// <summary>The cart that carries the lifted piece along the lifter track.</summary>
    public TrackCart? lifterCart;
    /// <summary>The cart on the lifted piece, from its arrival until it has rolled off.</summary>
    public TrackCart? passengerCart;
    /// <summary>Travel speed of the lift and feed speed of carts onto and off it.</summary>
    public float liftSpeed = 4f;
    /// <summary>The state to run next.</summary>
    public Func<IEnumerator>? stateAction;

    // Each piece the lift drives gets its own pair of records, rewritten in place from then on.
    private readonly Dictionary<Track, (SpeedAndForce accel, SpeedAndForce brakes)> _records = new();
    private readonly List<Track> _lifterTracks = new();
    private Action<TrackCart>? _enterHandler;
    private Action<TrackCart>? _leaveHandler;

    /// <summary>
    /// The lifter cart's piece, then its next pieces in order, then its previous pieces in order. A
    /// ring would never end, so a piece met a second time ends the walk.
    /// </summary>
    public IEnumerable<Track> lifterTracks
    {
        get
        {
            var list = new List<Track>();
            CollectLifterTracks(list);
            return list;
        }
    }

    /// <summary>Drives a piece at <paramref name="speed"/>: forward for positive, backward for negative, braking to it either way.</summary>
    public void SetTrackSpeed(Track? piece, float speed)
    {
        if (!piece.Exists()) return;
        if (!_records.TryGetValue(piece, out var rec))
        {
            rec = (new SpeedAndForce(), new SpeedAndForce());
            _records[piece] = rec;
        }
        rec.accel.targetSpeed = MathF.Abs(speed);
        rec.accel.maxForce = DriveForce;
        rec.accel.direction = speed > 0f ? ActDirection.Forward : ActDirection.Backward;
        rec.brakes.targetSpeed = MathF.Abs(speed);
        rec.brakes.maxForce = DriveForce;
        rec.brakes.direction = ActDirection.Both;
        piece.acceleration = rec.accel;
        piece.brakes = rec.brakes;
    }

    /// <summary>Drives the lifter cart: up for positive speeds, down for negative.</summary>
    public void SetLiferSpeed(float speed)
    {
        CollectLifterTracks(_lifterTracks);
        foreach (var piece in _lifterTracks) SetTrackSpeed(piece, speed);
    }

    /// <summary>Drives the lifter towards a height <paramref name="deltaHeight"/> away, slowing as it nears.</summary>
    public void SetLifterToMove(float deltaHeight) => SetLiferSpeed(ApproachSpeed(deltaHeight, liftSpeed));

    /// <summary>Full speed, halved within 1 unit of the target and halved again within 0.25; signed like <paramref name="deltaHeight"/>.</summary>
    public static float ApproachSpeed(float deltaHeight, float liftSpeed)
    {
        float s = liftSpeed;
        float d = MathF.Abs(deltaHeight);
        if (d < 1f) s *= 0.5f;
        if (d < 0.25f) s *= 0.5f;
        return deltaHeight >= 0f ? s : -s;
    }

    protected override void Start()
    {
        stateAction = TravelToBottom;
        SetTrackSpeed(feedInTrack, 0f);
        StartCoroutine(RunLogic());
    }

    protected override void OnDestroy() => Unsubscribe();

    private IEnumerator RunLogic()
    {
        while (stateAction is not null)
        {
            int frame = Time.frameCount;
            yield return stateAction();
            // A state that ended without waiting would spin the loop within one frame.
            if (Time.frameCount == frame) yield return null;
        }
    }

    private IEnumerator TravelToX(Vector3 position)
    {
        Debug.Log("Travelling to " + Format(position), this);
        if (feedInTrack.Exists()) feedInTrack.NextTrack = null;
        if (feedOutTrack.Exists()) feedOutTrack.PrevTrack = null;
        if (liftedTrack.Exists())
        {
            liftedTrack.NextTrack = null;
            liftedTrack.PrevTrack = null;
        }
        float targetHeight = position.Y;
        while (liftedTrack.Exists())
        {
            float h = liftedTrack.transform.position.Y;
            SetLifterToMove(targetHeight - h);
            yield return null;
            if (MathF.Abs(targetHeight - h) <= AlignTolerance)
            {
                Debug.Log("Tracks aligned", this);
                SetLiferSpeed(0f);
                yield break;
            }
        }
    }

    private IEnumerator TravelToBottom()
    {
        if (!RequirePieces()) yield break;
        yield return TravelToX(feedInTrack!.TrackAbsoluteEnd.position);
        feedInTrack.NextTrack = liftedTrack;
        liftedTrack!.PrevTrack = feedInTrack;
        SetTrackSpeed(feedInTrack, liftSpeed);
        stateAction = WaitForCart;
    }

    private IEnumerator WaitForCart()
    {
        if (!RequirePieces()) yield break;
        var lifted = liftedTrack!;
        passengerCart = null;
        SetTrackSpeed(lifted, liftSpeed);
        Debug.Log("Waiting for cart", this);
        _enterHandler = cart =>
        {
            Debug.Log("Cart arrived, waiting for centering", this);
            passengerCart = cart;
        };
        lifted.onCartEnter += _enterHandler;
        while (passengerCart is null) yield return null;
        Unsubscribe();
        // Hold it only once it is past the middle, so it sits on the lift as a whole.
        while (passengerCart.Exists() && lifted.IsStartNearest(passengerCart.transform.position)) yield return null;
        SetTrackSpeed(lifted, 0f);
        SetTrackSpeed(feedInTrack, 0f);
        Debug.Log("Cart in place", this);
        stateAction = TravelToTop;
    }

    private IEnumerator TravelToTop()
    {
        if (!RequirePieces()) yield break;
        yield return TravelToX(feedOutTrack!.TrackAbsoluteStart.position);
        feedOutTrack.PrevTrack = liftedTrack;
        liftedTrack!.NextTrack = feedOutTrack;
        stateAction = WaitForCartToLeave;
    }

    private IEnumerator WaitForCartToLeave()
    {
        if (!RequirePieces()) yield break;
        var lifted = liftedTrack!;
        SetTrackSpeed(lifted, liftSpeed);
        Debug.Log("Waiting for cart to leave", this);
        _leaveHandler = cart =>
        {
            if (cart == passengerCart) passengerCart = null;
        };
        lifted.onCartLeave += _leaveHandler;
        // A passenger destroyed on the lift is gone as well.
        while (passengerCart.Exists()) yield return null;
        passengerCart = null;
        Unsubscribe();
        SetTrackSpeed(lifted, 0f);
        Debug.Log("Cart is gone", this);
        stateAction = TravelToBottom;
    }

    private void Unsubscribe()
    {
        if (liftedTrack is not null)
        {
            if (_enterHandler is not null) liftedTrack.onCartEnter -= _enterHandler;
            if (_leaveHandler is not null) liftedTrack.onCartLeave -= _leaveHandler;
        }
        _enterHandler = null;
        _leaveHandler = null;
    }

    private void CollectLifterTracks(List<Track> list)
    {
        list.Clear();
        var current = lifterCart.Exists() ? lifterCart.CurrentTrack : null;
        if (!current.Exists()) return;
        list.Add(current);
        for (var t = current.NextTrack; t is not null && !list.Contains(t); t = t.NextTrack) list.Add(t);
        for (var t = current.PrevTrack; t is not null && !list.Contains(t); t = t.PrevTrack) list.Add(t);
    }

    private bool RequirePieces()
    {
        if (feedInTrack.Exists() && feedOutTrack.Exists() && liftedTrack.Exists()) return true;
        Debug.LogError("LiftControl needs its feed-in, feed-out and lifted pieces; the lift stops.", this);
        stateAction = null;
        return false;
    }

    private static string Format(Vector3 v) =>
        string.Format(CultureInfo.InvariantCulture, "({0:F2}, {1:F2}, {2:F2})", v.X, v.Y, v.Z);
}
