using Corvane.Track;
using Skelvorn.Engine;
using Skelvorn.Game.Art;
using Skelvorn.Game.Levels;

namespace Skelvorn.Game.Scenes;

/// <summary>
/// The sandbox's controls, worked through the game's own ride components: the speed slider ("Verticle
/// Slider", 0..200; Up/Down or W/S move it) is read by the <see cref="SpeedControl"/> on this object, the
/// junction is swung by its <see cref="TrackSwitcher"/> (J or the on-screen button, through the speed
/// control's switch call), C swaps the cameras and 1 to 6 repaint the train.
/// </summary>
/// <remarks>
/// The switch is locked while the train is in the switch's block (the pieces before the junction, the
/// junction, and either route up to where they merge), as the levels' switch zones lock it: a junction
/// swung under a train would open in front of it, and the speed control only reaches the pieces its
/// course walk can, along the route that is set.
/// </remarks>
public sealed class TrackSandboxController : Component
{
    public const float SliderMax = SpeedControl.TopSliderValue;

    public TrackSandboxRide? train;
    public List<Track> pieces = new();
    public Track? junction;
    public Track? mainRoute;
    public Track? sidingRoute;
    /// <summary>First piece of the speed control's course: where the routes merge, so the walk covers every piece the train can be on.</summary>
    public Track? courseStart;
    /// <summary>The switch's block: while any car rides one of these, the junction stays as it is.</summary>
    public List<Track> switchBlock = new();
    public Camera? chaseCamera;
    public Camera? driverCamera;

    /// <summary>Largest push and braking per car on the pieces that follow the slider, N.</summary>
    public float driveForce = 4000f;
    public float brakeForce = 8000f;
    /// <summary>Slider change per second while a key is held.</summary>
    public float keyRate = 100f;
    /// <summary>Slider position when the scene opens.</summary>
    public float startSlider = 24f;

    private SpeedControl? _speedControl;
    private TrackSwitcher? _switcher;
    private TouchSwitch? _touchSwitch;
    private Slider? _slider;
    private Course? _course;
    private float _looseSlider;
    private float _appliedSlider = float.NaN;
    private Track? _linkedRoute;
    private bool _wasLocked;
    private int _shownRoute = -1;
    private MeshRenderer? _lamp;

    /// <summary>The speed slider's value, 0..200.</summary>
    public float speedSlider
    {
        get => _slider?.value ?? _looseSlider;
        set
        {
            if (!float.IsFinite(value)) return;
            value = Math.Clamp(value, 0f, SliderMax);
            if (_slider is not null) _slider.value = value;
            else _looseSlider = value;
        }
    }

    /// <summary>The target speed the slider has set, m/s, as the pieces that follow it hold it.</summary>
    public float targetSpeed => courseStart?.acceleration.targetSpeed ?? 0f;

    public SpeedControl? speedControl => _speedControl;
    public TrackSwitcher? switcher => _switcher;
    public bool sidingSelected => _switcher is { desiredPosition: 1 };
    public bool switching => _switcher is { switching: true };
    /// <summary>The train is in the switch's block.</summary>
    public bool switchLocked { get; private set; }
    public bool driverView => driverCamera is { enabled: true };

    /// <summary>Raised when the switch, camera or style changes, so an on-screen display can follow.</summary>
    public event Action? changed;

    protected override void Start()
    {
        _speedControl = GetComponent<SpeedControl>();
        _switcher = junction?.GetComponent<TrackSwitcher>();
        _touchSwitch = FindObjectOfType<TouchSwitch>();
        _lamp = GameObject.Find("Switch Lamp")?.GetComponent<MeshRenderer>();
        _slider = GameObject.Find(GameNames.Objects.SpeedSlider)?.GetComponent<Slider>();
        if (_slider is not null)
        {
            _slider.minValue = 0f;
            _slider.maxValue = SliderMax;
        }
        speedSlider = startSlider;
        if (_speedControl is not null && _slider is not null && courseStart is not null)
            _speedControl.courses.Add(_course = new Course(_slider, courseStart));

        // the speed control sets target speeds only; how hard a piece pushes and brakes is the level's
        var paced = FindObjectsOfType<ChainLift>().SelectMany(l => l.pieces).ToHashSet();
        foreach (var piece in pieces)
        {
            if (!piece.Exists() || paced.Contains(piece) || piece.GetComponent<Station>() is not null) continue;
            piece.acceleration.maxForce = driveForce;
            piece.acceleration.direction = ActDirection.Forward;
            piece.brakes.maxForce = brakeForce;
            piece.brakes.direction = ActDirection.Forward;
        }
        _linkedRoute = junction?.NextTrack;
        AttachDriverCamera();
        ShowRoute();
    }

    protected override void Update()
    {
        var input = runtime.Input;
        float dt = Time.deltaTime;
        if (input.GetKey(Key.Up) || input.GetKey(Key.W)) speedSlider += keyRate * dt;
        if (input.GetKey(Key.Down) || input.GetKey(Key.S)) speedSlider -= keyRate * dt;
        if (input.GetKeyDown(Key.C)) SwapCamera();
        if (input.GetKeyDown(Key.J)) ThrowSwitch();
        for (int i = 0; i < CoasterStyle.Count; i++)
            if (input.GetKeyDown(Key.Digit1 + i)) SetStyle(i);

        bool locked = InSwitchBlock();
        switchLocked = locked;
        if (_speedControl is not null) _speedControl.canSwitch = !locked;
        // a tap on the stand swings the junction directly; it is off while the block is occupied
        if (_touchSwitch is not null) _touchSwitch.enabled = !locked;

        // a throw may come from the keys, the button or the stand, and may link within the same frame
        var linked = junction?.NextTrack;
        bool relinked = linked != _linkedRoute;
        _linkedRoute = linked;
        if (relinked && linked is not null && _course is not null)
        {
            // the junction has linked the other route: have the speed control walk its course again,
            // so the pieces of that route get the slider's speed too
            _course.lastSliderValue = float.NaN;
        }
        if (_speedControl is null) ApplySliderWithoutSpeedControl(relinked);
        if (relinked || locked != _wasLocked) changed?.Invoke();
        _wasLocked = locked;
        ShowRoute();
    }

    /// <summary>The stand-in train has no track cart for the speed control to ride with: the slider's speed goes on every piece the same way.</summary>
    private void ApplySliderWithoutSpeedControl(bool relinked)
    {
        float v = speedSlider;
        if (v == _appliedSlider && !relinked) return;
        _appliedSlider = v;
        float target = SpeedControl.SliderTarget(v);
        foreach (var piece in pieces)
        {
            if (!piece.Exists()) continue;
            piece.acceleration.targetSpeed = target;
            piece.brakes.targetSpeed = target;
        }
    }

    private bool InSwitchBlock()
    {
        if (train is null) return false;
        foreach (var piece in switchBlock)
            if (piece.Exists() && train.Occupies(piece)) return true;
        return false;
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

    /// <summary>Swings the junction to its other route, unless the train is in the switch's block.</summary>
    public void ThrowSwitch()
    {
        if (_speedControl is not null) _speedControl.SwitchTrack();
        else if (!InSwitchBlock()) _switcher?.Switch();
        changed?.Invoke();
    }

    public void SetStyle(int index)
    {
        if (train is null) return;
        train.Restyle(index + 1);
        AttachDriverCamera();
        changed?.Invoke();
    }

    private static readonly Color MainLamp = new(0.2f, 0.9f, 0.2f);
    private static readonly Color SidingLamp = new(1f, 0.65f, 0.1f);

    /// <summary>The lamp on the switch stand: green for the main line, amber for the siding.</summary>
    private void ShowRoute()
    {
        if (_lamp is null) return;
        int route = sidingSelected ? 1 : 0;
        if (route == _shownRoute) return;
        _shownRoute = route;
        _lamp.material.color = route == 1 ? SidingLamp : MainLamp;
    }

    private void AttachDriverCamera()
    {
        var lead = train?.leadCar;
        if (driverCamera is null || lead is null) return;
        driverCamera.transform.SetParent(lead.transform, false);
        driverCamera.transform.localPosition = TrackSandboxRide.DriverEye;
        driverCamera.transform.localRotation = Quat.Euler(5f, 0f, 0f);
    }
}
