using System.Collections;
using System.Text.Json;
using Skelvorn.Engine;
using Skelvorn.Game.Platform;
using Skelvorn.Game;

/// <summary>
/// One on/off switch per advert format, which the publisher can flip without a release. The remote
/// values come from a JSON document at the settings file's remote-switch address (the desktop's stand-in
/// for the cloud client's remote configuration), fetched once at start-up; until then, and for every
/// key the document lacks, the scene's values hold. No network means the scene's values for the run.
/// </summary>
public sealed class RemoteConfigHandler : Component
{
    public static RemoteConfigHandler? Instance;

    [ResetsRunState]
    internal static void ResetStatics() => Instance = null;

    public bool BannerAd = true;
    public bool InterstitialAd = true;
    public bool RewardedAd = true;
    public bool RewardedInterstitialAd = true;
    public bool AppOpenAd = true;
    public bool MRECAd = true;
    /// <summary>Keeps the scene's values whatever the remote document says.</summary>
    public bool isTestMode;
    public bool isInitialized;

    public bool CanShowBannerAd() => BannerAd;
    public bool CanShowInterstitialAd() => InterstitialAd;
    public bool CanShowRewardedAd() => RewardedAd;
    public bool CanShowRewardedInterstitialAd() => RewardedInterstitialAd;
    public bool CanShowAppOpenAd() => AppOpenAd;
    public bool CanShowMRECAd() => MRECAd;

    protected override void Awake()
    {
        if (Instance is null) Instance = this;
        else Destroy(gameObject);
        // the sequence runs on either way, as the cloud client's does
        StartCoroutine(StartUp());
    }

    protected override void OnDestroy()
    {
        RemoteConfigService.instance.fetchCompleted -= ApplyRemoteConfig;
        if (Instance == this) Instance = null;
    }

    private IEnumerator StartUp()
    {
        yield return InitializeServices();
        if (!RemoteConfigService.instance.isInitialized) yield break;
        yield return SignInAnonymously();
        if (!RemoteConfigService.instance.isSignedIn) yield break;
        RemoteConfigService.instance.fetchCompleted += ApplyRemoteConfig;
        yield return FetchConfigsAsync();
    }

    public IEnumerator InitializeServices()
    {
        if (!RemoteConfigService.instance.isInitialized) RemoteConfigService.instance.Initialize();
        yield break;
    }

    public IEnumerator SignInAnonymously()
    {
        if (!RemoteConfigService.instance.isSignedIn) RemoteConfigService.instance.SignInAnonymously();
        yield break;
    }

    public IEnumerator FetchConfigsAsync() => RemoteConfigService.instance.Fetch(new UserAttributes(), new AppAttributes());

    /// <summary>Takes the fetched switches, unless in test mode; either way the fetch counts as done.</summary>
    public void ApplyRemoteConfig(RemoteConfig config)
    {
        if (!isTestMode)
        {
            BannerAd = LoadKeyValue(config, "BannerAd", BannerAd);
            InterstitialAd = LoadKeyValue(config, "InterstitialAd", InterstitialAd);
            RewardedAd = LoadKeyValue(config, "RewardedAd", RewardedAd);
            RewardedInterstitialAd = LoadKeyValue(config, "RewardedInterstitialAd", RewardedInterstitialAd);
            AppOpenAd = LoadKeyValue(config, "AppOpenAd", AppOpenAd);
            MRECAd = LoadKeyValue(config, "MrecAd", MRECAd);
        }
        isInitialized = true;
    }

    /// <summary>The remote boolean under <paramref name="key"/> when there is one, else <paramref name="current"/>.</summary>
    public static bool LoadKeyValue(RemoteConfig config, string key, bool current) => config.TryGetBool(key, out var v) ? v : current;
}

/// <summary>Attributes sent with a fetch; this game sends none.</summary>
public sealed class UserAttributes { }

/// <inheritdoc cref="UserAttributes"/>
public sealed class AppAttributes { }

/// <summary>A fetched remote configuration: the document's top-level booleans by key.</summary>
public sealed class RemoteConfig
{
    private readonly Dictionary<string, bool> _values;

    public RemoteConfig(Dictionary<string, bool> values) => _values = values;

    public bool HasKey(string key) => _values.ContainsKey(key);

    public bool TryGetBool(string key, out bool value) => _values.TryGetValue(key, out value);

    public IReadOnlyCollection<string> Keys => _values.Keys;

    /// <summary>The top-level booleans of a JSON object; other values are not switches and are left out. Throws <see cref="JsonException"/> for text that is not a JSON object.</summary>
    public static RemoteConfig Parse(string json)
    {
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 16, CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("The remote configuration is not a JSON object");
        var values = new Dictionary<string, bool>(StringComparer.Ordinal);
        foreach (var p in doc.RootElement.EnumerateObject())
            if (p.Value.ValueKind is JsonValueKind.True or JsonValueKind.False) values[p.Name] = p.Value.GetBoolean();
        return new RemoteConfig(values);
    }
}

/// <summary>
/// The desktop's remote configuration service: "initialised" when the settings file names a switch
/// document, signed in at once (there is no account), and a fetch that GETs the document.
/// </summary>
public sealed class RemoteConfigService
{
    public static RemoteConfigService instance { get; private set; } = new();

    public bool isInitialized { get; private set; }
    public bool isSignedIn { get; private set; }
    private string _url = "";

    public event Action<RemoteConfig>? fetchCompleted;

    /// <summary>A fresh service, as a new run starts with.</summary>
    [ResetsRunState]
    internal static void Reset() => instance = new RemoteConfigService();

    public void Initialize()
    {
        _url = PublisherSettings.RemoteSwitchesUrl;
        if (HttpWebFetcher.CheckAddress(_url) is null)
        {
            Debug.Log($"Remote ad switches: no address ({PublisherSettings.RemoteSwitchesUrlKey}); the scene's switches hold.");
            return;
        }
        isInitialized = true;
    }

    public void SignInAnonymously() => isSignedIn = isInitialized;

    public IEnumerator Fetch(UserAttributes user, AppAttributes app)
    {
        var download = WebRequests.Get(_url);
        yield return download;
        if (download.error is { } error)
        {
            Debug.Log("Remote ad switches not fetched: " + error);
            yield break;
        }
        RemoteConfig config;
        try { config = RemoteConfig.Parse(download.text ?? ""); }
        catch (JsonException e)
        {
            Debug.LogWarning("Remote ad switches are not readable: " + e.Message);
            yield break;
        }
        fetchCompleted?.Invoke(config);
    }
}
