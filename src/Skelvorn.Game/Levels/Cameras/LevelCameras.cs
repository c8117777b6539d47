using System.Numerics;
using Skelvorn.Engine;
using Skelvorn.Game.Art;
using Skelvorn.Game;

/// <summary>
/// The level's two cameras. "MainCamera" carries <see cref="StartUpCamera"/> (the intro, station and
/// parking flights) and <see cref="SmoothFollow"/> (the chase camera); the level controller switches
/// between them. "driverCam" sits in the lead car at the driver's eyes. <see cref="ShowDriverView"/>
/// is the camera button's switch between the two.
/// </summary>
public static class LevelCameras
{
    /// <summary>Where the driver's camera sits in the lead car: eye height over the front bench.</summary>
    public static readonly Vector3 DriverEye = new(0f, CoasterCarArt.SeatPositions[0].Y + 0.8f, CoasterCarArt.SeatPositions[0].Z - 0.05f);

    /// <summary>
    /// Makes the main camera (tagged "MainCamera", named "Main Camera"; the intro flight from
    /// <paramref name="fromPos"/> to the vantage point <paramref name="toPos"/>, both world points, and
    /// the chase camera, which starts switched off) and the driver's camera (tagged "driverCam", a child
    /// of <paramref name="leadCar"/>, its camera switched off), plus the chase pivot in the lead car.
    /// Returns the main camera's object.
    /// </summary>
    public static GameObject Build(GameObject leadCar, Vector3 fromPos, Vector3 toPos, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(leadCar);
        var from = SceneMarker.Create("CamFromPos", fromPos, parent);
        var to = SceneMarker.Create("CamToPos", toPos, parent);

        var pivot = new GameObject(GameNames.Objects.CameraPivot);
        pivot.transform.SetParent(leadCar.transform, false);
        pivot.transform.localPosition = new Vector3(0f, 1f, 0f);

        var main = new GameObject("Main Camera") { tag = GameNames.Tags.MainCamera };
        if (parent is not null) main.transform.SetParent(parent, false);
        main.transform.position = fromPos;
        main.AddComponent<Camera>(c => c.farClipPlane = 1500f);
        main.AddComponent<AudioListener>();
        main.AddComponent<SmoothFollow>(f =>
        {
            f.target = pivot.transform;
            f.enabled = false;
        });
        main.AddComponent<StartUpCamera>(s =>
        {
            s.fromPos = from;
            s.toPos = to;
            s.target = leadCar.transform;
        });

        var driver = new GameObject("Driver Camera") { tag = GameNames.Tags.DriverCamera };
        driver.transform.SetParent(leadCar.transform, false);
        driver.transform.localPosition = DriverEye;
        driver.AddComponent<Camera>(c =>
        {
            c.fieldOfView = 70f;
            c.nearClipPlane = 0.05f;
            c.farClipPlane = 1500f;
            c.enabled = false;
        });
        return main;
    }

    /// <summary>Draws from the driver's camera (true) or the main camera (false).</summary>
    public static void ShowDriverView(bool driver)
    {
        if (CameraOf(GameNames.Tags.MainCamera) is { } main) main.enabled = !driver;
        if (CameraOf(GameNames.Tags.DriverCamera) is { } inCart) inCart.enabled = driver;
    }

    /// <summary>True while the driver's camera is the one drawn.</summary>
    public static bool driverViewShown => CameraOf(GameNames.Tags.DriverCamera) is { enabled: true } && CameraOf(GameNames.Tags.MainCamera) is not { enabled: true };

    private static Camera? CameraOf(string tag) => GameObject.FindWithTag(tag)?.GetComponent<Camera>();
}
