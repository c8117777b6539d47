using Corvane.Track;
using Skelvorn.Engine;

namespace Skelvorn.Game.Scenes;

/// <summary>
/// A piece that keeps its own pace instead of the slider's: the lift's chain, or the brake run into the
/// station. It owns the piece's acceleration and brake records. The speed control writes the slider's
/// target into every record of its course, these included, so the piece's own targets go back on
/// after every frame's update, before the next physics step reads them.
/// </summary>
public sealed class TrackSandboxPace : Component
{
    /// <summary>Speed the piece drives to, m/s.</summary>
    public float speed;
    /// <summary>Largest push per car, N; 0 lets cars roll.</summary>
    public float driveForce;
    /// <summary>Largest braking per car, N; 0 never holds a faster train back (a chain).</summary>
    public float brakeForce;
    /// <summary>Never faster than the slider asks for: a brake run slows a train, it does not drive one on.</summary>
    public bool belowSlider;
    public TrackSandboxController? controller;

    private readonly SpeedAndForce _drive = new(0f, 0f, ActDirection.Forward);
    private readonly SpeedAndForce _brakes = new(0f, 0f, ActDirection.Forward);
    private Track? _track;

    public SpeedAndForce drive => _drive;
    public SpeedAndForce brakes => _brakes;

    protected override void Awake()
    {
        _track = GetComponent<Track>();
        Apply();
    }

    protected override void Start() => Apply();

    protected override void LateUpdate() => Apply();

    private void Apply()
    {
        if (_track is null) return;
        float target = speed;
        if (belowSlider && controller is not null) target = MathF.Min(target, controller.targetSpeed);
        _drive.targetSpeed = target;
        _drive.maxForce = driveForce;
        _brakes.targetSpeed = target;
        _brakes.maxForce = brakeForce;
        if (!ReferenceEquals(_track.acceleration, _drive)) _track.acceleration = _drive;
        if (!ReferenceEquals(_track.brakes, _brakes)) _track.brakes = _brakes;
    }
}
