/*
 * Rolls the wheel a little each frame, using the cart that Start finds among its parents; without
 * one it stays still.
 */
using Skelvorn.Engine;

namespace Corvane.Track;

/// <summary>Turns a wheel model by the distance its cart travels along the track.</summary>
public class WheelSpin : Component
{
    public float wheelRadius = 0.25f;
    public TrackCart? cart;
    public Rigidbody? rb;

    protected override void Start()
    {
        cart = GetComponentInParent<TrackCart>();
        if (cart is null)
        {
            Debug.LogWarning("No parent TrackCart, cannot spin wheels", this);
            return;
        }
        rb = cart.GetComponent<Rigidbody>();
    }

    protected override void Update()
    {
        if (cart is null || cart.destroyed || cart.CurrentTrack is null || wheelRadius <= 0f) return;
        var ct = cart.transform;
        float s = System.Numerics.Vector3.Dot(cart.GetVelocityOnTrack(null), ct.forward);
        // Distance over circumference gives turns: 0.2 units at radius 0.25 is about 0.127 turn,
        // or 46 degrees; moving backwards makes the angle negative.
        float angle = Time.deltaTime * s / (2f * MathF.PI * wheelRadius) * 360f;
        transform.rotation = Quat.AngleAxis(angle, ct.right) * transform.rotation;
    }
}
