using Skelvorn.Engine;
using Skelvorn.Game;

/// <summary>
/// Puts the advertising of a run into the first scene: the ad policy, its unit controller and the
/// consent step, on one object that survives every scene change (the result screens and the coaster
/// screen ask the policy for adverts long after the first scene has gone).
/// </summary>
/// <remarks>
/// Account settings, all in the settings file: "ads.appId" and the unit ids "ads.unit.interstitial",
/// "ads.unit.rewarded", "ads.unit.rewardedInterstitial", "ads.unit.banner", "ads.unit.mrec",
/// "ads.unit.appOpen" (the house network's units when unset; an empty value turns a format off);
/// "ads.showAppOpen" (0, the default: no advert at start-up; 1: an app-open advert when the start-up
/// fill bar ends, whose close also reports the first install); "ads.flowControl"
/// (0, the default: adverts start 3 s after launch at the latest; 1: only after the consent step);
/// "consent.region" and "consent.testDevices" for the consent step; "ads.house.minIntervalSeconds" for the
/// house network's frequency cap.
/// </remarks>
public static class AdServices
{
    public static GameObject AddTo(Scene scene)
    {
        var go = new GameObject(GameNames.Objects.Ads, scene);
        Component.DontDestroyOnLoad(go);
        go.AddComponent<GoogleAdMobController_Single>(c =>
        {
            c.appId_Android = AppId;
            c.interstitialAd_ID_Android = Unit("ads.unit.interstitial", "house/interstitial");
            c._rewarded_VideoAd_ID_Android = Unit("ads.unit.rewarded", "house/rewarded");
            c._rewarded_interstitialAd_ID_Android = Unit("ads.unit.rewardedInterstitial", "house/rewarded-interstitial");
            c.bannerAd_ID_Android = Unit("ads.unit.banner", "house/banner");
            c.mrecAd_ID_Android = Unit("ads.unit.mrec", "house/mrec");
            c.appOpenAd_ID_Android = Unit("ads.unit.appOpen", "house/app-open");
        });
        go.AddComponent<AD_Wrapper>(w => w.showAppOpen = StoredSettings.GetInt("ads.showAppOpen") != 0);
        go.AddComponent<CBMessages>();
        go.AddComponent<LevelEndCounter>();
        go.AddComponent<GDPRAndATT>(g =>
        {
            g.use_AdsFlowControl = StoredSettings.GetInt("ads.flowControl") != 0;
            g.firstLoadOption = FirstLoadOption.GDPR;
        });
        return go;
    }

    /// <summary>The ad account id: "ads.appId" from the settings file, the house network's when unset.</summary>
    public static string AppId => Unit("ads.appId", "house");

    private static string Unit(string key, string houseUnit) => StoredSettings.HasKey(key) ? StoredSettings.GetString(key) : houseUnit;
}
