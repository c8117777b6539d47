using Skelvorn.Engine;
using Skelvorn.Game;

namespace Corvane.Track;

/// <summary>
/// What the level's rules ask of the main camera ("MainCamera"): its intro and stop shot
/// (<see cref="StartUpCamera"/>) or the chase (<see cref="SmoothFollow"/>), the stop flight, the chase
/// framings and the crash framing. One place, so the controller and the crash handlers say the same.
/// </summary>
internal static class CameraShots
{
    /// <summary>True puts the main camera on its intro and stop shot; false back on the chase.</summary>
    public static void IntroShot(bool on)
    {
        var main = GameObject.FindWithTag(GameNames.Tags.MainCamera);
        if (main?.GetComponent<SmoothFollow>() is { } follow) follow.enabled = !on;
        if (main?.GetComponent<StartUpCamera>() is { } intro) intro.enabled = on;
    }

    /// <summary>The stop shot: the camera flies back to its vantage point over the train.</summary>
    public static void ParkingShot() =>
        GameObject.FindWithTag(GameNames.Tags.MainCamera)?.GetComponent<StartUpCamera>()?.ParkingCamera();

    /// <summary>Picks one of the chase camera's numbered framings.</summary>
    public static void ChaseFraming(int index) => SmoothFollow._instance?.SwitchCamera(index);

    /// <summary>The slow close shot of a wreck.</summary>
    public static void CrashCam() =>
        GameObject.FindWithTag(GameNames.Tags.MainCamera)?.GetComponent<SmoothFollow>()?.CrashCam();
}
