using Skelvorn.Engine;
using Skelvorn.Game;

namespace Corvane.Track;

/// <summary>
/// Turns the player's speed slider into target speeds on every piece of a course, and works the junction
/// ahead when the switch button is pressed. One per level, on the object named "Control".
/// </summary>
/// <remarks>
/// Only one course is live at a time: moving another course's slider zeroes the rest and, if the cart
/// is elsewhere, puts it at rest at that course's start. The target is slider value × frame time ×
/// <see cref="cartSpeedCalculator"/>, clamped to <see cref="cartMaxSpeed"/>; the tutorial level changes
/// speeds only through its two hints (slider at the top, 200, and back at 0).
/// </remarks>
public class SpeedControl : Component
{
    /// <summary>Slider value that ends the accelerate hint.</summary>
    public const float TopSliderValue = 200f;
    /// <summary>Target speed the accelerate hint sets.</summary>
    public const float TutorialSpeed = 55f;
    public const string MissingCartMessage = "A cart must be in the scene for this to work.";

    /// <summary>The control of the loaded level; none outside a level.</summary>
    public static SpeedControl? _instance;

    [ResetsRunState]
    internal static void ResetStatics() => _instance = null;

    public List<Course> courses = new();
    /// <summary>The cart moved to a course's start when that course's slider is taken up.</summary>
    public TrackCart? cart;
    public float cartMaxSpeed = 100f;
    public float cartSpeedCalculator = 30f;
    /// <summary>Slider value at the previous change.</summary>
    public float preVal;
    public bool increaseSpeed;
    public bool decreaseSpeed = true;
    /// <summary>The switch button is live; trigger zones turn it on and off.</summary>
    public bool canSwitch;
    /// <summary>The junction the switch button works.</summary>
    public TrackSwitcher? tSwitcher;

    private readonly List<Track> _pieces = new();

    public void SwitchTrack()
    {
        if (canSwitch) LiveSwitcher()?.Switch();
    }

    public void SwitchTrack1()
    {
        if (canSwitch) LiveSwitcher()?.Switch1();
    }

    public void SwitchTrack0()
    {
        if (canSwitch) LiveSwitcher()?.Switch0();
    }

    /// <summary>The junction the button works, or none (said in the log) when the level lost or never set it.</summary>
    private TrackSwitcher? LiveSwitcher()
    {
        if (tSwitcher.Exists()) return tSwitcher;
        Debug.LogWarning("The switch button has no junction to work.", this);
        return null;
    }

    protected override void Start()
    {
        _instance = this;
        cartMaxSpeed = 100f;
        cartSpeedCalculator = 30f;
        cart = FindObjectOfType<TrackCart>();
        if (cart is null) throw new InvalidOperationException(MissingCartMessage);
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    protected override void Update()
    {
        // Without a cart the start failed; the control stays inert.
        if (cart is null || courses is null) return;
        var course = FirstChangedCourse();
        if (course is null) return;
        float v = course.speedSlider!.value;
        WipeSliders(course, v);
        CollectPieces(course.track);
        if (_pieces.Count == 0) return;
        if (cart.Exists() && !OnCourse(cart.CurrentTrack)) PutCartOn(_pieces[0]);
        ApplySpeed(v);
    }

    private Course? FirstChangedCourse()
    {
        foreach (var c in courses)
        {
            if (c?.speedSlider is not null && c.speedSlider.value != c.lastSliderValue) return c;
        }
        return null;
    }

    /// <summary>Zeroes every course's slider but the live one.</summary>
    private void WipeSliders(Course live, float v)
    {
        foreach (var c in courses)
        {
            if (c is null) continue;
            if (c.speedSlider is not null) c.speedSlider.value = 0f;
            // What the slider holds, in case its range leaves out 0: otherwise it would read as moved.
            c.lastSliderValue = c.speedSlider?.value ?? 0f;
        }
        live.speedSlider!.value = v;
        live.lastSliderValue = live.speedSlider.value;
    }

    /// <summary>The course's pieces from its first, by next links, up to an open end or a piece already listed.</summary>
    private void CollectPieces(Track? first)
    {
        _pieces.Clear();
        // A circuit ends back at a listed piece: the first, or a ring the course runs into.
        for (var t = first; t.Exists() && !_pieces.Contains(t); t = t.NextTrack) _pieces.Add(t);
    }

    private bool OnCourse(Track? piece) => piece is not null && _pieces.Contains(piece);

    /// <summary>Puts the cart at rest at the start of a course.</summary>
    private void PutCartOn(Track start) => cart!.TeleportTo(start);

    private void ApplySpeed(float v)
    {
        if (v > preVal)
        {
            preVal = v;
            increaseSpeed = true;
            decreaseSpeed = false;
        }
        else if (v < preVal)
        {
            preVal = v;
            increaseSpeed = false;
            decreaseSpeed = true;
        }

        var gm = GameManager._instance.Exists() ? GameManager._instance : null;
        bool tutorialLevel = gm is not null && gm.currentLevel == 1;
        // The hints are judged once per change, so every piece of the course gets the hint's speed.
        bool accelHint = increaseSpeed && v == TopSliderValue && gm is not null && gm.firstAccelHelp;
        bool brakeHint = decreaseSpeed && v == 0f && gm is not null && gm.firstBreakHelp;
        if (accelHint) EndAccelerateHint(gm!);
        if (brakeHint) EndBrakeHint(gm!);

        float target = SliderTarget(v, cartSpeedCalculator, cartMaxSpeed);
        foreach (var piece in _pieces)
        {
            var accel = piece.acceleration;
            var brakes = piece.brakes;
            if (accel is null || brakes is null) continue;
            if (increaseSpeed)
            {
                if (accelHint) SetTargets(accel, brakes, TutorialSpeed);
                else if (!tutorialLevel) SetTargets(accel, brakes, target);
            }
            if (decreaseSpeed && !brakeHint && !tutorialLevel) SetTargets(accel, brakes, target);
            if (brakes.targetSpeed >= cartMaxSpeed) brakes.targetSpeed = cartMaxSpeed;
            if (accel.targetSpeed >= cartMaxSpeed) accel.targetSpeed = cartMaxSpeed;
        }
    }

    /// <summary>The target speed a slider value sets this frame: value × frame time × <paramref name="calculator"/>, at most <paramref name="maxSpeed"/>.</summary>
    public static float SliderTarget(float sliderValue, float calculator = 30f, float maxSpeed = 100f) =>
        MathF.Min(sliderValue * Time.deltaTime * calculator, maxSpeed);

    private static void SetTargets(SpeedAndForce accel, SpeedAndForce brakes, float speed)
    {
        accel.targetSpeed = speed;
        brakes.targetSpeed = speed;
    }

    private static void EndAccelerateHint(GameManager gm)
    {
        Time.timeScale = 1f;
        LockSlider();
        gm.firstAccelHelp = false;
        gm.handAnimation?.SetActive(false);
        GameManager.gameIsActive = true;
    }

    private static void EndBrakeHint(GameManager gm)
    {
        Debug.Log("inside ", gm);
        Time.timeScale = 1f;
        LockSlider();
        gm.firstBreakHelp = false;
        gm.handStopAnimation?.SetActive(false);
    }

    private static void LockSlider()
    {
        var slider = GameObject.Find(GameNames.Objects.SpeedSlider)?.GetComponent<Slider>();
        if (slider is not null) slider.enabled = false;
    }
}
