using Skelvorn.Engine;
using Skelvorn.Game;
using Skelvorn.Game.Platform;

/// <summary>
/// Puts the publisher's start-up components into the loader scene, with the game's own values and
/// the addresses and ids of the settings file: the configuration component with the back-key handler,
/// the promotions receiver, the remote ad switches (all three outlive the scene) and the loader's
/// image and progress component.
/// </summary>
public static class PublisherServices
{
    /// <summary>This game's number in the publisher's configuration document.</summary>
    public const int GameXmlId = 1;
    /// <summary>This game's store package id.</summary>
    public const string GamePackage = "com.corvane.skelvorn";

    /// <summary>Adds the components to <paramref name="scene"/> (call it from the loader scene's builder); nothing when they already run.</summary>
    public static void AddTo(Scene scene, string menuSceneName = GameNames.Scenes.Menu, Action<ImageLoader>? setUpLoader = null)
    {
        // a controller left over from an earlier run of the engine (tests start many) is not running here
        if (gameConfigs.mee is { destroyed: false } running && running.runtime == scene.Runtime) return;

        var loader = new GameObject("ImageLoader", scene).AddComponent<ImageLoader>(l =>
        {
            l.menuLevelName = menuSceneName;
            l.gamePackageName = PublisherSettings.TextOr(PublisherSettings.GamePackageKey, GamePackage);
            l.isPortraitGame = false;
            l.menuLevelLoadTime = 1;
            l.closeBtn = "ui/close";
            setUpLoader?.Invoke(l);
        });
        _ = loader;

        var configs = new GameObject("gameConfigs", scene);
        configs.AddComponent<gameConfigs>(c =>
        {
            c.xmlPaths3 = PublisherSettings.ConfigUrl;
            c.backupLink = PublisherSettings.ConfigBackupUrl;
            c.gameName = PublisherSettings.TextOr(PublisherSettings.GameNameKey, GameInfo.Title);
            c.gameXML_ID = PublisherSettings.IntOr(PublisherSettings.GameXmlIdKey, GameXmlId);
            c.adMobID = PublisherSettings.TextOr(PublisherSettings.AdMobIdKey, AdServices.AppId);
            c.testingBuild = PublisherSettings.IntOr(PublisherSettings.TestingBuildKey, 0) != 0;
            c.supportEmail = PublisherSettings.SupportEmail;
        });
        configs.AddComponent<WebViewExit>(w => w.menuSceneName = menuSceneName);

        new GameObject(GameConfigs2015.ObjectName, scene).AddComponent<GameConfigs2015>();

        var switches = new GameObject("RemoteConfigHandler", scene);
        switches.AddComponent<RemoteConfigHandler>();
        Component.DontDestroyOnLoad(switches);
    }
}
