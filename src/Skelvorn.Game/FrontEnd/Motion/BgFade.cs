using Skelvorn.Engine;
using Skelvorn.Game;

/// <summary>
/// The screen fader of the menu and result scenes, on the object named <see cref="GameNames.Objects.BackgroundFade"/>. Buttons
/// that leave a screen look it up and send it their fade request before the scene change; the request
/// changes nothing on screen, the fader's look is the scene's.
/// </summary>
public class BgFade : Component
{
    /// <summary>The fader last started.</summary>
    public static BgFade? mee;

    [ResetsRunState]
    internal static void ResetStatics() => mee = null;

    public RawImage? fadeBg;
    public float fadeInTime;
    public float fadeOutTime;

    /// <summary>How many fade requests of each kind reached this fader.</summary>
    public int fadeInRequests { get; private set; }
    public int fadeOutRequests { get; private set; }

    protected override void Start() => mee = this;

    protected override void OnDestroy()
    {
        if (mee == this) mee = null;
    }

    public void FadeIn() => fadeInRequests++;

    public void FadeOut() => fadeOutRequests++;

    /// <summary>The fader of the loaded scene, found by its object's name; null (logged) when the scene lacks it.</summary>
    public static BgFade? Find(Component asker)
    {
        var fader = GameObject.Find(GameNames.Objects.BackgroundFade)?.GetComponent<BgFade>();
        if (fader is null) Debug.LogError($"The scene has no fader \"{GameNames.Objects.BackgroundFade}\".", asker);
        return fader;
    }
}
