using Skelvorn.Engine;

namespace Corvane.Track;

/// <summary>
/// A force that drives a cart towards a speed along the track. Pieces carry one for acceleration and
/// one for brakes; game code steers carts by rewriting them. A copied object gets a record of its own.
/// </summary>
public class SpeedAndForce : ICopiedOnInstantiate
{
    /// <summary>Speed along the track, in units per second, the force drives towards.</summary>
    public float targetSpeed;
    /// <summary>Largest force applied; 0 switches the setting off.</summary>
    public float maxForce;
    public ActDirection direction = ActDirection.Both;

    public SpeedAndForce() { }

    public SpeedAndForce(float targetSpeed, float maxForce, ActDirection direction = ActDirection.Both)
    {
        this.targetSpeed = targetSpeed;
        this.maxForce = maxForce;
        this.direction = direction;
    }

    /// <summary>
    /// +1 to push forward, −1 to push backward, 0 when inactive, for a cart moving at
    /// <paramref name="forwardSpeed"/> along the piece's forward direction. A cart at rest counts as
    /// moving forward.
    /// </summary>
    public int IsActive(float forwardSpeed)
    {
        if (maxForce == 0f) return 0;
        return direction switch
        {
            ActDirection.Both => forwardSpeed + 0.001f < 0f ? -1 : 1,
            ActDirection.Forward => forwardSpeed + 0.001f >= 0f ? 1 : 0,
            ActDirection.Backward => forwardSpeed - 0.001f <= 0f ? -1 : 0,
            _ => 0,
        };
    }

    public SpeedAndForce Clone() => new(targetSpeed, maxForce, direction);

    object ICopiedOnInstantiate.CopyForClone() => Clone();

    public override string ToString() => $"{direction} {targetSpeed} u/s, up to {maxForce}";
}
