using Skelvorn.Engine;

namespace Corvane.Track;

/// <summary>
/// What the level's rules ask of the main camera: its intro/stop shot, the stop flight, the chase
/// framings and the crash framing. One place, so the controller and the crash handlers say the same.
/// </summary>
public static class LevelCameras
{
    /// <summary>True puts the main camera on its intro and stop shot; false back on the chase.</summary>
    public static void IntroShot(bool on)
    {
    }

    /// <summary>The stop shot: the camera flies to its vantage point over the train.</summary>
    public static void ParkingShot()
    {
    }

    /// <summary>Picks one of the chase camera's numbered framings.</summary>
    public static void ChaseFraming(int index)
    {
    }

    /// <summary>The slow close shot of a wreck.</summary>
    public static void CrashCam()
    {
    }
}
