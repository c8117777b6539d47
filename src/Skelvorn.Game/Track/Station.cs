using System.Collections;
using Skelvorn.Engine;

namespace Corvane.Track;

/// <summary>
/// Turns the track piece on the same object into a station: a listed cart that rolls onto it is braked
/// to a stop, held for <see cref="waitTime"/> and sent off with <see cref="startingForce"/>. It works only
/// by swapping the piece's acceleration and brakes records; the cart applies them.
/// </summary>
/// <remarks>
/// For one cart the events come as Arriving, Arrived, Leaving, Left. A cart that drives off before it
/// stops gives Arriving then Left; <see cref="Send"/> while it brakes gives Arriving, Leaving, Left.
/// </remarks>
public class Station : Component
{
    /// <summary>Seconds to hold a stopped cart; negative holds it until <see cref="Send"/>.</summary>
    public float waitTime = 5f;
    /// <summary>Carts this station handles; when several are on the piece, the first listed wins.</summary>
    public TrackCart?[] cartsToStop = Array.Empty<TrackCart?>();
    /// <summary>Put on the piece as its acceleration when a cart is sent. Shared, not copied.</summary>
    public SpeedAndForce startingForce = new(10f, 5f, ActDirection.Forward);
    /// <summary>Put on the piece as its brakes while the station waits for a cart. Shared, not copied.</summary>
    public SpeedAndForce stoppingForce = new(0f, 10f, ActDirection.Both);
    /// <summary>A cart counts as stopped once its speed minus this is at most the stopping target.</summary>
    public float speedTolerance = 0.01f;
    public Track? track;
    /// <summary>The cart being handled, from arrival until it is off the piece.</summary>
    public TrackCart? currentCart;
    /// <summary>Physics time when holding began; +∞ while holding until sent.</summary>
    public float waitStartTime;

    /// <summary>From arrival until the cart is sent.</summary>
    public bool holdCart;

    private readonly WaitForFixedUpdate fixedWait = new();
    // The routine of the phase the station is in.
    private Coroutine? _phase;

    /// <summary>A listed cart entered the piece; braking starts.</summary>
    public event Action<TrackCart> onCartArriving = delegate { };
    /// <summary>The cart has stopped; holding starts.</summary>
    public event Action<TrackCart> onCartArrived = delegate { };
    /// <summary>The cart is being sent; none when <see cref="Send"/> was called with no cart.</summary>
    public event Action<TrackCart?> onCartLeaving = delegate { };
    /// <summary>The cart is no longer on the piece; none after a send with no cart.</summary>
    public event Action<TrackCart?> onCartLeft = delegate { };

    /// <summary>Sends the current cart now, cutting short its braking or holding.</summary>
    public void Send()
    {
        holdCart = false;
        onCartLeaving(currentCart);
        Enter(StartTheCart());
    }

    protected override void Start()
    {
        track = GetComponent<Track>();
        if (track is null) Debug.LogError("Station has no Track on its object; it cannot stop carts.", this);
        Enter(WaitForCart());
    }

    /// <summary>
    /// Moves to the phase <paramref name="routine"/> runs. The braking or holding routine a send cuts
    /// short would end on its next check anyway; stopping it at once keeps it from also reporting the
    /// cart's departure when that happens in the same step.
    /// </summary>
    private void Enter(IEnumerator routine)
    {
        StopCoroutine(_phase);
        _phase = null;
        var co = StartCoroutine(routine);
        // Its first step may already have moved on to a further phase.
        _phase ??= co;
    }

    /// <summary>True while the current cart rides the station's piece; otherwise reports it gone.</summary>
    private bool VerifyCart()
    {
        if (currentCart.Exists() && track is not null && currentCart.CurrentTrack == track) return true;
        var cart = currentCart;
        currentCart = null;
        onCartLeft(cart);
        return false;
    }

    private IEnumerator WaitForCart()
    {
        if (track is not null)
        {
            track.acceleration = new SpeedAndForce();
            track.brakes = stoppingForce;
        }
        while (true)
        {
            if (currentCart is not null) yield break;
            var cart = FirstListedCartOnPiece();
            if (cart is not null)
            {
                currentCart = cart;
                holdCart = true;
                onCartArriving(cart);
                // A handler may already have sent the cart on; braking would then cut the send short.
                if (holdCart) Enter(StopTheCart());
                yield break;
            }
            yield return fixedWait;
        }
    }

    private IEnumerator StopTheCart()
    {
        var body = currentCart.Exists() ? currentCart.GetComponent<Rigidbody>() : null;
        while (VerifyCart() && Speed(body) - speedTolerance > stoppingForce.targetSpeed && holdCart)
            yield return fixedWait;
        if (!holdCart) yield break;
        Enter(currentCart.Exists() ? WaitForLoading() : WaitForCart());
    }

    private IEnumerator WaitForLoading()
    {
        onCartArrived(currentCart!);
        waitStartTime = waitTime < 0f ? float.PositiveInfinity : Time.fixedTime;
        while (VerifyCart() && Time.fixedTime - waitStartTime < MathF.Max(waitTime, 0f) && holdCart)
            yield return fixedWait;
        if (!holdCart) yield break;
        if (currentCart.Exists()) Send();
        else Enter(WaitForCart());
    }

    private IEnumerator StartTheCart()
    {
        if (track is not null)
        {
            track.acceleration = startingForce;
            track.brakes = new SpeedAndForce();
        }
        while (VerifyCart()) yield return fixedWait;
        Enter(WaitForCart());
    }

    private TrackCart? FirstListedCartOnPiece()
    {
        if (track is null || cartsToStop is null) return null;
        foreach (var cart in cartsToStop)
        {
            // A destroyed cart rides nothing.
            if (cart.Exists() && cart.CurrentTrack == track) return cart;
        }
        return null;
    }

    private static float Speed(Rigidbody? body) => body.Exists() ? body.velocity.Length() : 0f;
}
