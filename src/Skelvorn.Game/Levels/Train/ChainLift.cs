using Corvane.Track;
using Skelvorn.Engine;

namespace Skelvorn.Game.Levels;

/// <summary>
/// A chain lift: every car on its pieces is hauled (and held) at the chain's speed, whatever the speed
/// lever sets. The speed control writes the lever's target into whatever record a piece holds, so the
/// chain puts its own back after every frame's update.
/// </summary>
public sealed class ChainLift : Component
{
    public List<Track> pieces = new();
    public float speed = 6f;
    public float force = 9000f;

    private readonly SpeedAndForce _pull = new();
    private readonly SpeedAndForce _hold = new();

    protected override void Start() => Apply();

    protected override void LateUpdate() => Apply();

    private void Apply()
    {
        _pull.targetSpeed = speed;
        _pull.maxForce = force;
        _pull.direction = ActDirection.Forward;
        _hold.targetSpeed = speed;
        _hold.maxForce = force;
        _hold.direction = ActDirection.Both;
        foreach (var piece in pieces)
        {
            if (!piece.Exists()) continue;
            piece.acceleration = _pull;
            piece.brakes = _hold;
        }
    }
}
