using Skelvorn.Game.Platform;

namespace Skelvorn.Game;

/// <summary>
/// The game's static state, put back to what a fresh launch has. A launch runs one game, so the game
/// itself never calls this; tests and tools that start many runs in one process do, before each.
/// </summary>
public static class GameRun
{
    public static void ResetStatics()
    {
        LevelSelection.selectedLevel = 0;
        CoasterSlection.currentCoaster = 0;
        Loading.nextlevel = "";
        gameConfigs.ResetStatics();
        GameConfigs2015.ResetStatics();
        ExitPageImage.ResetStatics();
        RemoteConfigService.Reset();
        RemoteConfigHandler.Instance = null;
        AD_Wrapper.instance = null;
        GoogleAdMobController_Single.instance = null;
        MobileAds.Reset();
        ConsentInformation.Reset();
        FirebaseAnalytics.Reset();
        SocialServices.ResetStatics();
        Skelvorn.Game.PlayData.PlayReport.Reset();
    }
}
