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

    /// <summary>
    /// While the other-train warning is up (the game frozen), the camera stands high behind the player's
    /// train and looks towards the other train, so the warning shows what it warns of.
    /// </summary>
    public static void WarningShot(GameObject otherTrain, Transform lead)
    {
        var main = GameObject.FindWithTag(GameNames.Tags.MainCamera);
        if (main is null) return;
        if (main.GetComponent<SmoothFollow>() is { } follow) follow.enabled = false;
        var train = lead.position;
        var other = otherTrain.transform.position;
        var away = train - other;
        away.Y = 0f;
        away = away.LengthSquared() > 1e-4f ? System.Numerics.Vector3.Normalize(away) : -lead.forward;
        // behind the player's train as seen from the other one, high enough to take in both
        float spread = System.Numerics.Vector3.Distance(train, other);
        var from = train + away * (12f + spread * 0.35f) + new System.Numerics.Vector3(0f, 10f + spread * 0.25f, 0f);
        main.transform.position = from;
        main.transform.LookAt((train + other) * 0.5f, System.Numerics.Vector3.UnitY);
    }

    /// <summary>The warning is answered: back to the chase.</summary>
    public static void EndWarningShot()
    {
        var main = GameObject.FindWithTag(GameNames.Tags.MainCamera);
        if (main?.GetComponent<SmoothFollow>() is { } follow && main.GetComponent<StartUpCamera>() is not { enabled: true }) follow.enabled = true;
    }

    /// <summary>The slow close shot of a wreck.</summary>
    public static void CrashCam() =>
        GameObject.FindWithTag(GameNames.Tags.MainCamera)?.GetComponent<SmoothFollow>()?.CrashCam();
}
