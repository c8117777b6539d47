using System.Globalization;
using Skelvorn.Engine;
using Skelvorn.Game;

/// <summary>
/// The loading screen between two scenes: 0.1 s after it starts it opens the scene named by
/// <see cref="nextlevel"/> ("Menu" when that is empty). When handed a background load it shows its progress.
/// </summary>
public class Loading : Component
{
    /// <summary>The scene the loading screen opens next; empty means "Menu". Carried from scene to scene in one run, never stored.</summary>
    public static string nextlevel = "";

    [ResetsRunState]
    internal static void ResetStatics() => nextlevel = "";

    /// <summary>Progress bar, filled only while <see cref="AsyncOperationObj"/> is set.</summary>
    public Image? fillBar;
    /// <summary>The background load whose progress shows; set by the menu's <c>FillAmountValue</c>.</summary>
    public SceneLoadOperation? AsyncOperationObj;
    /// <summary>Last shown fill, 0 … 1.</summary>
    public float progressScaleValue;
    /// <summary>Progress percentage, only while <see cref="AsyncOperationObj"/> is set.</summary>
    public Text? progressTxt;

    /// <summary>The loading component of the loaded scenes.</summary>
    public static Loading? Instance => FindObjectOfType<Loading>();

    protected override void Start()
    {
        Invoke(nameof(NextScene), 0.1f);
        progressScaleValue = 0f;
        if (string.IsNullOrEmpty(nextlevel)) nextlevel = GameNames.Scenes.Menu;
    }

    public void NextScene() => SceneManager.LoadScene(nextlevel);

    protected override void Update()
    {
        var op = AsyncOperationObj;
        if (fillBar is not null && fillBar.transform.parent is { } track) track.gameObject.SetActive(op is not null);
        if (op is null) return;
        float p = op.progress;
        progressScaleValue = Mathx.Clamp01(p * 1.15f);
        Debug.Log(" progress " + p.ToString(CultureInfo.InvariantCulture), this);
        if (fillBar is not null) fillBar.fillAmount = progressScaleValue;
        if (progressTxt is not null) progressTxt.text = PercentText(p);
    }

    /// <summary>The percentage shown for a load progress: p × 111.5, rounded half to even, then "%" (0.5 shows "56%", 0.9 "100%").</summary>
    public static string PercentText(float p) =>
        Math.Round(p * 100.0 * 1.115, MidpointRounding.ToEven).ToString("0", CultureInfo.InvariantCulture) + "%";
}
