using System.Globalization;
using Skelvorn.Engine;
using Skelvorn.Game;

namespace Corvane.Track;

/// <summary>
/// The level controller: one per level scene, reached through <see cref="_instance"/>. It runs the life
/// of a level — the 6 s intro shot, the start of play with the level's reward and countdown, the station
/// stop, parking, pausing, the chase/driver camera swap, and the two endings. It never moves the train:
/// the track kit does, and the trigger zones, crash detectors and countdown call in here.
/// </summary>
/// <remarks>
/// The flags and the reward are static so the result screens, a scene later, can still read them.
/// "Freezing" is the global time scale at 0; every way out of a freeze sets it back to 1.
/// </remarks>
public class GameManager : Component
{
    public const float IntroTime = 6f;
    public const float StationStopTime = 6f;
    public const float ParkingTime = 4f;
    public const float CrashTime = 3f;
    /// <summary>The last level: parking there ends the game instead of storing a reward.</summary>
    public const int LastLevel = 15;
    /// <summary>Where the other-train warning waits out of view.</summary>
    public static readonly System.Numerics.Vector3 HiddenPopUpPosition = new(0f, 11f, 0f);

    /// <summary>The controller of the loaded level; none outside a level. Test it before use.</summary>
    public static GameManager? _instance;

    /// <summary>Play is running: the player is in control and pausing is allowed.</summary>
    public static bool gameIsActive;

    /// <summary>The pause page is open.</summary>
    public static bool gameIsPause;

    /// <summary>The score of the level being played (or just played); the result screens read it.</summary>
    public static int levelScore;

    /// <summary>The coins of the level being played; always the same as <see cref="levelScore"/>.</summary>
    public static int levelMoney;

    [ResetsRunState]
    internal static void ResetStatics()
    {
        _instance = null;
        gameIsActive = false;
        gameIsPause = false;
        levelScore = 0;
        levelMoney = 0;
    }

    /// <summary>The scene's own level number; the tutorial level is 1.</summary>
    public int currentLevel;

    /// <summary>Tutorial hint: push the speed slider up.</summary>
    public GameObject? handAnimation;

    /// <summary>Tutorial hint: pull the speed slider back down.</summary>
    public GameObject? handStopAnimation;

    /// <summary>Tutorial hint: press the track-switch button.</summary>
    public GameObject? trackSwitchHandAnim;

    public GameObject? pausePage;

    /// <summary>Warning of the other train: shown at the world origin, hidden at (0, 11, 0).</summary>
    public GameObject? aiHelpPopUp;

    /// <summary>The in-level controls and displays.</summary>
    public GameObject? HUD;

    /// <summary>Carries the countdown; shown only in timed levels.</summary>
    public GameObject? timer;

    /// <summary>The speed the player has set, copied every frame from "TrackMain".</summary>
    public float cartMainSpeed;

    /// <summary>The other train; hidden until a zone releases it.</summary>
    public GameObject? AiCart;

    /// <summary>The run is already lost: the next result is the failed screen.</summary>
    public bool isLevelFailed;

    /// <summary>1 chase camera, 2 driver's camera.</summary>
    public int camIndx = 1;

    public bool firstAccelHelp;
    public bool firstBreakHelp;
    public bool firstSwitchHelp;

    private Track? _trackMain;

    protected override void Start()
    {
        gameConfigs.mee?.runActions(gameConfigs.INGAME_page, 1);
        isLevelFailed = false;
        pausePage?.SetActive(false);
        Screen.sleepTimeout = SleepTimeout.NeverSleep;
        _instance = this;
        // a level opened straight from the command line or a test has no tile press behind it
        if (LevelSelection.selectedLevel == 0) LevelSelection.selectedLevel = currentLevel;
        IntroShot(true);
        gameIsActive = false;
        HUD?.SetActive(false);
        Invoke(nameof(StartGame), IntroTime);
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    public void StartGame()
    {
        gameIsActive = true;
        HUD?.SetActive(true);
        IntroShot(false);
        countdown?.StartTime();
        Skelvorn.Game.BestRuns.BestRun.instance?.PlayStarted();
        Skelvorn.Game.PlayData.PlayReport.LevelStarted();
        Debug.Log("levelSelection current level " + LevelSelection.selectedLevel.ToString(CultureInfo.InvariantCulture), this);
        CheckLevel();
    }

    /// <summary>The level's reward, countdown and hints, by the level being played.</summary>
    public void CheckLevel()
    {
        int level = LevelSelection.selectedLevel;
        if (Skelvorn.Game.Levels.CustomLevels.IsCustom(level))
        {
            // a player's level runs on its own countdown and pays nothing, so progress cannot be farmed
            gameIsActive = true;
            timer?.SetActive(true);
            SetReward(0);
            return;
        }
        if (level == 1)
        {
            firstAccelHelp = true;
            handAnimation?.SetActive(true);
            gameIsActive = false;
            SetReward(1000);
            return;
        }
        int reward = RewardFor(level);
        if (reward == 0) return;
        gameIsActive = true;
        timer?.SetActive(true);
        SetReward(reward);
        if (level == 6 && countdown is { } clock)
        {
            clock.Minutes = 3f;
            clock.Seconds = 0f;
        }
    }

    /// <summary>Score (and coins) for completing a level; 0 for a number that is no level.</summary>
    public static int RewardFor(int level) => level switch
    {
        1 => 1000,
        2 => 2000,
        3 => 2500,
        4 => 3000,
        5 => 4500,
        6 => 6000,
        7 => 7500,
        8 => 8000,
        9 => 8500,
        >= 10 and <= LastLevel => 9000,
        _ => 0,
    };

    private static void SetReward(int value)
    {
        levelScore = value;
        levelMoney = value;
    }

    protected override void Update()
    {
        if (!_trackMain.Exists()) _trackMain = GameObject.Find(GameNames.Objects.TrackMain)?.GetComponent<Track>();
        if (_trackMain?.brakes is { } brakes) cartMainSpeed = brakes.targetSpeed;
    }

    public void ReachedStation()
    {
        Skelvorn.Game.Levels.LevelRideSounds.StationBell();
        HUD?.SetActive(false);
        IntroShot(true);
        ParkingShot();
        Invoke(nameof(AfterStation), StationStopTime);
    }

    public void AfterStation()
    {
        if (isLevelFailed) SceneManager.LoadScene(GameNames.Scenes.LevelFailed);
        gameIsActive = true;
        HUD?.SetActive(true);
        IntroShot(false);
        GameObject.FindWithTag(GameNames.Tags.Stop)?.SetActive(false);
        GameObject.FindWithTag(GameNames.Tags.Station)?.SetActive(false);
    }

    public void CartParked()
    {
        Skelvorn.Game.BestRuns.BestRun.instance?.Parked();
        gameIsActive = false;
        HUD?.SetActive(false);
        IntroShot(true);
        ParkingShot();
        if (LevelSelection.selectedLevel < LastLevel || Skelvorn.Game.Levels.CustomLevels.IsCustom(LevelSelection.selectedLevel))
        {
            Invoke(nameof(LevelComplete), ParkingTime);
            return;
        }
        Debug.Log("game complete", this);
        Skelvorn.Game.BestRuns.BestRun.instance?.Completed();
        Skelvorn.Game.PlayData.PlayReport.LevelCompleted();
        Loading.nextlevel = GameNames.Scenes.Menu;
        SceneManager.LoadScene(GameNames.Scenes.Loading);
    }

    public void LevelComplete()
    {
        if (isLevelFailed)
        {
            SceneManager.LoadScene(GameNames.Scenes.LevelFailed);
            return;
        }
        int level = LevelSelection.selectedLevel;
        if (Skelvorn.Game.Levels.CustomLevels.IsCustom(level))
        {
            // no coins, no score, no unlock: only the run's record, on disk at once
            Skelvorn.Game.BestRuns.BestRun.instance?.Completed();
            SceneManager.LoadScene(GameNames.Scenes.LevelComplete);
            return;
        }
        var run = Skelvorn.Game.BestRuns.BestRun.instance;
        // the whole result reaches the disk in one save before anything else happens, and the ghost
        // only after its record: a game killed at any moment keeps all of it or none
        StoredSettings.Commit(() =>
        {
            StoredSettings.AddInt(GameNames.Keys.TotalMoney, levelMoney);
            StoredSettings.AddInt(GameNames.Keys.TotalScore, levelScore);
            if (StoredSettings.GetInt(GameNames.Keys.UnlockLevels, 0) <= level) StoredSettings.SetInt(GameNames.Keys.UnlockLevels, level + 1);
            run?.SubmitRun();
        });
        run?.PublishGhost();
        Skelvorn.Game.PlayData.PlayReport.LevelCompleted();
        LevelSelection.selectedLevel = level + 1;
        SceneManager.LoadScene(GameNames.Scenes.LevelComplete);
    }

    /// <summary>The crash shot, then the failed screen. Called once per cart by some crashes; every call does the same.</summary>
    public void LevelFailed()
    {
        // the crash's own check has reported why; this only catches a loss nothing named
        Skelvorn.Game.PlayData.PlayReport.LevelLost(Skelvorn.Game.PlayData.PlayEvents.UnknownReason);
        gameIsActive = false;
        HUD?.SetActive(false);
        ChaseFraming(1);
        Invoke(nameof(OnLevelFailed), CrashTime);
    }

    public void OnLevelFailed() => SceneManager.LoadScene(GameNames.Scenes.LevelFailed);

    public void PauseGame()
    {
        if (gameIsPause || !gameIsActive) return;
        pausePage?.SetActive(true);
        gameIsPause = true;
        HUD?.SetActive(false);
        Time.timeScale = 0f;
    }

    /// <summary>Pauses while playing; in every other case resumes (and shows the HUD).</summary>
    public void PauseOnQuit()
    {
        if (!gameIsPause && gameIsActive)
        {
            PauseGame();
            return;
        }
        Resume();
    }

    /// <summary>Closes the pause page and unfreezes; the pause page's play button does the same.</summary>
    public void Resume()
    {
        Time.timeScale = 1f;
        pausePage?.SetActive(false);
        gameIsPause = false;
        HUD?.SetActive(true);
    }

    /// <summary>Swaps the chase camera and the driver's camera.</summary>
    public void ChangeCam()
    {
        var main = CameraTagged(GameNames.Tags.MainCamera);
        var driver = CameraTagged(GameNames.Tags.DriverCamera);
        if (camIndx == 1)
        {
            if (main is not null) main.enabled = false;
            if (driver is not null) driver.enabled = true;
            camIndx = 2;
            Debug.Log("cam 2", this);
        }
        else
        {
            if (main is not null) main.enabled = true;
            if (driver is not null) driver.enabled = false;
            camIndx = 1;
            Debug.Log("cam 1", this);
        }
    }

    private Timer? countdown => timer?.GetComponent<Timer>();

    private static Camera? CameraTagged(string tag) => GameObject.FindWithTag(tag)?.GetComponent<Camera>();

    private static void IntroShot(bool on) => CameraShots.IntroShot(on);

    private static void ParkingShot() => CameraShots.ParkingShot();

    private static void ChaseFraming(int index) => CameraShots.ChaseFraming(index);
}
