using System.Collections;
using Skelvorn.Engine;
using Skelvorn.Game.Platform;
using Skelvorn.Game;

/// <summary>
/// The publisher's configuration component: fetches the configuration document at start-up (primary
/// address, then the backup), applies it to the values the menus, promotions and ad hooks read, moves
/// the loader on to the menu (10 s at the latest), counts the first install and store clicks, and makes
/// the calls into the publisher's plugin. One instance, reached through <see cref="mee"/>; it lives for
/// the whole run.
/// </summary>
public partial class gameConfigs : Component
{
    public const float ForcedMenuSeconds = 10f;

    // ---- scene settings ----
    public string xmlPaths3 = "s3bucketpath/allcomman.xml";
    public string backupLink = "yourcompanypath/allcomman.xml";
    public string xmlNameInResouse = "allcommon";
    public int gameXML_ID;
    public string gameName = "yourgamename";
    public string adMobID = "admobid";
    public bool testingBuild = true;
    public string supportEmail = "";
    public int AdmobTimer = 90;
    public GameObject? AsyncLoaderObj;
    public TextAsset? textAsset;

    // ---- what the document set ----
    public ConfigDocument? xmlDoc;
    public bool needMenuAd;
    public string menuAdImgPath = "";
    public string ExitPageURL = "";
    public bool needAdRotation;
    public List<int>? SubscribePopupInThisLevels;

    // ---- shared values ----
    public static gameConfigs? mee;
    public static bool ForMobile = true;
    public static bool LoadedNextScene;
    public static string gamePackageID = "";
    public static string menuAdClickLink = "";
    public static string MoreAdClickLink = "";
    public static float LcAdDelay = 1.3f;
    public static float LfAdDelay = 0.7f;
    public static string playStoreVersion = "0.1";
    public static int isFBShareCoinsGive;
    public static bool IsSubscribePopupOpened;
    public static List<string> MENUfs = new(), INGAMEfs = new(), LEVELCOMPLETEfs = new(), LEVELFAILfs = new(), OTHERSfs = new();
    public static string MENU_page = "menupage";
    public static string INGAME_page = "ingamepage";
    public static string LEVELCOMPLETE_page = "levelcompletpage";
    public static string LEVELFAIL_page = "levelfailpage";
    public static string OTHER_page = "otherspage";
    public static string ACTION_Admob = "Actionadmob";
    public static string ACTION_Chart = "Actionchartboost";

    /// <summary>The menu scene load this component started, once it has.</summary>
    public SceneLoadOperation? menuLoad { get; private set; }

    /// <summary>Puts every shared value back to its launch value (a new run in the same process, as tests make).</summary>
    [ResetsRunState]
    internal static void ResetStatics()
    {
        mee = null;
        ForMobile = true;
        LoadedNextScene = false;
        gamePackageID = menuAdClickLink = MoreAdClickLink = "";
        LcAdDelay = 1.3f;
        LfAdDelay = 0.7f;
        playStoreVersion = "0.1";
        isFBShareCoinsGive = 0;
        IsSubscribePopupOpened = false;
        MENUfs = new(); INGAMEfs = new(); LEVELCOMPLETEfs = new(); LEVELFAILfs = new(); OTHERSfs = new();
        MENU_page = "menupage";
        INGAME_page = "ingamepage";
        LEVELCOMPLETE_page = "levelcompletpage";
        LEVELFAIL_page = "levelfailpage";
        OTHER_page = "otherspage";
        ACTION_Admob = "Actionadmob";
        ACTION_Chart = "Actionchartboost";
        // the rest of the start-up's shared values
        ImageLoader.mee = null;
        ImageLoader.needChartBoost = true;
        WebViewExit.ExitPageURL = "";
        PromoAnalytics.sender = null;
    }

    private Action<Scene>? _onSceneLoaded;

    protected override void Awake()
    {
        DontDestroyOnLoad(gameObject);
        mee = this;
        StartCoroutine(ForceMenuAfter(ForcedMenuSeconds));
        _onSceneLoaded = scene =>
        {
            if (scene.name != GameNames.Scenes.Menu) PublisherHooks.hideFloatingButtons();
        };
        SceneManager.sceneLoaded += _onSceneLoaded;
    }

    protected override void OnDestroy()
    {
        if (_onSceneLoaded is not null) runtime.Scenes.sceneLoaded -= _onSceneLoaded;
        if (mee == this) mee = null;
    }

    protected override void Start() => StartCoroutine(StartUp());

    private static string MenuSceneName => ImageLoader.mee?.menuLevelName ?? FindObjectOfType<ImageLoader>(includeInactive: true)?.menuLevelName ?? GameNames.Scenes.Menu;

    private IEnumerator ForceMenuAfter(float seconds)
    {
        yield return new WaitForSecondsRealtime(seconds);
        if (LoadedNextScene) yield break;
        LoadedNextScene = true;
        Debug.Log("-- Loading next scene forcefully", this);
        menuLoad = SceneManager.LoadSceneAsync(MenuSceneName);
    }

    /// <summary>Moves on to the menu scene now, unless something already did.</summary>
    public void loadmenusomedelay()
    {
        if (LoadedNextScene) return;
        Debug.Log("LoadingMenu isOnDemandLevel=" + LoadedNextScene, this);
        LoadedNextScene = true;
        menuLoad = SceneManager.LoadSceneAsync(MenuSceneName);
        if (ImageLoader.mee is { } loader) loader.AsyncOperationObj = menuLoad;
    }

    private IEnumerator StartUp()
    {
        Screen.sleepTimeout = SleepTimeout.NeverSleep;

        if (ForMobile && !StoredSettings.HasKey(GameNames.Keys.FirstTimeInstall))
        {
            // stored before the request, so a failed count is never sent twice
            StoredSettings.SetString(GameNames.Keys.FirstTimeInstall, "true");
            StoredSettings.Save();
            StartCoroutine(Count(PromoCounters.Install(gamePackageID), "Error at install to server..", "Install count not sent: "));
        }

        if (gameName == "yourgamename")
        {
            Debug.LogWarning("Nullll error gamename not mentioned...", this);
            jarToast("Check: Game name Not mentioned..");
        }
        if (testingBuild) jarToast("Check: Its Only For Testing, Not a Release Build, All Ads are ON");
        if (gameXML_ID == 0)
        {
            gameXML_ID = 1;
            Debug.LogWarning("Nullll Error...You forgot to change gameXML_ID..?", this);
            jarToast("Check: Xml ID not Mentioned.");
        }
        if (adMobID == "admobid")
        {
            Debug.LogWarning("Nullll Error...Admob ID..?", this);
            jarToast("Check: Admob ID not Mentioned.");
        }

        if (HttpWebFetcher.CheckAddress(xmlPaths3) is null && HttpWebFetcher.CheckAddress(backupLink) is null)
        {
            // no publisher at all: nothing to wait for, so the menu comes after the usual load time
            Debug.Log("No configuration document address is set; starting without one.", this);
            Invoke(nameof(loadmenusomedelay), ImageLoader.mee?.menuLevelLoadTime ?? 1);
        }
        else
        {
            var primary = WebRequests.Get(xmlPaths3);
            yield return primary;
            if (primary.error is { } error)
            {
                Debug.LogWarning("Configuration document: " + error, this);
                // reported before the backup starts: a backup that fails at once would otherwise be reported first
                PromoAnalytics.Event("gamexml", "s3error");
                StartCoroutine(Backup());
            }
            else if (!xmlparseNSetData(primary.text!)) yield break;
        }

        NativeBridge.CallStatic(NativeBridge.PassMsgClass, "SetIDsToJar", adMobID, gameName);

        textAsset = TextResources.Load(xmlNameInResouse);
        if (textAsset is null) jarToast("Check: Not Found " + xmlNameInResouse + " XML in Resource");
    }

    private IEnumerator Backup()
    {
        var backup = WebRequests.Get(backupLink);
        yield return backup;
        if (backup.error is { } error)
        {
            Debug.LogWarning("Backup configuration document: " + error, this);
            PromoAnalytics.Event("gamexml", "backupsiteerror");
        }
        else xmlparseNSetData(backup.text!);
    }

    // offline (no counter host set) the miss is expected: a note that says so, not a failure
    private IEnumerator Count(string? url, string failure, string offline) =>
        PromoCounters.Send(url, PublisherSettings.CounterHostKey, error =>
        {
            if (error is null) return;
            if (url is null) Debug.Log(offline + error, this);
            else Debug.LogWarning(failure + error, this);
        });

    /// <summary>Applies the built-in copy of the document.</summary>
    public void forlocalXML()
    {
        textAsset ??= TextResources.Load(xmlNameInResouse);
        if (textAsset is { text.Length: > 2 } t) xmlparseNSetData(t.text);
    }

    // ---- page hooks and the plugin ----

    /// <summary>The page hooks' entry point; pages have no actions of their own in this game.</summary>
    public void runActions(string page, int level) { }

    public void jarToast(string message) => NativeBridge.CallStatic(NativeBridge.PassMsgClass, PassMsgPlugin.ToastMethod, message);

    public void jarclass(string method, string message)
    {
        NativeBridge.CallStatic(NativeBridge.PassMsgClass, method, message);
        Debug.Log("JarClass Method=" + method + " LogMsg=" + message, this);
    }

    public void shareWhatsapp(string message) => jarclass("shareWhatsapp", message);
    public void shareTwitter(string message) => jarclass("shareTwitter", message);
    public void shareFBMessenger(string message) => jarclass("shareFBMessenger", message);

    public void showCustomPopup(string message, string yes, string cancel, string title, string id)
    {
        if (string.IsNullOrEmpty(id)) NativeBridge.CallStatic(NativeBridge.PassMsgClass, "SHOWPOPUP", message, yes, cancel, title);
        else NativeBridge.CallStatic(NativeBridge.PassMsgClass, "SHOWPOPUP", message, yes, cancel, title, id);
        Debug.Log("showCustomPopup " + id, this);
    }

    public void usePromoCode(string message, string code) => NativeBridge.CallStatic(NativeBridge.PassMsgClass, "showPromoCode", message, code);

    public static bool isGameInstalled(string packageId) =>
        NativeBridge.CallStatic(NativeBridge.PassMsgClass, "isInstalled", packageId) == "true";

    public void sendGmailFeebBack(string subject, string text) =>
        NativeBridge.CallStatic(NativeBridge.PassMsgClass, "sendGmail", subject, text, supportEmail);

    public void clickstorePHP(string target, string type) =>
        StartCoroutine(Count(PromoCounters.Click(gamePackageID, target, type), "Error at click to server..", "Click count not sent: "));

    public void showAsyncLoader() => SceneMessages.Send(AsyncLoaderObj, "showme");
}
