using Corvane.Track;
using Skelvorn.Engine;

namespace Skelvorn.Game.Levels;

/// <summary>
/// Pieces that keep their own pace instead of the speed lever's: a chain lift hauls (and holds) every
/// car on them at the chain's speed, whatever the lever sets; with <see cref="leverPiece"/> they are a
/// brake run that slows a train to the lever's speed and never drives it on. The speed control writes
/// the lever's target into whatever record a piece holds, so the pace goes back on after every frame's
/// update, before the next physics step reads it.
/// </summary>
public sealed class ChainLift : Component
{
    public List<Track> pieces = new();
    public float speed = 6f;
    /// <summary>Largest push per car, N; 0 lets cars roll.</summary>
    public float force = 9000f;
    /// <summary>Largest braking per car, N; below 0 the same as <see cref="force"/>; 0 never holds a faster train back.</summary>
    public float holdForce = -1f;
    /// <summary>A piece that follows the speed lever: when set, the pace is never above its target.</summary>
    public Track? leverPiece;

    private readonly SpeedAndForce _pull = new();
    private readonly SpeedAndForce _hold = new();

    protected override void Start() => Apply();

    protected override void LateUpdate() => Apply();

    private void Apply()
    {
        float target = speed;
        if (leverPiece.Exists()) target = MathF.Min(target, leverPiece.acceleration.targetSpeed);
        _pull.targetSpeed = target;
        _pull.maxForce = force;
        _pull.direction = ActDirection.Forward;
        _hold.targetSpeed = target;
        _hold.maxForce = holdForce < 0f ? force : holdForce;
        _hold.direction = ActDirection.Both;
        foreach (var piece in pieces)
        {
            if (!piece.Exists()) continue;
            piece.acceleration = _pull;
            piece.brakes = _hold;
        }
    }
}
