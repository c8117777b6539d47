using System.Numerics;
using Skelvorn.Engine;

namespace Skelvorn.Game.Scenes;

/// <summary>
/// Follows the sandbox train from behind and above. The camera hangs back along the track's own
/// direction (slope included), so on a steep drop it stays above the rails behind the train instead of
/// sinking into them; only that direction is smoothed, so the train never runs away from the camera.
/// </summary>
public sealed class TrackSandboxChaseCamera : Component
{
    public TrackSandboxRide? train;
    public float distance = 11f;
    // low enough to pass under the station roof
    public float height = 3.2f;
    /// <summary>How quickly the camera swings round after the track's direction (1/s).</summary>
    public float turnRate = 4f;

    private Vector3 _direction;

    protected override void LateUpdate()
    {
        if (train?.leadCar is null) return;
        // the drawn pose, so a physical train does not shake against the camera between physics steps
        train.GetLeadPose(out var target, out var rotation);
        var fwd = Vector3.Transform(Vector3.UnitZ, rotation);
        float k = _direction == Vector3.Zero ? 1f : 1f - MathF.Exp(-turnRate * Time.deltaTime);
        var d = Vector3.Lerp(_direction, fwd, k);
        _direction = d.LengthSquared() > 1e-6f ? Vector3.Normalize(d) : fwd;
        transform.position = target - _direction * distance + Vector3.UnitY * height;
        var flat = new Vector3(_direction.X, 0, _direction.Z);
        flat = flat.LengthSquared() > 1e-6f ? Vector3.Normalize(flat) : Vector3.UnitZ;
        transform.LookAt(target + flat * 5f + Vector3.UnitY * 0.8f);
    }
}
