using System.Text;
using Skelvorn.Engine;
using Skelvorn.Game;

/// <summary>
/// The entry point to the platform's game services (achievements, leaderboard, saved games,
/// sign-in). The desktop has none, so the show and save operations do nothing visible; the
/// component keeps the callers' interface, the service ids (settings) and the stored counter array.
/// </summary>
public class GSConfig : Component
{
    public static GSConfig? obj;
    public static string LeaderBoardID = "";
    public static string ACH_1 = "", ACH_2 = "", ACH_3 = "", ACH_4 = "", ACH_5 = "";
    public static List<string> Ach_all = new();
    public static bool isSignG;
    public static int[] objCollectList = new int[18];
    public static int[] UnlockAchievementLevel = [5, 10, 20, 40, 50, 75, 90, 101, 125, 150];
    public static int[] UnlockAchievementPowerups = [50, 75, 50, 5, 75];
    public static int[] UnlockAchievementUseBoosters = [1, 3, 4, 1, 4];

    [ResetsRunState]
    internal static void ResetStatics()
    {
        obj = null;
        LeaderBoardID = ACH_1 = ACH_2 = ACH_3 = ACH_4 = ACH_5 = "";
        Ach_all = new();
        isSignG = false;
        objCollectList = new int[18];
        UnlockAchievementLevel = [5, 10, 20, 40, 50, 75, 90, 101, 125, 150];
        UnlockAchievementPowerups = [50, 75, 50, 5, 75];
        UnlockAchievementUseBoosters = [1, 3, 4, 1, 4];
    }

    /// <summary>Takes the leaderboard and achievement ids from the settings.</summary>
    public static void Configure(ServiceAccounts accounts)
    {
        LeaderBoardID = accounts.LeaderBoardId;
        string Ach(int i) => i < accounts.AchievementIds.Length ? accounts.AchievementIds[i] : "";
        (ACH_1, ACH_2, ACH_3, ACH_4, ACH_5) = (Ach(0), Ach(1), Ach(2), Ach(3), Ach(4));
    }

    protected override void Awake() => obj = this;

    protected override void OnDestroy()
    {
        if (obj == this) obj = null;
    }

    protected override void Start()
    {
        var stored = StoredIntArray.Read(GameNames.Keys.ObjectsCollected);
        Debug.Log("objCollectedCount stored length " + stored.Length, this);
        if (stored.Length > 0) objCollectList = stored;
        else StoredIntArray.Write(GameNames.Keys.ObjectsCollected, objCollectList);
        Debug.Log("objCollectedCount length " + objCollectList.Length, this);
    }

    public void authenticationSucceededEvent(string message) => isSignG = true;

    public void HandleAuthenticationFailedEvent(string message)
    {
        Debug.Log("Sign in failed GPG", this);
        isSignG = false;
    }

    /// <summary>After a completed level: reads the unlocked level count for the level achievements (mobile builds only).</summary>
    public static void CheckAchievments()
    {
        if (!gameConfigs.ForMobile) return;
        // one read per level achievement; the game services that would take them are not on the desktop
        for (int i = 0; i < 5; i++) _ = StoredSettings.GetInt(GameNames.Keys.UnlockLevels);
    }

    public static void ShowAchievements() { }
    public static void ShowLeaderBoard() { }
    public static void ShowSavedGames() { }
    public static void checkResqueAndBlockersAchievements() { }

    /// <summary>Builds the cloud-save payload; there is no cloud to send it to on the desktop.</summary>
    public static void SaveMyDataSavedGames() => _ = SavePayload();

    /// <summary>"bestDistance_totalCoins_totalGems" as UTF-8 (each read with default 1).</summary>
    public static byte[] SavePayload() => Encoding.UTF8.GetBytes(
        StoredSettings.GetInt(GameNames.Keys.BestDistance, 1) + "_" + StoredSettings.GetInt(GameNames.Keys.TotalCoins, 1) + "_" + StoredSettings.GetInt(GameNames.Keys.TotalGems, 1));
}
