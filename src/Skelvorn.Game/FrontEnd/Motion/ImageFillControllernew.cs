using Skelvorn.Engine;

/// <summary>
/// The start-up fill bar: fills from empty to <see cref="targetFillValue"/> over <see cref="fillingTime"/>
/// seconds each time it is shown, surviving scene changes meanwhile, then hides itself and asks the ad
/// policy for the app-open advert. It keeps the game's time scale at 1 while it shows.
/// </summary>
public class ImageFillControllernew : Component
{
    // frame times add up in floats; a fill that is due within this much counts as done
    private const float Slack = 1e-4f;

    public Image? fillImage;
    public float targetFillValue = 1f;
    public float fillingTime = 2f;
    public float initialFillValue;
    /// <summary>Game time at which the bar was last shown.</summary>
    public float fillStartTime;
    public bool isFilling;

    protected override void Awake() => DontDestroyOnLoad(gameObject);

    protected override void OnEnable()
    {
        initialFillValue = 0f;
        SetFill(0f);
        isFilling = true;
        fillStartTime = Time.time;
    }

    protected override void Update()
    {
        Time.timeScale = 1f;
        if (!isFilling) return;
        float t = Time.time - fillStartTime;
        if (t >= fillingTime - Slack)
        {
            SetFill(targetFillValue);
            isFilling = false;
            gameObject.SetActive(false);
            if (AD_Wrapper.instance is { } ads)
            {
                ads.ShowAppOpen();
                Debug.Log("SHOW OPEN", this);
            }
            return;
        }
        float share = fillingTime > 0f ? Mathx.Clamp01(t / fillingTime) : 1f;
        SetFill(initialFillValue + share * (targetFillValue - initialFillValue));
    }

    private void SetFill(float v)
    {
        if (fillImage is not null) fillImage.fillAmount = v;
    }
}
