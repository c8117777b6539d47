using System.Globalization;
using Skelvorn.Engine;

/// <summary>
/// Account ids and service addresses of the social, analytics, push and game services. They are
/// settings (keys of the settings file, beside the other publisher entries), never built in: an unset id or address switches its
/// service off, and the game runs on without it.
/// </summary>
public sealed record ServiceAccounts
{
    public string AnalyticsTrackingId { get; init; } = "";
    /// <summary>Collector host (or full address) of the analytics hits.</summary>
    public string AnalyticsEndpoint { get; init; } = "";
    public float AnalyticsTimeoutSeconds { get; init; } = 10f;
    public bool AnalyticsUseHttps { get; init; }

    public string PushAppId { get; init; } = "";
    public string PushSenderId { get; init; } = "";
    /// <summary>Folder watched for push message files; empty: no folder is watched.</summary>
    public string PushFolder { get; init; } = "";

    /// <summary>Base address of the publisher's social stand-in (friend lists, pictures).</summary>
    public string SocialServer { get; init; } = "";
    public string SocialPageId { get; init; } = "";
    public string ShareLink { get; init; } = "";
    public string ShareIcon { get; init; } = "";
    /// <summary>A public page read to tell whether the internet is reachable.</summary>
    public string ConnectivityUrl { get; init; } = "";
    public float ConnectivityTimeoutSeconds { get; init; } = 3f;

    public string LeaderBoardId { get; init; } = "";
    public string[] AchievementIds { get; init; } = ["", "", "", "", ""];

    /// <summary>The keys as they stand in the settings file.</summary>
    public static class Keys
    {
        public const string AnalyticsTrackingId = "publisher.analyticsTrackingId";
        public const string AnalyticsEndpoint = "publisher.analyticsEndpoint";
        public const string AnalyticsTimeoutSeconds = "publisher.analyticsTimeoutSeconds";
        public const string AnalyticsUseHttps = "publisher.analyticsUseHttps";
        public const string PushAppId = "publisher.pushAppId";
        public const string PushSenderId = "publisher.pushSenderId";
        public const string PushFolder = "publisher.pushFolder";
        public const string SocialServer = "publisher.socialServer";
        public const string SocialPageId = "publisher.socialPageId";
        public const string ShareLink = "publisher.shareLink";
        public const string ShareIcon = "publisher.shareIcon";
        public const string ConnectivityUrl = "publisher.connectivityUrl";
        public const string ConnectivityTimeoutSeconds = "publisher.connectivityTimeoutSeconds";
        public const string LeaderBoardId = "publisher.leaderBoardId";
        public const string AchievementPrefix = "publisher.achievement"; // 1 … 5
    }

    /// <summary>Reads the accounts from the current runtime's settings.</summary>
    public static ServiceAccounts Read() => new()
    {
        AnalyticsTrackingId = Text(Keys.AnalyticsTrackingId),
        AnalyticsEndpoint = Text(Keys.AnalyticsEndpoint),
        AnalyticsTimeoutSeconds = Seconds(Keys.AnalyticsTimeoutSeconds, 10f),
        AnalyticsUseHttps = Text(Keys.AnalyticsUseHttps) is "1" or "true",
        PushAppId = Text(Keys.PushAppId),
        PushSenderId = Text(Keys.PushSenderId),
        PushFolder = Text(Keys.PushFolder),
        SocialServer = Text(Keys.SocialServer),
        SocialPageId = Text(Keys.SocialPageId),
        ShareLink = Text(Keys.ShareLink),
        ShareIcon = Text(Keys.ShareIcon),
        ConnectivityUrl = Text(Keys.ConnectivityUrl),
        ConnectivityTimeoutSeconds = Seconds(Keys.ConnectivityTimeoutSeconds, 3f),
        LeaderBoardId = Text(Keys.LeaderBoardId),
        AchievementIds = Enumerable.Range(1, 5).Select(i => Text(Keys.AchievementPrefix + i)).ToArray(),
    };

    // a value may have been written as text or as a number; either reads
    private static string Text(string key)
    {
        if (!StoredSettings.HasKey(key)) return "";
        string s = StoredSettings.GetString(key, "");
        if (s.Length == 0)
        {
            int i = StoredSettings.GetInt(key, int.MinValue);
            if (i != int.MinValue) return i.ToString(CultureInfo.InvariantCulture);
        }
        return s.Trim();
    }

    private static float Seconds(string key, float fallback)
    {
        string s = Text(key);
        if (s.Length == 0 && StoredSettings.HasKey(key)) s = StoredSettings.GetFloat(key, fallback).ToString(CultureInfo.InvariantCulture);
        return float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v > 0f && v <= 120f ? v : fallback;
    }
}
