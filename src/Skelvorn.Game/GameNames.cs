using System.Globalization;

namespace Skelvorn.Game;

/// <summary>
/// Every name the game looks something up by: scenes, tags, the objects of the level scene contract,
/// the trigger zones, and the keys of the stored settings. A name is spelt once, here, so a typo does
/// not compile; the level files, the stored settings of players' machines and the publisher's tools
/// depend on these exact spellings, so changing one is a change of file format.
/// </summary>
/// <remarks>
/// The publisher's and the services' configuration entries ("publisher.…", "consent.…", "ads.…") keep
/// their own lists beside the code that reads them (<c>PublisherSettings</c>, <c>ServiceAccounts.Keys</c>):
/// they are set by whoever ships the game, not written by it.
/// </remarks>
public static class GameNames
{
    public static class Scenes
    {
        /// <summary>The first scene: start-up, then on to the menu.</summary>
        public const string Loader = "Loader";
        public const string Menu = "Menu";
        public const string Settings = "Settings";
        public const string Loading = "Loading";
        public const string LevelSelection = "LevelSelection";
        /// <summary>Where a level tile leads, through the loading screen.</summary>
        public const string CoasterSelection = "CoasterSelection";
        public const string LevelComplete = "LevelComplete";
        public const string LevelFailed = "LevelFailed";
        public const string TrackSandbox = "TrackSandbox";
        /// <summary>The level editor, on a new level or the file given with --edit.</summary>
        public const string LevelEditor = "LevelEditor";
        /// <summary>The sandbox with the train that walks the rails without physics.</summary>
        public const string TrackSandboxStandIn = "TrackSandboxStandIn";
        /// <summary>Every level scene is this and its number: "Level1" … "Level15".</summary>
        public const string LevelPrefix = "Level";

        public static string Level(int number) => LevelPrefix + number.ToString(CultureInfo.InvariantCulture);

        /// <summary>The publisher library's spelling of the complete screen, which its back-key check leaves alone.</summary>
        public const string PublisherLevelComplete = "Levelcomplete";
    }

    public static class Tags
    {
        /// <summary>The chase camera; the engine draws through the camera so tagged.</summary>
        public const string MainCamera = Skelvorn.Engine.Camera.MainCameraTag;
        public const string DriverCamera = "driverCam";
        /// <summary>The station's stop marker, hidden once the train has stopped there.</summary>
        public const string Stop = "stop1";
        /// <summary>The station building, hidden with the stop marker.</summary>
        public const string Station = "station1";
        /// <summary>The passengers waiting on the platform.</summary>
        public const string StationCharacters = "StationChars";
    }

    /// <summary>Objects found by name, by the level's code or across scenes.</summary>
    public static class Objects
    {
        /// <summary>The piece of the player's line whose brake target the speed lever shows.</summary>
        public const string TrackMain = "TrackMain";
        /// <summary>Carries the speed control and the switch button's action.</summary>
        public const string Control = "Control";
        /// <summary>The player's lead car; the trigger zones answer to it.</summary>
        public const string LeadCart = "Cart1";
        /// <summary>The other train; touching it fails the level.</summary>
        public const string OtherTrain = "AiCart";
        /// <summary>The HUD's vertical speed slider, spelt as the game always has.</summary>
        public const string SpeedSlider = "Verticle Slider";
        public const string SwitchButton = "Switch Button";
        public const string PauseButton = "Pause Button";
        public const string CameraButton = "Camera Button";
        /// <summary>The point the chase camera follows, riding with the lead car.</summary>
        public const string CameraPivot = "CameraPivot";
        /// <summary>Parent of every trigger zone of a level.</summary>
        public const string Zones = "Zones";
        public const string Scenery = "Scenery";
        /// <summary>The advertising services' object, kept across scenes.</summary>
        public const string Ads = "Ads";
        public const string SocialServices = "SocialServices";
        /// <summary>Receives the native side's messages, under the publisher library's own name.</summary>
        public const string NativeReceiver = "GameConfigs2015";
        public const string MenuMusic = "MenuSoundBg";
        public const string BackgroundFade = "BgFadeObj";
        public const string LeadCarPrefix = "Cart";

        /// <summary>Car <paramref name="number"/> of a train: "Cart1" leads.</summary>
        public static string Car(int number) => LeadCarPrefix + number.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The trigger zones, known to the lead car only by their names.</summary>
    public static class Zones
    {
        public const string Brake = "brakeTrigger";
        public const string Park = "parkTrigger";
        public const string Station = "station1";
        /// <summary>A curve taken too fast breaks the train apart.</summary>
        public const string Break = "breakTrigger";
        public const string TrackCrossed = "trackCrossedTrigger";
        public const string LevelFailed = "levelFailedTrigger";
        public const string OtherTrainBrake = "AiBrakeTrigger";
        public const string OtherTrainBrake1 = "AiBrakeTrigger1";
        public const string CanSwitch = "canSwitch";
        public const string CannotSwitch = "cannotSwitch";
        public const string SpeedCheck = "speedCheck";
        public const string Camera0 = "cam0Trigger";
        public const string Camera1 = "cam1Trigger";
        public const string Camera2 = "cam2Trigger";
        public const string Camera3 = "cam3Trigger";
        public const string Camera4 = "cam4Trigger";
        public const string Camera5 = "cam5Trigger";
        public const string CartPhysicChanger = "cartPhysicChanger";
        public const string ExitedOnUpwards = "exitedAnimOnUpwards";
        public const string ExitedDownUpwards = "exitedAnimDownUpwards";
        public const string IdleNonLoop = "idleNonLoopTrigger";
    }

    /// <summary>Keys of the stored settings the game writes (and the ones it only reads).</summary>
    public static class Keys
    {
        // progress
        public const string TotalMoney = "totalMoney";
        public const string TotalScore = "totalScore";
        /// <summary>The highest level open: the one after the last finished.</summary>
        public const string UnlockLevels = "unlockLevels";
        /// <summary>0 sound on (clicks, music and ride), 1 off.</summary>
        public const string Sound = "soundKey";
        public const string CoasterPrefix = "coaster";

        /// <summary>"Owned" once coaster <paramref name="number"/> is bought or unlocked.</summary>
        public static string Coaster(int number) => CoasterPrefix + Number(number);

        // best runs
        public const string Ghost = "best.ghost";
        public const string BestLevelPrefix = "best.level";

        /// <summary>The players' own levels keep their records under their file's name.</summary>
        public const string BestCustomPrefix = "best.custom";
        /// <summary>A best-run record: the time in milliseconds, the medal, the coaster the time was driven with.</summary>
        public const string TimeRecord = "time", MedalRecord = "medal", CoasterRecord = "coaster";

        /// <summary>Record <paramref name="what"/> of a shipped level: "best.levelN.time" and so on.</summary>
        public static string BestOfLevel(int level, string what) => BestLevelPrefix + Number(level) + "." + what;

        /// <summary>Record <paramref name="what"/> of a custom level, by its file's key.</summary>
        public static string BestOfCustom(string key, string what) => BestCustomPrefix + "." + key + "." + what;

        private static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);

        // the player's options (README "Options"); full screen keeps the desktop host's own key
        public const string WindowSize = "options.display.windowSize";
        public const string VSync = "options.display.vsync";
        public const string FrameCap = "options.display.frameCap";
        public const string Quality = "options.display.quality";
        public const string MusicVolume = "options.sound.music";
        public const string EffectsVolume = "options.sound.effects";
        public const string RideVolume = "options.sound.ride";
        public const string LeverSensitivity = "options.controls.leverSensitivity";
        public const string LeverToggle = "options.controls.leverToggle";
        public const string UiScale = "options.access.uiScale";
        public const string ColourBlind = "options.access.colourBlind";
        public const string ReducedMotion = "options.access.reducedMotion";
        public const string LargeHints = "options.access.largeHints";
        public const string Language = "options.language";
        /// <summary>The key bound to a level action: "options.key.speedUp" and so on.</summary>
        public const string KeyBindingPrefix = "options.key.";

        // the publisher's shared start-up bookkeeping
        public const string Distance = "Distanceata";
        public const string CoinsEarned = "CoinsEarned";
        public const string KeysCollected = "Keys";
        public const string MissionsUnlocked = "missionsUnlocked";
        public const string CoinsAvailable = "CoinsAvalaibleInGame";
        public const string TrainsUnlocked = "UnlockedTrainString";
        public const string ConnectedFb = "ConnectedFb";
        public const string PlayingForFirstTime = "PlayingForFirstTime";
        public const string FirstTimeUser = "FirstTimeUser";
        public const string FirstTimeInstall = "firsttimeinstall";
        public const string NewUser = "newuser";
        public const string GameOpenCount = "gameOpenCount";

        // advertising, consent and analytics
        public const string GdprConsent = "GDPRConsent";
        /// <summary>The player's level ends so far, for the house network's frequency cap.</summary>
        public const string LevelEnds = "ads.levelEnds";
        public const string AnalyticsOptOut = "Talvenne_optOut";
        public const string AnalyticsClientId = "Talvenne_clientID";
        public const string AnalyticsSystemInfo = "Talvenne_SystemInfo_since_v001";

        // the publisher's promotions
        public const string CoinsClaiming = "CClaiming";
        public const string CoinsClaimed = "Cdone";
        public const string PromoCodeUsed = "IsPromocodeUsed";
        public const string PlayServicesSignedIn = "PGSSignedIn";
        public const string ConfigVersion = "XMLVersionNew";
        public const string FbLoginAndInvite = "fbloginandinvite";
        public const string GPlusShared = "gplussharedone";
        public const string NewGames = "newgames";
        public const string Rated = "rated";
        public const string RatedWithCoins = "ratedWithCoins";
        public const string ReferrerSent = "sentref";

        // social services
        public const string TotalGems = "totalGems";
        public const string TotalCoins = "totalCoins";
        public const string BestDistance = "bestDistance";
        public const string ObjectsCollected = "objCollectedCount";
        public const string WeeklyNotificationId = "wklyNotificationID";
    }
}
