using System.Numerics;
using Skelvorn.Engine;
using static Skelvorn.Game.Ui.UiKit;

/// <summary>
/// A timed loading overlay that carries a rectangle advert: each time it is shown its bar fills from 0 to
/// <see cref="targetFillValue"/> over <see cref="fillingTime"/> game seconds, then it hides itself, asks for an
/// interstitial when told to, and fires <see cref="Action"/>. The advert shows while the overlay does.
/// The ad policy shows it; <see cref="Create"/> builds one that survives scene changes.
/// </summary>
public sealed class FakeLoading : Component
{
    public Image? fillSlider;
    public float targetFillValue = 1f;
    public float fillingTime = 5f;
    public float initialFillValue;
    public float fillStartTime;
    public bool isFilling;
    /// <summary>Where the medium rectangle advert goes.</summary>
    public AdPosition RectBannerPosition = AdPosition.Center;
    /// <summary>Ask for an interstitial when the fill completes.</summary>
    public bool ShowInterOnDisable;
    /// <summary>Fired once each time the fill completes.</summary>
    public UiEvent Action { get; } = new();

    private float _fill;

    /// <summary>The bar's current fill.</summary>
    public float fill => _fill;

    protected override void OnEnable()
    {
        initialFillValue = 0f;
        SetFill(0f);
        isFilling = true;
        fillStartTime = Time.time;
        AD_Wrapper.instance?.ShowMREC(RectBannerPosition);
    }

    protected override void Update()
    {
        if (!isFilling || _fill == targetFillValue) return;
        float t = Time.time - fillStartTime;
        float share = fillingTime > 0 ? Mathx.Clamp01(t / fillingTime) : 1f;
        SetFill(initialFillValue + share * (targetFillValue - initialFillValue));
        if (t < fillingTime) return;
        SetFill(targetFillValue);
        gameObject.SetActive(false);
        if (ShowInterOnDisable) AD_Wrapper.instance?.ShowInterstitial();
        isFilling = false;
        Action.Invoke();
    }

    protected override void OnDisable() => AD_Wrapper.instance?.HideMREC();

    private void SetFill(float v)
    {
        _fill = v;
        if (fillSlider is not null) fillSlider.fillAmount = v;
    }

    /// <summary>Builds the overlay, hidden, on its own top canvas that survives scene changes.</summary>
    public static FakeLoading Create()
    {
        var canvas = UiFactory.CreateCanvas("FakeLoading", sortingOrder: 800);
        canvas.gameObject.SetActive(false); // built hidden: showing it is what starts the fill
        canvas.blocksWorldPointer = true;
        var veil = Veil(canvas.transform, 0.88f); // takes every press while loading
        veil.gameObject.name = "Veil";
        TextAt("Title", canvas.transform, "LOADING", 44, Top, new Vector2(0, -90), new Vector2(600, 60), Ink, bold: true);
        var bar = Bar("Bar", canvas.transform, Top, new Vector2(0, -150), new Vector2(520, 26), Accent);
        var overlay = canvas.gameObject.AddComponent<FakeLoading>(f => f.fillSlider = bar);
        DontDestroyOnLoad(canvas.gameObject);
        return overlay;
    }
}
