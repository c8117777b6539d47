using Skelvorn.Engine;
using Skelvorn.Game.Platform;
using Skelvorn.Measurement;
using Skelvorn.Game;

/// <summary>
/// Puts the persistent publisher services of this side (analytics, the social manager, game
/// services, push with its local message source) into a scene, set up from the settings. The loader
/// scene calls it once while it is built; they then survive every scene change, and a second call
/// (the loader built again) adds nothing.
/// </summary>
public static class SocialServices
{
    /// <summary>Adds the services to <paramref name="scene"/> unless they are already running; returns their object.</summary>
    public static GameObject AddTo(Scene scene) => AddTo(scene, ServiceAccounts.Read());

    public static GameObject AddTo(Scene scene, ServiceAccounts accounts)
    {
        if (Analytics.instance is { destroyed: false } running) return running.gameObject;
        var runtime = scene.Runtime;

        (FBMainMenu.service as IDisposable)?.Dispose();
        FBMainMenu.service = string.IsNullOrWhiteSpace(accounts.SocialServer)
            ? null
            : new PublisherSocialService(accounts.SocialServer, PublisherSettings.Timeout, runtime.Log);
        FBMainMenu.pageId = accounts.SocialPageId;
        FBMainMenu.connectivityAddress = accounts.ConnectivityUrl;
        FBMainMenu.connectivityTimeout = accounts.ConnectivityTimeoutSeconds;
        GSConfig.Configure(accounts);
        PushNotificator.appId = accounts.PushAppId;
        PushNotificator.senderId = accounts.PushSenderId;

        var go = new GameObject(GameNames.Objects.SocialServices, scene);
        var push = go.AddComponent<LocalPushService>(p => p.folder = accounts.PushFolder);
        PushNotificator.service = push;
        go.AddComponent<Analytics>(a =>
        {
            a.trackingID = accounts.AnalyticsTrackingId;
            a.useHTTPS = accounts.AnalyticsUseHttps;
            a.senderOptions = new SenderOptions
            {
                Endpoint = accounts.AnalyticsEndpoint,
                Timeout = TimeSpan.FromSeconds(accounts.AnalyticsTimeoutSeconds),
            };
        });
        if (FBMainMenu._instance is not { destroyed: false })
            go.AddComponent<FBMainMenu>(m =>
            {
                m.GAME_URL = accounts.ShareLink;
                m.GAME_ICON_URL = accounts.ShareIcon;
                m.GAME_URL_URI = Uri.TryCreate(accounts.ShareLink, UriKind.Absolute, out var u) ? u : null;
                m.GAME_ICON_URL_URI = Uri.TryCreate(accounts.ShareIcon, UriKind.Absolute, out var i) ? i : null;
            });
        go.AddComponent<GSConfig>();
        go.AddComponent<PushNotificator>();
        return go;
    }
}
