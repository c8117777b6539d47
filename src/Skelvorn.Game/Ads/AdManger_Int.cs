using Skelvorn.Engine;
using Skelvorn.Game;

/// <summary>
/// Button and page hooks that scene objects call: one hook per page for page-specific advert actions
/// (all phone-only: on the desktop they do nothing), the rate, share and more-games buttons, and the
/// game-services buttons, which only set flags and log.
/// </summary>
/// <remarks>
/// The delayed page hooks record the level when called and read it when the delay ends, so a second
/// call inside the delay wins for both.
/// </remarks>
public sealed class AdManger_Int : Component
{
    public static AdManger_Int? myScript;

    public string PackageNameForRate = "";
    public int LevelCount;
    public int ScoreToPush;

    // declared before the switch it sets: static fields are set in the order they are written
    private static readonly Func<bool> OnAndroid = () => Application.platform == RuntimePlatform.Android;
    /// <summary>Whether the page hooks act: only on the phone.</summary>
    public static Func<bool> onPhone = OnAndroid;

    [ResetsRunState]
    internal static void ResetStatics()
    {
        myScript = null;
        onPhone = OnAndroid;
    }

    protected override void Awake() => myScript = this;

    protected override void OnDisable() => Debug.Log("This is On Disable");

    protected override void OnDestroy()
    {
        if (myScript == this) myScript = null;
    }

    // ---- page hooks ----

    public void Menu_Ad_INT(int level)
    {
        if (!onPhone()) return;
        LevelCount = level;
        gameConfigs.mee?.runActions(gameConfigs.MENU_page, level);
        PublisherHooks.hideFloatingButtons();
    }

    public void InGame_Ad_INT(int level)
    {
        if (!onPhone()) return;
        LevelCount = level;
        gameConfigs.mee?.runActions(gameConfigs.INGAME_page, level);
    }

    public void LC_Ad_INT(int level)
    {
        if (!onPhone()) return;
        LevelCount = level;
        Invoke(nameof(LC_Delay_Ad_INT), MathF.Max(0f, gameConfigs.LcAdDelay));
    }

    public void LC_Delay_Ad_INT()
    {
        if (onPhone()) gameConfigs.mee?.runActions(gameConfigs.LEVELCOMPLETE_page, LevelCount);
    }

    public void LF_Ad_INT(int level)
    {
        if (!onPhone()) return;
        LevelCount = level;
        Invoke(nameof(LF_Delay_Ad_INT), MathF.Max(0f, gameConfigs.LfAdDelay));
    }

    public void LF_Delay_Ad_INT()
    {
        if (onPhone()) gameConfigs.mee?.runActions(gameConfigs.LEVELFAIL_page, LevelCount);
    }

    // ---- buttons ----

    public void Rate_INT() => Application.OpenURL("market://details?id=" + PackageNameForRate);

    public void Share_INT() => FBLoginButton.Obj?.extClick("shareOnly");

    public void Show_MoreGames() => GameConfigs2015.moreGames();

    public void GP_SignIn() => Debug.Log("out??");

    public void GP_Authentication()
    {
        if (!StoredSettings.HasKey(GameNames.Keys.PlayingForFirstTime)) StoredSettings.SetInt(GameNames.Keys.PlayingForFirstTime, 1);
    }

    public void GP_AutoSignIn() => Debug.Log("This is On GP_Authentication");

    public void Show_Ach() => GameConfigs2015.ShowAchievementsOnSignIn = true;

    public void Show_Lb() => GameConfigs2015.ShowLeaderBoardsOnSignIn = true;

    public void HandleauthenticationSucceededEvent()
    {
        if (GameConfigs2015.ShowAchievementsOnSignIn) Show_Ach();
        if (GameConfigs2015.ShowLeaderBoardsOnSignIn) Show_Lb();
    }

    public void HandleauthenticationFailedEvent(string reason) => Debug.Log("Authentication failed :: " + reason);

    public void LB_ScorePush(int score)
    {
        ScoreToPush = score;
        Invoke(nameof(PushScore), 1f);
    }

    // the game services are not on this platform: these take no action
    public void PushScore() { }
    public void Check_Achievements() { }
    public void Check_GP_Texture() { }
    public void CheckSignInTexture() { }
}
