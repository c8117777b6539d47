using Skelvorn.Engine;

/// <summary>The loading spinner: turns its own object every frame and cycles the dots of its label.</summary>
public sealed class loadRotater : Component
{
    /// <summary>Faded in from transparent after a second; optional.</summary>
    public GameObject? bg;
    /// <summary>Shows "Loading." with one to three dots; optional.</summary>
    public Text? loadingTxt;

    /// <summary>Turn per frame about the local z axis, in degrees.</summary>
    public const float StepDegrees = -3f;

    protected override void Awake()
    {
        if (loadingTxt is not null)
        {
            loadingTxt.text = "Loading.";
            InvokeRepeating(nameof(loadingprogress), 1f, 0.5f);
        }
        if (bg is not null) Tween.FadeFrom(bg, 0f, 2f).SetDelay(1f);
    }

    protected override void Update() => transform.Rotate(new System.Numerics.Vector3(0, 0, StepDegrees));

    public void loadingprogress()
    {
        if (loadingTxt is null) return;
        loadingTxt.text += ".";
        if (loadingTxt.text.Length > 10) loadingTxt.text = "Loading.";
    }
}
