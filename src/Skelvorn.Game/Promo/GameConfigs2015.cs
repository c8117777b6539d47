/*
 * Holds the cross-promotion state that the applied document fills, and the component that loads
 * it. Awake publishes the instance as mee and settles whether the user is new; Start seeds missing
 * settings and counts the launch. setMoreGames needs a document already applied: it copies the
 * promotions into static fields and starts a coroutine per picture, whose callback fills its slot
 * later. The new-game offers reuse getPngUrl and LoadPicture, and outside code listens through
 * events raised by Raise.
 */
using System.Collections;
using Skelvorn.Engine;
using Skelvorn.Game.Platform;
using Skelvorn.Game;

/// <summary>
/// Receiver of the cross-promotion around the configuration document: the "more games" list, the
/// free-game and new-game offers with their install-and-claim flow, the rate pop-up values, the
/// install referrer and e-mail reports, the promo-code answer, and the plugin's other answers. Its
/// scene object is named "GameConfigs2015"; the plugin reaches the entry points by name.
/// </summary>
public partial class GameConfigs2015 : Component
{
    public const string ObjectName = GameNames.Objects.NativeReceiver;
    /// <summary>
    /// Appended to store links of claimable offers by OfferStoreLink; the "more games" links from
    /// getLinkToUrl go without it.
    /// </summary>
    private const string OfferReferrer = "&referrer=Ferrowin_2lives";

    /// <summary>
    /// The live instance, set in Awake and null before it and after its destruction, so static
    /// methods test it before starting coroutines.
    /// </summary>
    public static GameConfigs2015? mee;
    public static bool isNewUser = true;
    public static string MoreGamesPngLocation = "";
    public static string newGamesPngLocation = "";
    /// <summary>
    /// Parallel to allMoregamesLinkData: the same index is the same document entry, and both hold
    /// "" where the entry is a free-coins game.
    /// </summary>
    public static string[] allMoregamesImgData = [];
    public static string[] allMoregamesLinkData = [];
    /// <summary>
    /// Keyed by picture address, not package id; an address is absent until its download succeeds.
    /// </summary>
    public static Dictionary<string, WebImage> MoreGameImages = new();
    /// <summary>
    /// Parallel to FreeCashCoins: the coins for a game sit at the same index, so the two must grow
    /// together.
    /// </summary>
    public static List<string> FreeCashGames = new();
    public static List<int> FreeCashCoins = new();
    public static string DownLoadFreegameImg = "";
    public static string DownLoadFreegameData = "";
    public static WebImage? FreeDownloaadGamePic;
    public static string[] allgamesData = [];
    /// <summary>
    /// Package id of the current new-game offer; "" means there is none.
    /// </summary>
    public static string currenGame = "";
    public static WebImage? newGamePic;
    public static List<int> RateLevels_ex = new();
    public static int Coins_rate, FBShare_Coins;
    public static string Rate_text = "", FBShare_text = "";
    public static string myrefff = "";
    public static bool PromoCodeActivated;
    public static bool CSignIn;
    public static bool ShowLeaderBoardsOnSignIn, ShowAchievementsOnSignIn;
    public static bool IsFreeCashPopupOpened;

    /// <summary>
    /// Set by myreferrer and cleared when its report ends, to keep two referrer reports from
    /// overlapping.
    /// </summary>
    public bool processingRef;
    /// <summary>Sign-in button pictures: signed out, signed in.</summary>
    public string?[] _GPGSSpr = new string?[2];

    /// <summary>
    /// Guards the subscriber fields below: adding to a delegate reads, combines and writes back, so
    /// two threads subscribing at once could otherwise lose a handler.
    /// </summary>
    private static readonly Lock NoticeGate = new();
    private static Action? _claimedSuccess, _updateXml, _updateLangXml, _checkSkipLevel, _downloadFreeCashGame;
    private static Action<bool>? _testerEventIm;

    public static event Action ClaimedSuccessEvent { add { lock (NoticeGate) _claimedSuccess += value; } remove { lock (NoticeGate) _claimedSuccess -= value; } }
    public static event Action UpdateXMLEvent { add { lock (NoticeGate) _updateXml += value; } remove { lock (NoticeGate) _updateXml -= value; } }
    public static event Action UpdateLangXMLEvent { add { lock (NoticeGate) _updateLangXml += value; } remove { lock (NoticeGate) _updateLangXml -= value; } }
    public static event Action CheckSkipLevelEvent { add { lock (NoticeGate) _checkSkipLevel += value; } remove { lock (NoticeGate) _checkSkipLevel -= value; } }
    public static event Action DownloadFreeCashGame { add { lock (NoticeGate) _downloadFreeCashGame += value; } remove { lock (NoticeGate) _downloadFreeCashGame -= value; } }
    public static event Action<bool> TesterEventIm { add { lock (NoticeGate) _testerEventIm += value; } remove { lock (NoticeGate) _testerEventIm -= value; } }

    /// <summary>
    /// Receives the delegate as it was at the call; delegates are immutable, so a handler that
    /// subscribes or unsubscribes meanwhile affects the next notice, not this one. Null means no
    /// subscribers.
    /// </summary>
    private static void Raise(Action? notice) => notice?.Invoke();

    /// <summary>Setting it raises <see cref="UpdateXMLEvent"/>; the value is not kept.</summary>
    public bool ShouldUpdateXML
    {
        get => false;
        // The assigned value is ignored, so assigning false raises the event too.
        set => Raise(_updateXml);
    }

    public void SetSkipLevel() => Raise(_checkSkipLevel);

    /// <summary>
    /// Returns the static state to its starting values and drops every subscriber, so listeners
    /// must subscribe again. Collections are replaced, not cleared, which leaves any reference held
    /// elsewhere intact. Stored settings are untouched.
    /// </summary>
    [ResetsRunState]
    internal static void ResetStatics()
    {
        mee = null;
        isNewUser = true;
        MoreGamesPngLocation = newGamesPngLocation = DownLoadFreegameImg = DownLoadFreegameData = currenGame = myrefff = Rate_text = FBShare_text = "";
        allMoregamesImgData = allMoregamesLinkData = allgamesData = [];
        MoreGameImages = new();
        FreeCashGames = new();
        FreeCashCoins = new();
        RateLevels_ex = new();
        FreeDownloaadGamePic = newGamePic = null;
        Coins_rate = FBShare_Coins = 0;
        PromoCodeActivated = CSignIn = ShowLeaderBoardsOnSignIn = ShowAchievementsOnSignIn = IsFreeCashPopupOpened = false;
        lock (NoticeGate) _claimedSuccess = _updateXml = _updateLangXml = _checkSkipLevel = _downloadFreeCashGame = null;
        lock (NoticeGate) _testerEventIm = null;
    }

    protected override void Awake()
    {
        mee = this;
        DontDestroyOnLoad(gameObject);
        // The presence of the key decides, not its text: the first launch writes it and leaves
        // isNewUser true, and later launches find it and set false.
        if (!StoredSettings.HasKey(GameNames.Keys.NewUser)) StoredSettings.SetString(GameNames.Keys.NewUser, "false");
        else isNewUser = false;
    }

    protected override void OnDestroy()
    {
        // The check keeps an older instance from wiping out a newer one that has already taken
        // over mee.
        if (mee == this) mee = null;
    }

    protected override void Start()
    {
        // Defaults are written only where the key is missing, so a returning player's progress is
        // not reset.
        if (!StoredSettings.HasKey(GameNames.Keys.Distance)) StoredSettings.SetInt(GameNames.Keys.Distance, 0);
        if (!StoredSettings.HasKey(GameNames.Keys.CoinsEarned)) StoredSettings.SetInt(GameNames.Keys.CoinsEarned, 10);
        if (!StoredSettings.HasKey(GameNames.Keys.KeysCollected)) StoredSettings.SetInt(GameNames.Keys.KeysCollected, 3);
        if (!StoredSettings.HasKey(GameNames.Keys.MissionsUnlocked)) StoredSettings.SetInt(GameNames.Keys.MissionsUnlocked, 1);
        StoredSettings.SetInt(GameNames.Keys.GameOpenCount, StoredSettings.GetInt(GameNames.Keys.GameOpenCount, 0) + 1);
        // Both counters reach 1 on the first start and rise by one on each later one.
        StoredSettings.SetInt(GameNames.Keys.FbLoginAndInvite, StoredSettings.HasKey(GameNames.Keys.FbLoginAndInvite) ? StoredSettings.GetInt(GameNames.Keys.FbLoginAndInvite, 1) + 1 : 1);
    }

    // ---- the document's promotions ----

    private static ConfigDocument? Doc => gameConfigs.mee?.xmlDoc;

    /// <summary>Reads the free-game offer, the "more games" list and the rate pop-up from the applied document.</summary>
    public void setMoreGames()
    {
        // Throws ConfigDocumentException when nothing is applied, and also for a bad id or number
        // further down; whatever was assigned before the throw stays assigned.
        var doc = Doc ?? throw new ConfigDocumentException("No document has been applied");

        var free = doc.First("gameconfigs/DownLoadFreegame");
        Debug.Log("Free DownLoad:=" + (free?.OuterXml ?? ""), this);
        if (free is not null)
        {
            DownLoadFreegameImg = ConfigDocument.Attr(free, "FreegameImg") ?? "";
            DownLoadFreegameData = ConfigDocument.Attr(free, "FreegameLink") ?? "";
            StartCoroutine(LoadPicture(DownLoadFreegameImg, img => FreeDownloaadGamePic = img, logError: false));
        }

        if (doc.First("gameconfigs/moregamepngs") is { } pngs)
        {
            // The folder must be set before the loop, since getPngUrl reads it from this field.
            MoreGamesPngLocation = ConfigDocument.Attr(pngs, "FolderLocation") ?? "";
            var games = doc.All("gameconfigs/moregame");
            // Slots start as "" because the coin entries below skip theirs. With a coin game
            // second of three, index 1 stays empty and index 2 still means the third entry.
            allMoregamesImgData = Enumerable.Repeat("", games.Count).ToArray();
            allMoregamesLinkData = Enumerable.Repeat("", games.Count).ToArray();
            for (int i = 0; i < games.Count; i++)
            {
                string p = ConfigDocument.Attr(games[i], "packageID") ?? "";
                // A missing or empty downloadcoins makes the entry an ordinary "more games" link;
                // other text, "0" included, makes it a free-coins game.
                if (ConfigDocument.Attr(games[i], "downloadcoins") is { Length: > 0 } coins)
                {
                    // Parsed before either list grows, so a bad number cannot leave a game without
                    // its coins.
                    int amount = ConfigDocument.ParseInt(coins, "downloadcoins");
                    FreeCashGames.Add(p);
                    FreeCashCoins.Add(amount);
                    continue;
                }
                // An id with fewer than three parts, including a missing one, throws here and ends
                // the whole read.
                allMoregamesImgData[i] = getPngUrl(p);
                allMoregamesLinkData[i] = getLinkToUrl(p);
                string address = allMoregamesImgData[i];
                // The callback runs after the loop has moved on, so it captures this pass's
                // address and not the index. TryAdd keeps the first picture when two entries share
                // an address.
                StartCoroutine(LoadPicture(address, img => MoreGameImages.TryAdd(address, img), logError: false));
            }
        }

        // Unlike the two parts above, this element is required.
        var rate = doc.Require("gameconfigs/ratepopup");
        string levels = ConfigDocument.Attr(rate, "levelNums") ?? throw new ConfigDocumentException("Missing attribute levelNums of ratepopup");
        // "3_7_12" gives 3, 7 and 12, and "5" gives just 5; an empty part, as in "3__7", throws.
        // ToList makes the parsing happen here, before any rate field is changed.
        var rateLevels = (levels.Contains('_') ? levels.Split('_') : [levels]).Select(part => ConfigDocument.ParseInt(part, "levelNums")).ToList();
        // A missing ratecoins becomes empty text, which ParseInt rejects, so the attribute is in
        // effect required; ratemsg may be absent.
        int rateCoins = ConfigDocument.ParseInt(ConfigDocument.Attr(rate, "ratecoins") ?? "", "ratecoins");
        RateLevels_ex.AddRange(rateLevels);
        // One document value serves both the rate pop-up and the share reward, and the same goes
        // for the text below.
        Coins_rate = FBShare_Coins = rateCoins;
        Rate_text = FBShare_text = ConfigDocument.Attr(rate, "ratemsg") ?? "";
    }

    /// <summary>Package id → "more games" picture address: the folder, the id's third dot-separated part, ".jpg".</summary>
    public static string getPngUrl(string packageId)
    {
        var parts = packageId.Split('.');
        if (parts.Length < 3) throw new ConfigDocumentException($"Package id '{ConfigDocument.Clip(packageId)}' has no third part for its picture");
        // With folder "pics/", "com.sample.puzzle" gives "pics/puzzle.jpg", and so does
        // "com.sample.puzzle.free". No separator is added, so the folder text must end with its
        // own.
        return MoreGamesPngLocation + parts[2] + ".jpg";
    }

    public static string getLinkToUrl(string packageId) => "market://details?id=" + packageId;

    /// <summary>Downloads a picture; a failure leaves the slot empty.</summary>
    private IEnumerator LoadPicture(string address, Action<WebImage> done, bool logError) =>
        WebImages.Download(address, (picture, why) =>
        {
            // done runs only with a picture, so callers need no null check; a failure is logged
            // only when logError asks for it.
            if (picture is not null) done(picture);
            else if (logError) Debug.LogWarning($"Picture {address}: {why}", this);
        });
}
