using System.Collections;
using System.Numerics;
using System.Xml;
using Skelvorn.Engine;
using Skelvorn.Game.Platform;
using Skelvorn.Game;

/// <summary>
/// The social manager: one persistent object holding the friend and request lists, the share link
/// and picture, the login events and the share calls. Logging in, friend downloads and pictures go
/// through <see cref="service"/> (the publisher's stand-in on the desktop); nothing in the game logs
/// in by itself, so the lists stay empty until something calls <see cref="LogIn"/>.
/// </summary>
public class FBMainMenu : Component
{
    public static FBMainMenu? _instance;

    public static List<FriendsDetails> InvitableFriends = new();
    public static List<FriendsDetails> PlayingFriends = new();
    public static List<string>? AppFriendIds = new();
    public static List<string> InvitionIds = new(), AskLifeIds = new(), SendLifeIds = new(), AcceptLifeIds = new(),
        SendRequestIds = new(), AcceptRequestIds = new();
    public static List<string> RemovedRequestIDS = new();
    public static Dictionary<string, string> PlayerNames = new();
    public static List<object?> friends = new(), invitableFriends = new(), scores = new();
    public static Dictionary<string, string> profile = new();
    /// <summary>Friends' pictures by id; each one's <see cref="WebImage.textureName"/> draws it in a raw image.</summary>
    public static Dictionary<string, WebImage> friendImages = new();

    public static bool IsInstantiatedFriendsListPopup, IsFBPopupOpened, IsInternetON, IsShareOnLoggedIn, OpenPopupOnLoggedIn,
        ShoouldShowScores, SharedDone;
    public static int ActiveFriendsList, ActiveRequestsList;
    public static List<string> publishPermissions = new() { "publish_actions" };

    public static event Action<bool>? LoggedInEvent;
    public static event Action? SelectFriendEvent, PopupEvent, RequestPopupEvent, ClosePopupEvent, CloseRequestPopupEvent, CloseFBPopupEvent;

    /// <summary>The social network behind the manager; none means offline.</summary>
    public static ISocialService? service;

    /// <summary>The maker's page id for <see cref="LikeONFB"/>.</summary>
    public static string pageId = "";

    /// <summary>Page read by the connectivity test at start, and its time-out.</summary>
    public static string connectivityAddress = "";
    public static float connectivityTimeout = 3f;

    [ResetsRunState]
    internal static void ResetStatics()
    {
        _instance = null;
        InvitableFriends = new();
        PlayingFriends = new();
        AppFriendIds = new();
        InvitionIds = new(); AskLifeIds = new(); SendLifeIds = new(); AcceptLifeIds = new(); SendRequestIds = new(); AcceptRequestIds = new();
        RemovedRequestIDS = new();
        PlayerNames = new();
        friends = new(); invitableFriends = new(); scores = new();
        profile = new();
        friendImages = new();
        IsInstantiatedFriendsListPopup = IsFBPopupOpened = IsInternetON = IsShareOnLoggedIn = OpenPopupOnLoggedIn = ShoouldShowScores = SharedDone = false;
        ActiveFriendsList = ActiveRequestsList = 0;
        publishPermissions = new() { "publish_actions" };
        LoggedInEvent = null;
        SelectFriendEvent = PopupEvent = RequestPopupEvent = ClosePopupEvent = CloseRequestPopupEvent = CloseFBPopupEvent = null;
        (service as IDisposable)?.Dispose();
        service = null;
        pageId = connectivityAddress = "";
        connectivityTimeout = 3f;
    }

    public string GAME_URL = "";
    public string GAME_ICON_URL = "";
    public Uri? GAME_URL_URI;
    public Uri? GAME_ICON_URL_URI;
    public List<RequestData>? requestsDetails = new();
    public string recentFBRequestsResult = "";
    public string LastResponse = "";
    public int tournamentWidth = 512;
    public float tournamentLength;
    public Vector2 scrollPosition;
    public string meQueryString =
        "/me?fields=id,first_name,friends.limit(30).fields(first_name,id,picture.width(128).height(128)),invitable_friends.limit(30).fields(first_name,id,picture.width(128).height(128),devices)";

    /// <summary>The manager: the registered one, else one in the scene, else a new persistent one.</summary>
    public static FBMainMenu Instance
    {
        get
        {
            if (_instance is { destroyed: false }) return _instance;
            _instance = FindObjectOfType<FBMainMenu>();
            if (_instance is null)
            {
                var go = new GameObject("FBMainMenu");
                _instance = go.AddComponent<FBMainMenu>();
            }
            return _instance;
        }
    }

    /// <summary>Pending requests that are not invitations.</summary>
    public int NoOfRequests
    {
        get
        {
            requestsDetails ??= new List<RequestData>();
            int invites = requestsDetails.Count(r => r.AskingFor.Contains("Invite", StringComparison.Ordinal));
            if (string.IsNullOrEmpty(recentFBRequestsResult)) return requestsDetails.Count - invites;
            int removed = 0;
            foreach (var r in requestsDetails)
            {
                Debug.Log("request data : " + r.AskingFor, this);
                if (RemovedRequestIDS.Contains(r.RequestID)) removed++;
            }
            return requestsDetails.Count - removed - invites;
        }
    }

    protected override void Awake()
    {
        if (_instance is { destroyed: false } && _instance != this)
        {
            // only this copy goes: the object may carry other services
            Destroy(this);
            return;
        }
        _instance = this;
        Util.Log("FBMainMenu start");
        InvitableFriends = new(); PlayingFriends = new(); AppFriendIds = new();
        InvitionIds = new(); AskLifeIds = new(); SendLifeIds = new(); AcceptLifeIds = new();
        SendRequestIds = new(); AcceptRequestIds = new(); RemovedRequestIDS = new();
        requestsDetails = new();
        DontDestroyOnLoad(gameObject);
        Screen.sleepTimeout = SleepTimeout.NeverSleep;
        IsInternetON = false;
        StartCoroutine(TestConnectivity());
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    private IEnumerator TestConnectivity()
    {
        var reach = Application.internetReachability;
        if (reach is not (NetworkReachability.ReachableViaCarrierDataNetwork or NetworkReachability.ReachableViaLocalAreaNetwork)) yield break;
        Debug.Log("Has internet... Check Authentication", this);
        // off the main thread with a short time-out: start-up never waits for it
        var check = ConnectivityCheck.CheckAsync(connectivityAddress, TimeSpan.FromSeconds(connectivityTimeout));
        while (!check.IsCompleted) yield return null;
        IsInternetON = check.IsCompletedSuccessfully && check.Result;
    }

    // ---- shares ----

    public const string WebViewPluginClass = "com.parvell.moregames.webViewClass";

    public void WhatsappShare(string info, string url) => NativeBridge.CallStatic(WebViewPluginClass, "WhatsAppShare", info + "\n" + url);
    public void TwitterShare(string info, string url) => NativeBridge.CallStatic(WebViewPluginClass, "shareTwitter", info + "\n" + url);
    public void FBMessangerShare(string info, string url) => NativeBridge.CallStatic(WebViewPluginClass, "shareFBMessenger", info + "\n" + url);

    /// <summary>The share link and picture from the configuration document (its "gameconfigs/shareLink").</summary>
    public void getDynamicGameURL() => getDynamicGameURL(gameConfigs.mee?.xmlDoc);

    public void getDynamicGameURL(ConfigDocument? xmlDoc)
    {
        if (xmlDoc is null) return;
        try
        {
            var link = xmlDoc.Require("gameconfigs/shareLink");
            string gameText = ConfigDocument.RequireAttr(link, "urlFB2");
            string iconText = ConfigDocument.Attr(link, "urlICON") ?? GAME_ICON_URL;
            var gameUrl = new Uri(gameText, UriKind.Absolute);
            Uri? icon = iconText.Length > 0 ? new Uri(iconText, UriKind.Absolute) : GAME_ICON_URL_URI;
            (GAME_URL, GAME_URL_URI, GAME_ICON_URL, GAME_ICON_URL_URI) = (gameText, gameUrl, iconText, icon);
        }
        catch (Exception e) when (e is ConfigDocumentException or UriFormatException or XmlException or System.Xml.XPath.XPathException)
        {
            Debug.LogError("Share link not taken from the configuration: " + e.Message, this);
        }
    }

    // ---- login ----

    /// <summary>Logs in through <see cref="service"/>; on success raises the login event, runs <see cref="OnLoggedIn"/> and loads the friends.</summary>
    public void LogIn()
    {
        if (service is null)
        {
            Debug.LogWarning("No social service: not logging in.", this);
            return;
        }
        StartCoroutine(LogInRoutine(service));
    }

    private IEnumerator LogInRoutine(ISocialService social)
    {
        var login = social.LogInAsync(CancellationToken.None);
        while (!login.IsCompleted) yield return null;
        bool ok = login.IsCompletedSuccessfully && login.Result;
        LoggedInEvent?.Invoke(ok);
        if (!ok) yield break;
        OnLoggedIn();
        var query = social.QueryAsync(meQueryString, CancellationToken.None);
        while (!query.IsCompleted) yield return null;
        if (query.IsCompletedSuccessfully && query.Result is { } reply) ApplyFriendReply(reply);
    }

    public void LogOut()
    {
        service?.LogOut();
        LoggedInEvent?.Invoke(false);
    }

    /// <summary>Takes a reply to the friend query: the player's profile, then playing and invitable friends.</summary>
    public void ApplyFriendReply(string reply)
    {
        LastResponse = reply;
        if (Util.ParseJson(reply) is not IDictionary<string, object?> me)
        {
            Util.LogError("The friend reply is not an object; no friends taken.");
            return;
        }
        if (me.TryGetValue("id", out var id) && id is string idText) profile["id"] = idText;
        if (me.TryGetValue("first_name", out var name) && name is string nameText) profile["first_name"] = nameText;
        if (profile.TryGetValue("id", out var own) && profile.TryGetValue("first_name", out var ownName)) PlayerNames[own] = ownName;
        var playing = ListOf(me, "friends");
        var invitable = ListOf(me, "invitable_friends");
        friends = playing;
        invitableFriends = invitable;
        Util.GetFriendList(playing, invitable: false);
        Util.GetFriendList(invitable, invitable: true);
        foreach (var f in PlayingFriends.Concat(InvitableFriends)) PlayerNames[f.ID] = f.FirstName;
    }

    private static List<object?> ListOf(IDictionary<string, object?> me, string key) =>
        me.TryGetValue(key, out var v) && v is IDictionary<string, object?> wrapper && wrapper.TryGetValue("data", out var data) && data is List<object?> list
            ? list
            : new List<object?>();

    /// <summary>Downloads a friend's picture into <see cref="friendImages"/> (the picture path, then the picture).</summary>
    public void LoadPicture(string friendId, int size = 128)
    {
        if (service is null || friendImages.ContainsKey(friendId)) return;
        StartCoroutine(LoadPictureRoutine(service, friendId, size));
    }

    private IEnumerator LoadPictureRoutine(ISocialService social, string friendId, int size)
    {
        var query = social.QueryAsync(Util.GetPictureURL(friendId, size, size), CancellationToken.None);
        while (!query.IsCompleted) yield return null;
        if (!query.IsCompletedSuccessfully || query.Result is null) yield break;
        if (Util.DeserializePictureURLObject(Util.ParseJson(query.Result)) is not { } url)
        {
            Util.LogError("Picture reply for " + friendId + " has no data.url.");
            yield break;
        }
        var download = social.DownloadPictureAsync(url, CancellationToken.None);
        while (!download.IsCompleted) yield return null;
        if (!download.IsCompletedSuccessfully || download.Result is null) yield break;
        if (WebImages.Register(url, download.Result, out var error) is { } picture) friendImages[friendId] = picture;
        else Util.LogError("Picture of " + friendId + " not taken: " + error);
    }

    /// <summary>After a login: refresh the share link when the last button shares an invite, and tag the player for push messages.</summary>
    public void OnLoggedIn()
    {
        if (IsShareOnLoggedIn)
        {
            IsShareOnLoggedIn = false;
            if (FBLoginButton.Obj is { InviteFbShare: true }) getDynamicGameURL();
        }
        PushNotificator.setPushTag("FB", "1");
    }

    /// <summary>A network dialog covers (false) or uncovers (true) the game: freeze while covered.</summary>
    public void OnHideUnity(bool isGameShown)
    {
        Util.Log("Is game shown: " + isGameShown);
        Time.timeScale = isGameShown ? 1f : 0f;
    }

    public void SetInit()
    {
        Util.Log("SetInit");
        enabled = true;
    }

    /// <summary>The back key: closes the social pop-up when one listens.</summary>
    public static bool OnEscape()
    {
        if (CloseFBPopupEvent is null) return false;
        CloseFBPopupEvent.Invoke();
        return true;
    }

    /// <summary>Opens the maker's page in the Facebook app.</summary>
    public static void LikeONFB()
    {
        if (string.IsNullOrWhiteSpace(pageId))
        {
            Debug.LogWarning("No social page id is set; the like page is not opened.");
            return;
        }
        Application.OpenURL("fb://page/" + pageId);
    }

    public bool IsInTournamentArea(float x, float y) => x > Screen.width - tournamentWidth;

    public void ScrollTournament(float delta)
    {
        float y = scrollPosition.Y + delta;
        y = MathF.Min(y, tournamentLength - Screen.height);
        y = MathF.Max(y, 0f);
        scrollPosition = scrollPosition with { Y = y };
    }

    // the pop-up notices, for the social pop-ups that listen
    public static void RaiseSelectFriend() => SelectFriendEvent?.Invoke();
    public static void RaisePopup() => PopupEvent?.Invoke();
    public static void RaiseRequestPopup() => RequestPopupEvent?.Invoke();
    public static void RaiseClosePopup() => ClosePopupEvent?.Invoke();
    public static void RaiseCloseRequestPopup() => CloseRequestPopupEvent?.Invoke();
}
