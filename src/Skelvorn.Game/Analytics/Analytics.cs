using Skelvorn.Engine;
using Skelvorn.Measurement;
using Skelvorn.Game;

/// <summary>
/// The game's analytics front end: a persistent anonymous client id, an app view at start-up, one
/// screen view whenever another scene becomes active, the device facts once per installation, and
/// the player's stored opt-out. Every hit goes through <see cref="gua"/>.
/// </summary>
public class Analytics : Component
{
    public const string disableAnalyticsByUserOptOutPrefKey = GameNames.Keys.AnalyticsOptOut;
    public const string ClientIdKey = GameNames.Keys.AnalyticsClientId;
    public const string SystemInfoKey = GameNames.Keys.AnalyticsSystemInfo;
    public const string SystemInfoCategory = "SystemInfo_since_v001";

    public string trackingID = "";
    public string appName = "Drennick";
    public string appVersion = "0.0.1";
    public string newLevelAnalyticsEventPrefix = "mylevel-";
    public bool useHTTPS;
    public string sceneName = "";

    /// <summary>Where and how hits are posted (from the settings).</summary>
    public SenderOptions senderOptions = new();

    public static AnalyticsSender? gua;
    private static Analytics? _instance;

    public static Analytics? instance => _instance;

    private Action<Scene>? _onSceneLoaded;

    protected override void Awake()
    {
        if (_instance is { destroyed: false } && _instance != this)
        {
            Destroy(gameObject);
            return;
        }
        _instance = this;
        DontDestroyOnLoad(gameObject);

        string clientId = StoredSettings.HasKey(ClientIdKey) ? StoredSettings.GetString(ClientIdKey) : "";
        if (clientId.Length < 8)
        {
            clientId = NewClientId();
            StoredSettings.SetString(ClientIdKey, clientId);
            StoredSettings.Save();
        }

        gua ??= new AnalyticsSender(senderOptions, runtime.Log);
        gua.initialize(trackingID, clientId, appName, appVersion, useHTTPS);
        if (StoredSettings.GetText(disableAnalyticsByUserOptOutPrefKey) is { } optOut)
            gua.analyticsDisabled = OptedOut(optOut);

        _onSceneLoaded = OnSceneLoaded;
        SceneManager.sceneLoaded += _onSceneLoaded;
        PromoAnalytics.sender = (category, action, label, value) =>
            gua?.sendEventHit(category, action, label, (int)Math.Clamp(value, -1, int.MaxValue));

        if (gua.analyticsDisabled) return;

        gua.beginHit(HitType.ScreenView);
        gua.addApplicationVersion(appVersion);
        gua.addScreenResolution(Screen.width, Screen.height);
        gua.addViewportSize(Screen.width, Screen.height);
        gua.addUserLanguage(Application.systemLanguage.ToString());
        gua.addContentDescription(newLevelAnalyticsEventPrefix + SceneManager.activeSceneName);
        gua.sendHit();

        // with no tracking id or collector they would go nowhere, so they wait for a start that has both
        if (gua.IsActive && Application.internetReachability != NetworkReachability.NotReachable && !StoredSettings.HasKey(SystemInfoKey))
        {
            foreach (var (action, label, value) in DeviceFacts.Collect())
                gua.sendEventHit(SystemInfoCategory, action, label, value);
            StoredSettings.SetInt(SystemInfoKey, getPOSIXTime());
            StoredSettings.Save();
        }
    }

    private void OnSceneLoaded(Scene scene)
    {
        string active = SceneManager.activeSceneName;
        if (active == sceneName) return;
        sceneName = active;
        gua?.sendAppScreenHit(newLevelAnalyticsEventPrefix + active);
    }

    protected override void OnDestroy()
    {
        if (_instance != this) return;
        if (_onSceneLoaded is not null) SceneManager.sceneLoaded -= _onSceneLoaded;
        PromoAnalytics.sender = null;
        _instance = null;
        // the last hits of a run get a moment to leave before the sender goes
        gua?.Flush(TimeSpan.FromMilliseconds(500));
        gua?.Dispose();
        gua = null;
    }

    /// <summary>Forgets the registered instance and its sender, as a fresh launch has none.</summary>
    [ResetsRunState]
    internal static void ResetStatics()
    {
        gua?.Dispose();
        gua = null;
        _instance = null;
        PromoAnalytics.sender = null;
    }

    /// <summary>Sends a screen view of <paramref name="screenName"/>.</summary>
    public static void changeScreen(string screenName) => gua?.sendAppScreenHit(screenName);

    /// <summary>The player's choice: stored, and applied to the sender at once.</summary>
    /// <summary>
    /// Whether a stored opt-out says no: it is written as int 1 or 0, but a hand edit or another tool may
    /// leave any type, and a player who opted out must stay out, so anything but a plain "off" counts.
    /// </summary>
    public static bool OptedOut(string stored) =>
        stored.Trim().ToLowerInvariant() is not ("" or "0" or "false" or "no" or "off");

    public static void setPlayerPref_disableAnalyticsByUserOptOut(bool disabled)
    {
        if (gua is not null) gua.analyticsDisabled = disabled;
        StoredSettings.SetInt(disableAnalyticsByUserOptOutPrefKey, disabled ? 1 : 0);
        StoredSettings.Save();
    }

    /// <summary>Whole seconds since 1970-01-01 UTC; the lowest int when out of range.</summary>
    public static int getPOSIXTime()
    {
        long seconds = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        return seconds is >= int.MinValue and <= int.MaxValue ? (int)seconds : int.MinValue;
    }

    /// <summary>The time as 8 upper-case hex digits, then a random number as 8 lower-case ones.</summary>
    public static string NewClientId() =>
        getPOSIXTime().ToString("X8") + Random.Shared.Next(0, int.MaxValue).ToString("x8");
}
