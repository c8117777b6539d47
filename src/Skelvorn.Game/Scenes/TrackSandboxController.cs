using Corvane.Track;
using Skelvorn.Engine;
using Skelvorn.Game.Art;

namespace Skelvorn.Game.Scenes;

/// <summary>
/// The sandbox's controls: the speed slider (Up/Down or W/S, or drag it) turned into target speeds on
/// every piece, the junction switch (J or the on-screen button), the camera swap (C) and the coaster
/// style (1 to 6).
/// </summary>
public sealed class TrackSandboxController : Component
{
    public TrackSandboxRide? train;
    public List<Track> pieces = new();
    public Track? junction;
    public Track? mainRoute;
    public Track? sidingRoute;
    public Camera? chaseCamera;
    public Camera? driverCamera;

    /// <summary>Top speed at a full slider, m/s.</summary>
    public float maxSpeed = 28f;
    public float driveForce = 9000f;
    public float brakeForce = 15000f;
    /// <summary>Slider change per second while a key is held.</summary>
    public float keyRate = 0.45f;

    private float _slider = 0.35f;

    /// <summary>Speed slider position, 0..1.</summary>
    public float speedSlider
    {
        get => _slider;
        set => _slider = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : _slider;
    }

    public bool sidingSelected { get; private set; }
    public bool driverView => driverCamera is { enabled: true };

    /// <summary>Raised when the switch, camera or style changes, so an on-screen display can follow.</summary>
    public event Action? changed;

    protected override void Start()
    {
        AttachDriverCamera();
        ApplySwitch();
    }

    protected override void Update()
    {
        var input = runtime.Input;
        float dt = Time.deltaTime;
        if (Held(input, Key.Up) || Held(input, Key.W)) speedSlider += keyRate * dt;
        if (Held(input, Key.Down) || Held(input, Key.S)) speedSlider -= keyRate * dt;
        if (Pressed(input, Key.C)) SwapCamera();
        if (Pressed(input, Key.J)) ThrowSwitch();
        for (int i = 0; i < CoasterStyle.Count; i++)
            if (Pressed(input, Key.Digit1 + i)) SetStyle(i);

        float target = speedSlider * maxSpeed;
        var lift = train?.liftTrack;
        foreach (var piece in pieces)
        {
            if (!piece.Exists()) continue;
            bool chain = piece == lift;
            // the lift's chain takes a slow train up at its own pace and never holds a fast one back
            piece.acceleration.targetSpeed = chain ? TrackSandboxRide.LiftSpeed : target;
            piece.acceleration.maxForce = chain ? driveForce * 2f : driveForce;
            piece.acceleration.direction = ActDirection.Forward;
            piece.brakes.targetSpeed = target;
            piece.brakes.maxForce = chain ? 0f : brakeForce;
            piece.brakes.direction = ActDirection.Forward;
        }
    }

    public void SwapCamera()
    {
        if (chaseCamera is null || driverCamera is null) return;
        bool toDriver = !driverCamera.enabled;
        AttachDriverCamera();
        driverCamera.enabled = toDriver;
        chaseCamera.enabled = !toDriver;
        changed?.Invoke();
    }

    public void ThrowSwitch()
    {
        sidingSelected = !sidingSelected;
        ApplySwitch();
        changed?.Invoke();
    }

    public void SetStyle(int index)
    {
        if (train is null) return;
        train.Restyle(CoasterStyle.Get(index));
        AttachDriverCamera();
        changed?.Invoke();
    }

    private void ApplySwitch()
    {
        if (junction is null) return;
        var route = sidingSelected ? sidingRoute : mainRoute;
        if (route is not null) junction.NextTrack = route;
        var lamp = GameObject.Find("Switch Lamp")?.GetComponent<MeshRenderer>();
        if (lamp is not null)
            lamp.material.color = sidingSelected ? new Color(1f, 0.65f, 0.1f) : new Color(0.2f, 0.9f, 0.2f);
    }

    private void AttachDriverCamera()
    {
        var lead = train?.leadCar;
        if (driverCamera is null || lead is null) return;
        driverCamera.transform.SetParent(lead.transform, false);
        driverCamera.transform.localPosition = TrackSandboxRide.DriverEye;
        driverCamera.transform.localRotation = Quat.Euler(5f, 0f, 0f);
    }

    private static bool Held(InputSystem input, Key key) => input.Current.Keys[(int)key];

    private static bool Pressed(InputSystem input, Key key) => input.Current.Keys[(int)key] && !input.Previous.Keys[(int)key];
}
