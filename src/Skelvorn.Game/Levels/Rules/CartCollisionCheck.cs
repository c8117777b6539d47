/*
 * Start lists the scene's carts once; a collision that passes the name test then marks and reports
 * the loss, and pushes each remaining cart away from the other train once CartTriggerCheck.Wreck
 * has loosened it.
 */
using Skelvorn.Engine;
using Skelvorn.Game;

namespace Corvane.Track;

/// <summary>Fails the level when its cart collides with the other train ("AiCart"); any other collision is only logged.</summary>
public class CartCollisionCheck : Component
{
    public const float ExplosionForce = 2f;
    public const float ExplosionRadius = 20f;
    public const float ExplosionUpwards = 20f;

    public List<TrackCart> allCarts = new();

    protected override void Start() => allCarts = FindObjectsOfType<TrackCart>().ToList();

    protected override void OnCollisionEnter(Collision collision)
    {
        var other = collision.gameObject;
        Debug.Log("name of collistion " + other.name, this);
        if (other.name != GameNames.Objects.OtherTrain) return;
        var gm = GameManager._instance.Exists() ? GameManager._instance : null;
        if (gm is not null) gm.isLevelFailed = true;
        // Must come before the loop: LevelFailed reports UnknownReason itself, to catch a loss not
        // yet named.
        Skelvorn.Game.PlayData.PlayReport.LevelLost(Skelvorn.Game.PlayData.PlayEvents.HitOtherTrain);
        var centre = other.transform.position;
        // The effect sits midway between both origins: x of 10 and 14 gives 12.
        Skelvorn.Game.Levels.RideEffects.Crash((centre + transform.position) * 0.5f, GetComponent<Rigidbody>()?.velocity ?? System.Numerics.Vector3.Zero);
        foreach (var cart in allCarts)
        {
            // The list dates from Start, so a cart may have been destroyed since.
            if (!cart.Exists()) continue;
            var body = CartTriggerCheck.Wreck(cart);
            if (body is not null)
            {
                // OR keeps the constraints already set and leaves turning about Y as it was.
                body.constraints |= RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationZ;
                body.AddExplosionForce(ExplosionForce, centre, ExplosionRadius, ExplosionUpwards);
                body.interpolation = RigidbodyInterpolation.Interpolate;
            }
            gm?.LevelFailed();
        }
    }
}
