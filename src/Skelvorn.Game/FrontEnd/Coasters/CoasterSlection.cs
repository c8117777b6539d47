using System.Globalization;
using System.Numerics;
using Skelvorn.Engine;
using Skelvorn.Game.Platform;
using Skelvorn.Game.Results;
using Skelvorn.Game;

/// <summary>
/// The "CoasterSelection" screen between the level selection and the level: the six coasters on a strip
/// of two pages, the chosen one shown in 3D with the camera gliding to it, the coin balance, and the
/// actions for the chosen coaster (continue when owned, buy with coins or unlock by rewarded videos when
/// not). Ownership is stored per coaster in "coaster1" … "coaster6" ("unlock" = owned); coaster 1 is
/// always owned. The choice goes to the level in <see cref="currentCoaster"/>.
/// </summary>
public class CoasterSlection : Component
{
    /// <summary>Coaster 1 … 6 last chosen; 0 at launch, which a level treats as 1. In memory only, never stored.</summary>
    public static int currentCoaster;

    public const int CoasterCount = 6;
    public const string Owned = "unlock";
    public const int CoinVideoReward = 500;
    public const float LeaveDelay = MenuSound.SceneChangeDelay;
    /// <summary>Share of the remaining way the camera and the strip cover per second of frame time.</summary>
    public const float CameraGlide = 3.5f;
    public const float CameraTurn = 100f;
    public const float StripGlide = 10f;

    /// <summary>The strip of the six coaster tiles; slides between the two pages.</summary>
    public GameObject? allCoasters;
    public Text? totalCoinsTxt;
    /// <summary>The screen, for the tiles and the video buttons.</summary>
    public static CoasterSlection? _instance;

    [ResetsRunState]
    internal static void ResetStatics()
    {
        currentCoaster = 0;
        _instance = null;
    }
    /// <summary>The coaster models; element N − 1 is coaster N; only the chosen one shows.</summary>
    public List<GameObject> allCarts = new();
    /// <summary>Fully opaque for an owned coaster, 0.4 for a locked one.</summary>
    public GameObject? continueBtn;
    public GameObject? buyBtn;
    public GameObject? shareBtn;
    /// <summary>Coin price of each coaster; element N − 1 is coaster N's.</summary>
    public List<int> allCost = new();
    /// <summary>Lock overlays on the tiles; element N − 1 covers coaster N.</summary>
    public List<GameObject> allCoasterLocks = new();
    public GameObject? watchVideoBtn;
    public GameObject? watchVideoBtn2;
    public GameObject? watchVideoBtn3;
    public GameObject? watchVideoBtn4;
    public GameObject? watchVideoBtn5;
    public GameObject? watchVideoBtn6;
    public GameObject? Char1MovePos;
    public GameObject? Char2MovePos;
    public GameObject? Char3MovePos;
    public GameObject? Char4MovePos;
    public GameObject? Char5MovePos;
    public GameObject? Char6MovePos;
    public GameObject? CameraObj;
    public AudioClip? btnSound;
    /// <summary>Page of the strip, 0 or 1.</summary>
    public int indx;
    /// <summary>Local x of the strip for page 0 and page 1.</summary>
    public List<float> posses = new() { 0f, 0f };
    /// <summary>The coaster the continue and buy actions act on, 1 … 6; set by the tiles.</summary>
    public int continueIndx;

    /// <summary>Whether coaster <paramref name="n"/> is owned.</summary>
    public static bool IsOwned(int n) => StoredSettings.GetString(Key(n)) == Owned;

    public static string Key(int n) => GameNames.Keys.Coaster(n);

    /// <summary>The watch-to-unlock button of coaster 2 … 6, else null.</summary>
    public GameObject? WatchButtonFor(int n) => n switch
    {
        2 => watchVideoBtn2,
        3 => watchVideoBtn3,
        4 => watchVideoBtn4,
        5 => watchVideoBtn5,
        6 => watchVideoBtn6,
        _ => null,
    };

    /// <summary>Every watch-video button, the never-shown one first.</summary>
    public IEnumerable<GameObject?> WatchButtons()
    {
        yield return watchVideoBtn;
        for (int n = 2; n <= CoasterCount; n++) yield return WatchButtonFor(n);
    }

    /// <summary>Coaster <paramref name="n"/>'s price; 0 when the price list is short of it.</summary>
    public int PriceOf(int n) => n >= 1 && n <= allCost.Count ? allCost[n - 1] : 0;

    protected override void Start()
    {
        btnSound = MenuSound.LoadButtonSound();
        _instance = this;
        ShowCoins();
        StoredSettings.SetString(Key(1), Owned);
        SetActive(buyBtn, false);
        foreach (var b in WatchButtons()) SetActive(b, false);
        if (continueIndx == 0) continueIndx = 1;
        CheckCurrentIndx(continueIndx);
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    /// <summary>Shows coaster <paramref name="N"/> alone and makes it the run's choice.</summary>
    public void CheckCurrentIndx(int N)
    {
        if (N < 1 || N > CoasterCount) return;
        if (N is 1 or 2) Debug.Log("this is cart 1", this);
        foreach (var cart in allCarts) SetActive(cart, false);
        if (N <= allCarts.Count) SetActive(allCarts[N - 1], true);
        currentCoaster = N;
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        int n = continueIndx;
        if (CameraObj is not null && ViewPoint(n) is { } view)
        {
            var cam = CameraObj.transform;
            cam.position = Vector3.Lerp(cam.position, view.transform.position, Mathx.Clamp01(dt * CameraGlide));
            cam.rotation = TurnTowards(cam.rotation, view.transform.rotation, dt * CameraTurn);
        }
        if (allCoasters is not null && indx >= 0 && indx < posses.Count)
        {
            var strip = allCoasters.transform;
            var p = strip.localPosition;
            strip.localPosition = Vector3.Lerp(p, p with { X = posses[indx] }, Mathx.Clamp01(dt * StripGlide));
        }
    }

    // At most maxDegrees towards the target; nearly there counts as there.
    private static Quaternion TurnTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        if (MathF.Abs(Quaternion.Dot(from, to)) > 0.999999f) return to;
        float angle = Quat.Angle(from, to);
        return Quat.Slerp(from, to, MathF.Min(1f, maxDegrees / angle));
    }

    private GameObject? ViewPoint(int n) => n switch
    {
        1 => Char1MovePos,
        2 => Char2MovePos,
        3 => Char3MovePos,
        4 => Char4MovePos,
        5 => Char5MovePos,
        6 => Char6MovePos,
        _ => null,
    };

    /// <summary>On to the level with the chosen coaster, if it is owned.</summary>
    public void ContinueGame()
    {
        Debug.Log("indx " + continueIndx.ToString(CultureInfo.InvariantCulture), this);
        var state = StoredSettings.GetString(Key(continueIndx));
        Debug.Log(state, this);
        if (state != Owned) return;
        MenuSound.PlayClick(btnSound);
        Invoke(nameof(OnContinue), LeaveDelay);
    }

    public void OnContinue()
    {
        Loading.nextlevel = GameNames.Scenes.Level(LevelSelection.selectedLevel);
        SceneManager.LoadScene(GameNames.Scenes.Loading);
    }

    /// <summary>Buys the chosen coaster when it is not owned yet and the coins cover its price; otherwise nothing happens.</summary>
    public void BuyCoaster()
    {
        int n = continueIndx;
        if (n < 1 || n > CoasterCount || IsOwned(n)) return;
        int price = PriceOf(n);
        int coins = StoredSettings.GetInt(GameNames.Keys.TotalMoney);
        if (coins < price) return;
        Debug.Log("buy now" + n.ToString(CultureInfo.InvariantCulture), this);
        // the coaster and its price reach the disk together, at once
        StoredSettings.Commit(() =>
        {
            StoredSettings.SetString(Key(n), Owned);
            StoredSettings.SetInt(GameNames.Keys.TotalMoney, coins - price);
        });
        (_instance ?? this).CheckCurrentIndx(n);
        FadeContinue(continueBtn, 1f);
        Skelvorn.Game.PlayData.PlayEvents.Send(Skelvorn.Game.PlayData.PlayEvents.CoasterBought(n, price));
        ShowCoins();
        if (n <= allCoasterLocks.Count) SetActive(allCoasterLocks[n - 1], false);
    }

    /// <summary>One rewarded video for <see cref="CoinVideoReward"/> coins.</summary>
    public void CoinsVideo() => AD_Wrapper.instance?.ShowRewarded(_Reward1);

    public void _Reward1()
    {
        Notice("Congratulations! 500 Coins added");
        StoredSettings.Commit(() => StoredSettings.AddInt(GameNames.Keys.TotalMoney, CoinVideoReward));
        ShowCoins();
    }

    /// <summary>Coaster <paramref name="N"/> is owned after its videos: stored, its button gone, the screen opened afresh.</summary>
    public void AfterWatchingVideosforCoaster(int N)
    {
        StoredSettings.Commit(() => StoredSettings.SetString(Key(N), Owned));
        Skelvorn.Game.PlayData.PlayEvents.Send(Skelvorn.Game.PlayData.PlayEvents.CoasterUnlocked(N));
        SetActive(WatchButtonFor(N), false);
        SceneManager.LoadScene(SceneManager.activeSceneName);
    }

    /// <summary>Takes every coaster but the first away again.</summary>
    public void LockAllCosasters()
    {
        for (int n = 2; n <= CoasterCount; n++) StoredSettings.SetString(Key(n), "lock");
    }

    public void nextLevels() => indx = Math.Min(indx + 1, 1);

    public void preLevels() => indx = Math.Max(indx - 1, 0);

    public void LoadLevelSeletion()
    {
        MenuSound.PlayClick(btnSound);
        Invoke(nameof(LoadOnBack), LeaveDelay);
    }

    public void LoadOnBack() => SceneManager.LoadScene(GameNames.Scenes.LevelSelection);

    public void GoToHome()
    {
        MenuSound.PlayClick(btnSound);
        Invoke(nameof(LoadOnHome), LeaveDelay);
    }

    public void LoadOnHome() => SceneManager.LoadScene(GameNames.Scenes.Menu);

    public void MoreGames()
    {
        MenuSound.PlayClick(btnSound);
        Debug.Log("more games call here", this);
        Application.OpenURL(PublisherPage.StoreSearch(PublisherPage.DefaultPublisher));
    }

    /// <summary>Fades the continue button to <paramref name="alpha"/> in 0.2 s, frozen game or not.</summary>
    public static void FadeContinue(GameObject? button, float alpha)
    {
        if (button is not null) Tween.Fade(button, alpha, 0.2f).SetIgnoreTimeScale();
    }

    private void ShowCoins()
    {
        if (totalCoinsTxt is not null) totalCoinsTxt.text = StoredSettings.GetInt(GameNames.Keys.TotalMoney).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>A short notice: through the configuration component's toast when it runs, else the window's own.</summary>
    internal static void Notice(string text)
    {
        if (gameConfigs.mee is { } config) config.jarToast(text);
        else Toast.Show(text);
    }

    internal static void SetActive(GameObject? go, bool on)
    {
        if (go is { destroyed: false }) go.SetActive(on);
    }
}
