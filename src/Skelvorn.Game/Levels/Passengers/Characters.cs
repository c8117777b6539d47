using System.Numerics;
using Skelvorn.Engine;
using Skelvorn.Game.Art;
using Skelvorn.Game;

/// <summary>
/// A passenger figure (with an animator, a collider and a kinematic rigid body). Seated riders come
/// with the train; a station character waits on the platform until <see cref="ActivateStationCharacters"/>
/// (the "station1" zone) makes it a child of its cart, walks it to <see cref="target"/>, and sits it
/// down when it walks into the volume named <see cref="currentTargetPos"/>. Riders react to the ride's
/// marker volumes with animations and are thrown out by <see cref="ThrowOut"/> when the train crashes.
/// Built by <see cref="PassengerSpawner"/>.
/// </summary>
public class Characters : Component
{
    /// <summary>Where a station character walks to: the boarding point in its seat, a child of its cart.</summary>
    public Transform? target;
    public bool isWalking;
    /// <summary>Seated: settling into the seat, then riding.</summary>
    public bool isEntered;
    /// <summary>Walking speed (m/s) and settling rate (1/s).</summary>
    public float speed = 1.5f;
    /// <summary>Name of the trigger volume that marks arrival at the seat.</summary>
    public string currentTargetPos = "";
    public Animator? anim;
    public bool isStationCharacter;
    /// <summary>Name of the cart object the figure rides in.</summary>
    public string currentCart = "";
    /// <summary>Seated height in the cart's local space.</summary>
    public float currentYpos;
    /// <summary>Last random idle choice (1 or 2).</summary>
    public int idleRandom;

    private const float SettledHeight = 0.002f;
    private const float SettledAngle = 0.5f;

    private static readonly Random IdleChoice = new();

    // taken from the figure when it starts, or when it is told to board before its first frame
    private Animator? Anim => anim ??= GetComponent<PassengerPoser>()?.animator ?? GetComponent<Animator>();

    protected override void Start()
    {
        if (!isStationCharacter) Anim?.SetTrigger("walking");
    }

    /// <summary>The train has stopped at the station: board it.</summary>
    public void ActivateStationCharacters()
    {
        var cart = GameObject.Find(currentCart);
        if (cart is null)
        {
            Debug.LogWarning($"{name}: there is no cart named '{currentCart}' to board.", this);
            return;
        }
        transform.SetParent(cart.transform, true);
        // walking into its seat, a passenger must not shove the train
        cart.GetComponentInParent<CoasterTrain>()?.LetThrough(this);
        // the level holds every coaster's train; the boarding point of the one that runs has the same name
        if (target is not null && !target.gameObject.activeInHierarchy && cart.transform.Find(target.name) is { } own) target = own;
        isWalking = true;
        Anim?.SetTrigger("walking");
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        if (isWalking && target is not null)
        {
            var pos = transform.position;
            var goal = target.position;
            var flat = new Vector3(goal.X - pos.X, 0f, goal.Z - pos.Z);
            if (flat.LengthSquared() > 1e-6f) transform.rotation = Quat.LookRotation(flat);
            transform.position = Vec3.MoveTowards(pos, goal, speed * dt);
        }
        // settling only means something in a seat: a figure thrown out is the physics' business
        if (isEntered && transform.parent is not null) Settle(dt);
    }

    private void Settle(float dt)
    {
        var lp = transform.localPosition;
        var lr = transform.localRotation;
        if (MathF.Abs(lp.Y - currentYpos) < SettledHeight && Quat.Angle(lr, Quaternion.Identity) < SettledAngle) return;
        float t = Mathx.Clamp01(speed * dt);
        float y = Mathx.Lerp(lp.Y, currentYpos, t);
        var rot = Quat.Lerp(lr, Quaternion.Identity, speed * dt);
        // settled, it stops touching its transform: the last of an ever-slower turn would only cost a body
        // move every physics step
        if (MathF.Abs(y - currentYpos) < SettledHeight) y = currentYpos;
        if (Quat.Angle(rot, Quaternion.Identity) < SettledAngle) rot = Quaternion.Identity;
        transform.SetLocalPositionAndRotation(new Vector3(lp.X, y, lp.Z), rot);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        string volume = other.gameObject.name;
        if (volume == currentTargetPos && isWalking)
        {
            Debug.Log("reached", this);
            isWalking = false;
            isEntered = true;
            Anim?.SetTrigger("enter");
            if (GetComponent<Rigidbody>() is { } rb) rb.constraints = RigidbodyConstraints.FreezeAll;
        }
        if (volume == "idleLoopTrigger")
        {
            idleRandom = IdleChoice.Next(1, 3);
            Anim?.SetTrigger(idleRandom == 1 ? "idle2" : "idle3");
        }
        if (volume == GameNames.Zones.IdleNonLoop)
        {
            Anim?.ResetTrigger("excited1");
            Anim?.SetTrigger("idle");
        }
        if (volume == GameNames.Zones.ExitedOnUpwards) Anim?.SetTrigger("excited1");
        if (volume == GameNames.Zones.ExitedDownUpwards) Anim?.SetTrigger("excited2");
    }

    /// <summary>
    /// The train has crashed: the figure goes limp ("die"), leaves its cart and falls under gravity,
    /// keeping the speed it had in the cart, so it flies out of a fast train instead of stopping dead.
    /// </summary>
    public void ThrowOut()
    {
        var carried = Vector3.Zero;
        var cartBody = transform.parent?.GetComponentInParent<Rigidbody>();
        if (cartBody is not null && !cartBody.isKinematic) carried = cartBody.GetPointVelocity(transform.position);
        isWalking = false;
        isEntered = false;
        Anim?.SetTrigger("die");
        transform.SetParent(null, true);
        if (GetComponent<Rigidbody>() is { } rb)
        {
            rb.useGravity = true;
            rb.isKinematic = false;
            rb.constraints = RigidbodyConstraints.None;
            rb.interpolation = RigidbodyInterpolation.Interpolate;
            // as a change of velocity: the body is rebuilt for its new place in the hierarchy before the step
            rb.AddForce(carried, ForceMode.VelocityChange);
            rb.WakeUp();
        }
    }

    /// <summary><see cref="ThrowOut"/>, then pushed away from an explosion (see <see cref="Rigidbody.AddExplosionForce"/>).</summary>
    public void ThrowOut(Vector3 explosionPosition, float explosionForce, float radius, float upwardsModifier, ForceMode mode = ForceMode.Force)
    {
        ThrowOut();
        GetComponent<Rigidbody>()?.AddExplosionForce(explosionForce, explosionPosition, radius, upwardsModifier, mode);
    }
}
