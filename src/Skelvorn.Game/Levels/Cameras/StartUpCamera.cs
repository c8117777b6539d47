using Skelvorn.Game;
using Skelvorn.Engine;

/// <summary>
/// The intro and stop camera on "MainCamera": when first enabled it jumps to <see cref="fromPos"/> and
/// flies to the vantage point <see cref="toPos"/> in <see cref="IntroSeconds"/> (the length of the
/// level's intro); <see cref="ParkingCamera"/> flies back there at a station or on parking. It always
/// looks at <see cref="target"/>, the train. Built by <see cref="LevelCameras.Build"/>.
/// </summary>
public class StartUpCamera : Component
{
    public const float IntroSeconds = 6f;
    public const float ParkingSeconds = 9f;

    /// <summary>Start marker of the intro flight.</summary>
    public GameObject? fromPos;
    /// <summary>Vantage point marker.</summary>
    public GameObject? toPos;
    /// <summary>What the camera looks at: the train.</summary>
    public Transform? target;

    private bool _flown;

    protected override void OnEnable()
    {
        if (_flown) return;
        _flown = true;
        var cam = GameObject.FindWithTag(GameNames.Tags.MainCamera);
        if (cam is null || fromPos is null || toPos is null) return;
        cam.transform.position = fromPos.transform.position;
        Tween.Move(cam, toPos.transform.position, IntroSeconds).SetEase(FlightEase);
    }

    // reduced motion: an even glide instead of the swoop that starts at full speed
    private static EaseType FlightEase => Skelvorn.Game.Options.GameOptions.ReducedMotion.On ? EaseType.InOutSine : EaseType.OutExpo;

    // after the flight's tween has moved the camera this frame
    protected override void LateUpdate()
    {
        if (target is null) return;
        DrawnPose.Get(target, out var position, out var rotation);
        transform.LookAt(position, Skelvorn.Game.Options.GameOptions.ReducedMotion.On ? System.Numerics.Vector3.UnitY : Quat.Up(rotation));
    }

    /// <summary>Flies back to the vantage point (a station stop or parking).</summary>
    public void ParkingCamera()
    {
        var cam = GameObject.FindWithTag(GameNames.Tags.MainCamera);
        if (cam is null || toPos is null) return;
        Tween.Move(cam, toPos.transform.position, ParkingSeconds).SetEase(FlightEase);
    }
}
