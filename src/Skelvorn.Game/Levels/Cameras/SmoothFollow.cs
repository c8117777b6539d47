using System.Numerics;
using Skelvorn.Engine;
using Skelvorn.Game;

/// <summary>
/// The chase camera on "MainCamera". It follows <see cref="target"/>, a pivot riding with the train
/// (a child of the lead car), from <see cref="distance"/> behind (or ahead of) it and <see cref="height"/>
/// above, catching up at <see cref="damping"/> per second; the pivot itself is swung about its vertical
/// axis towards <see cref="wantedRotation"/>, which swings the camera round the train. Numbered framings
/// (<see cref="SwitchCamera"/>, set by the "cam0Trigger".."cam3Trigger" zones) and a crash framing
/// (<see cref="CrashCam"/>) change those values. The camera moves once a physics step, in step with the
/// train; between steps it is drawn interpolated, as the train is. Built by <see cref="LevelCameras.Build"/>.
/// </summary>
public class SmoothFollow : Component
{
    /// <summary>The chase camera of the loaded level; none outside a level.</summary>
    public static SmoothFollow? _instance;

    [ResetsRunState]
    internal static void ResetStatics() => _instance = null;

    public const float CrashDamping = 1f;
    public const float CrashRotationDamping = 4f;

    public Transform? target;
    public float distance = 3f;
    public float height = 3f;
    /// <summary>Position catch-up rate, 1/s.</summary>
    public float damping = 5f;
    public bool smoothRotation = true;
    /// <summary>Behind the pivot (its −z) rather than in front (+z).</summary>
    public bool followBehind = true;
    /// <summary>Rotation catch-up rate, 1/s.</summary>
    public float rotationDamping = 10f;
    /// <summary>Yaw, relative to its parent, that the pivot is turned towards.</summary>
    public float wantedRotation;
    public Quaternion fromRot = Quaternion.Identity;
    public Quaternion toRot = Quaternion.Identity;

    // the camera's pose as the steps compute it, and the step before, for drawing between them
    private Vector3 _position, _previousPosition;
    private Quaternion _rotation = Quaternion.Identity, _previousRotation = Quaternion.Identity;
    private Vector3 _written;
    private bool _tracking;

    // the level switches the chase camera on only after the intro, but a framing may be asked for earlier
    protected override void Awake() => _instance = this;

    protected override void Start() => _instance = this;

    protected override void OnEnable() => _tracking = false;

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    protected override void FixedUpdate()
    {
        if (target is null) return;
        CatchUpState();
        // a flight still running from the last stop moves the camera too
        var moved = transform.position - _written;
        if (moved.LengthSquared() > 1e-10f)
        {
            _position += moved;
            _previousPosition += moved;
        }
        _previousPosition = _position;
        _previousRotation = _rotation;
        float dt = Time.deltaTime;

        var wanted = target.TransformPoint(new Vector3(0f, height, followBehind ? -distance : distance));
        _position += (wanted - _position) * Mathx.Clamp01(dt * damping);

        var toPivot = target.position - _position;
        if (toPivot.LengthSquared() > 1e-8f)
        {
            // reduced motion keeps the horizon level instead of rolling with the banks
            var goal = Quat.LookRotation(toPivot, Skelvorn.Game.Options.GameOptions.ReducedMotion.On ? Vector3.UnitY : target.up);
            _rotation = smoothRotation ? Quat.Slerp(_rotation, goal, dt * rotationDamping) : goal;
        }
        Place(_position, _rotation);
    }

    protected override void Update()
    {
        if (target is null) return;
        var e = target.localEulerAngles;
        fromRot = target.localRotation;
        toRot = Quat.Euler(e.X, wantedRotation, e.Z);
        target.localRotation = Quat.Lerp(fromRot, toRot, Time.deltaTime);
    }

    protected override void LateUpdate()
    {
        if (target is null || !_tracking) return;
        float t = Mathx.Clamp01(runtime.Time.fixedStepInterpolation);
        Place(Vector3.Lerp(_previousPosition, _position, t), Quat.Slerp(_previousRotation, _rotation, t));
    }

    /// <summary>
    /// Selects a chase framing: 0 close behind, 1 and 2 wide from either side, 3 wide from the front
    /// with a slower catch-up, 4 low from the front (pivot turned at once). Other numbers change nothing.
    /// </summary>
    public void SwitchCamera(int index)
    {
        switch (index)
        {
            case 0:
                Frame(5f, 10f, 2.5f, 1.2f, 0f);
                smoothRotation = true;
                followBehind = true;
                break;
            case 1: Frame(5f, 5f, 12f, 7f, 90f); break;
            case 2: Frame(5f, 5f, 12f, 7f, -90f); break;
            case 3: Frame(2f, 5f, 12f, 7f, 180f); break;
            case 4:
                Frame(5f, 5f, 15f, 1f, 180f);
                if (target is not null) target.localEulerAngles = new Vector3(0f, 180f, 0f);
                break;
        }
    }

    /// <summary>
    /// The crash framing: a drift towards a close shot while the wreck falls. It turns quickly enough to
    /// keep a wreck thrown off at full speed in the picture, which a slow turn would lose within a second.
    /// </summary>
    public void CrashCam()
    {
        Frame(CrashDamping, CrashRotationDamping, 2.5f, 1.2f, -30f);
        smoothRotation = true;
        followBehind = true;
    }

    private void Frame(float damping, float rotationDamping, float distance, float height, float wantedRotation)
    {
        this.damping = damping;
        this.rotationDamping = rotationDamping;
        this.distance = distance;
        this.height = height;
        this.wantedRotation = wantedRotation;
    }

    // something else (the start-up flight) may have moved the camera while this one was off
    private void CatchUpState()
    {
        if (_tracking) return;
        _tracking = true;
        _position = _previousPosition = _written = transform.position;
        _rotation = _previousRotation = transform.rotation;
    }

    /// <summary>Shakes the camera for a moment (an impact): <paramref name="amplitude"/> metres at first, dying away over <paramref name="seconds"/>.</summary>
    public void Shake(float amplitude, float seconds)
    {
        if (Skelvorn.Game.Options.GameOptions.ReducedMotion.On) return; // reduced motion: no shake at all
        _shakeAmplitude = MathF.Max(0f, amplitude);
        _shakeLength = MathF.Max(0.01f, seconds);
        _shakeStart = Time.time;
    }

    private float _shakeAmplitude, _shakeLength = 1f, _shakeStart = float.NegativeInfinity;

    private Vector3 ShakeOffset()
    {
        float t = (Time.time - _shakeStart) / _shakeLength;
        if (_shakeAmplitude <= 0f || t < 0f || t >= 1f) return Vector3.Zero;
        float a = _shakeAmplitude * (1f - t) * (1f - t);
        float w = Time.time * 38f;
        return new Vector3(MathF.Sin(w) * a, MathF.Sin(w * 1.37f + 1f) * a * 0.7f, MathF.Sin(w * 0.83f + 2f) * a * 0.5f);
    }

    private void Place(Vector3 position, Quaternion rotation)
    {
        position += ShakeOffset();
        transform.SetPositionAndRotation(position, rotation);
        _written = transform.position;
    }

    /// <summary>The camera's pose as of the last physics step (it is drawn between that and the step before).</summary>
    public Vector3 steppedPosition => _tracking ? _position : transform.position;
}
