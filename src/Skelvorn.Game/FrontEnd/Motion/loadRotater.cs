using Skelvorn.Engine;

/// <summary>
/// The loading screen's spinner: turns its object a fixed step every frame, fades its backdrop in and
/// counts dots on its label ("Loading." to "Loading...").
/// </summary>
public class loadRotater : Component
{
    public const string FirstText = "Loading.";
    /// <summary>Degrees about the local z axis per frame.</summary>
    public const float StepDegrees = -3f;
    private const int LongestText = 10;

    /// <summary>Backdrop faded in from transparent.</summary>
    public GameObject? bg;
    public Text3D? loadingTxt;

    protected override void Awake()
    {
        if (loadingTxt is not null)
        {
            loadingTxt.text = FirstText;
            InvokeRepeating(nameof(loadingprogress), 1f, 0.5f);
        }
        if (bg is not null) Tween.FadeFrom(bg, 0f, 2f).SetDelay(1f);
    }

    protected override void Update() => transform.Rotate(new System.Numerics.Vector3(0f, 0f, StepDegrees));

    public void loadingprogress()
    {
        if (loadingTxt is null) return;
        var t = loadingTxt.text + ".";
        loadingTxt.text = t.Length > LongestText ? FirstText : t;
    }
}
