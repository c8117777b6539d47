using Skelvorn.Engine;

namespace Corvane.Track;

/// <summary>
/// Holds <see cref="cartsToFreeze"/> still (kinematic) from the first frame until <see cref="unlockCar"/>
/// rides <see cref="unlockPoint"/>, then lets physics move them again and disables itself.
/// </summary>
public class CartFreezer : Component
{
    public TrackCart?[] cartsToFreeze = Array.Empty<TrackCart?>();
    /// <summary>The cart whose arrival releases the others.</summary>
    public TrackCart? unlockCar;
    /// <summary>The piece where the release happens.</summary>
    public Track? unlockPoint;

    protected override void Start() => SetKinematic(true);

    protected override void Update()
    {
        if (!unlockCar.Exists() || !unlockPoint.Exists() || unlockCar.CurrentTrack != unlockPoint) return;
        SetKinematic(false);
        enabled = false;
    }

    private void SetKinematic(bool kinematic)
    {
        if (cartsToFreeze is null) return;
        foreach (var cart in cartsToFreeze)
        {
            var body = cart.Exists() ? cart.GetComponent<Rigidbody>() : null;
            if (body is not null) body.isKinematic = kinematic;
        }
    }
}
