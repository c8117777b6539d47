using Skelvorn.Engine;

namespace Skelvorn.Game.Platform;

/// <summary>
/// Where the publisher's services live and who this game is to them: entries of the settings file,
/// edited by whoever ships or demonstrates the game. An address left unset means that service is
/// not there, and the game runs without it at once.
/// </summary>
public static class PublisherSettings
{
    public const string ConfigUrlKey = "publisher.configUrl";
    public const string ConfigBackupUrlKey = "publisher.configBackupUrl";
    public const string CounterHostKey = "publisher.counterHost";
    public const string EmailHostKey = "publisher.emailHost";
    public const string RemoteSwitchesUrlKey = "publisher.remoteSwitchesUrl";
    public const string StoreWebUrlKey = "publisher.storeWebUrl";
    public const string InstalledPackagesKey = "publisher.installedPackages";
    public const string SupportEmailKey = "publisher.supportEmail";
    public const string GameNameKey = "publisher.gameName";
    public const string GamePackageKey = "publisher.gamePackage";
    public const string GameXmlIdKey = "publisher.gameXmlId";
    public const string AdMobIdKey = "publisher.adMobId";
    public const string TestingBuildKey = "publisher.testingBuild";
    public const string TesterCodeKey = "publisher.testerCode";
    public const string InstallReferrerKey = "publisher.installReferrer";
    public const string ShareUrlKeyPrefix = "publisher.shareUrl.";
    public const string TimeoutSecondsKey = "publisher.timeoutSeconds";
    public const string MaxDownloadBytesKey = "publisher.maxDownloadBytes";

    public const float DefaultTimeoutSeconds = 10f;
    public const int DefaultMaxDownloadBytes = 4 * 1024 * 1024;

    private static string Text(string key) => Runtime.Current is null ? "" : StoredSettings.GetString(key).Trim();

    public static string ConfigUrl => Text(ConfigUrlKey);
    public static string ConfigBackupUrl => Text(ConfigBackupUrlKey);
    /// <summary>Scheme and host (and port) of the download and click counters, e.g. "http://127.0.0.1:5080".</summary>
    public static string CounterHost => Text(CounterHostKey).TrimEnd('/');
    public static string EmailHost => Text(EmailHostKey).TrimEnd('/');
    public static string RemoteSwitchesUrl => Text(RemoteSwitchesUrlKey);
    /// <summary>Web page of a store entry, to which the package id's query is appended ("https://store.example/details?").</summary>
    public static string StoreWebUrl => Text(StoreWebUrlKey);
    public static string SupportEmail => Text(SupportEmailKey);
    public static string TesterCode => Text(TesterCodeKey);
    /// <summary>Where this installation came from ("from_type"), as a store would tell the phone.</summary>
    public static string InstallReferrer => Text(InstallReferrerKey);

    /// <summary>Packages this computer counts as installed (the phone asks its package manager).</summary>
    public static IReadOnlyList<string> InstalledPackages =>
        Text(InstalledPackagesKey).Split([',', ';', ' ', '\n', '\t'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    /// <summary>Share page for a channel ("whatsapp", "twitter", "messenger"), the message is appended URL-encoded.</summary>
    public static string ShareUrl(string channel) => Text(ShareUrlKeyPrefix + channel);

    public static TimeSpan Timeout
    {
        get
        {
            float s = Runtime.Current is null ? DefaultTimeoutSeconds : StoredSettings.GetFloat(TimeoutSecondsKey, DefaultTimeoutSeconds);
            return TimeSpan.FromSeconds(s is > 0f and <= 120f ? s : DefaultTimeoutSeconds);
        }
    }

    public static long MaxDownloadBytes
    {
        get
        {
            int n = Runtime.Current is null ? DefaultMaxDownloadBytes : StoredSettings.GetInt(MaxDownloadBytesKey, DefaultMaxDownloadBytes);
            return n > 0 ? n : DefaultMaxDownloadBytes;
        }
    }

    /// <summary>A stored text, or <paramref name="fallback"/> when the settings file has none.</summary>
    public static string TextOr(string key, string fallback) => Text(key) is { Length: > 0 } v ? v : fallback;

    public static int IntOr(string key, int fallback) => Runtime.Current is not null && StoredSettings.HasKey(key) ? StoredSettings.GetInt(key, fallback) : fallback;
}
