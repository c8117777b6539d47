using Skelvorn.Engine;

namespace Corvane.Track;

/// <summary>
/// Watches the coupling joint on its own cart: once it has broken (or gone), the train is wrecked and the
/// level fails. Handled once; it never re-arms.
/// </summary>
public class CartJointCheck : Component
{
    public List<TrackCart> allCarts = new();
    public bool gameIsRunning;

    protected override void Start()
    {
        allCarts = FindObjectsOfType<TrackCart>().ToList();
        gameIsRunning = true;
    }

    protected override void Update()
    {
        if (!gameIsRunning || HasCoupling()) return;
        Debug.Log("failed", this);
        gameIsRunning = false;
        CartTriggerCheck.PlayEffect(3);
        Skelvorn.Game.Levels.RideEffects.Crash(transform.position, GetComponent<Rigidbody>()?.velocity ?? System.Numerics.Vector3.Zero);
        Debug.Log("crashed", this);
        Skelvorn.Game.PlayData.PlayReport.LevelLost(Skelvorn.Game.PlayData.PlayEvents.CouplingBroke);
        if (GameManager._instance.Exists()) GameManager._instance!.LevelFailed();
        foreach (var cart in allCarts)
        {
            if (!cart.Exists()) continue;
            CartTriggerCheck.Wreck(cart);
            CameraShots.CrashCam();
        }
    }

    // looked at every frame, so without building a list: a car carries one coupling
    private bool HasCoupling() => GetComponent<ConfigurableJoint>().Exists();
}
