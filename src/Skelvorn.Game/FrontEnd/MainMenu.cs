using System.Globalization;
using System.Numerics;
using Skelvorn.Engine;
using Skelvorn.Game;

/// <summary>
/// The main menu: Play, Settings, the publisher page, the game-service buttons and the quit panel. The
/// menu buttons swing in, the title drops in and the corner buttons appear once the swing has settled.
/// </summary>
public sealed class MainMenu : Component
{
    public GameObject? gplus;
    public string? signin;
    public string? signout;
    /// <summary>Fill bar for <see cref="FillAmountValue"/>.</summary>
    public Image? loadingBg;
    public Image? fadeImage;
    /// <summary>Menu buttons that swing in at start.</summary>
    public List<GameObject> MainButtons = new();
    /// <summary>Buttons made fully opaque 2.5 s after start; each carries a canvas group.</summary>
    public List<Image> fadeButtons = new();
    public GameObject? title;
    public AudioClip? btnSound;
    /// <summary>The quit confirmation panel: shown by scaling it to 1, hidden by scaling it to 0.</summary>
    public Image? quitPage;

    /// <summary>The screen's keyboard and gamepad focus; the quit panel narrows it to its own buttons.</summary>
    public FocusNavigator? navigator;
    public Selectable? quitDefault;
    public Selectable? quitOpener;

    public bool quitPanelShown => quitPage is not null && quitPage.transform.localScale.X > 0;

    protected override void Start()
    {
        if (quitPage is not null) quitPage.transform.localScale = Vector3.Zero;
        btnSound = MenuSound.LoadButtonSound();

        foreach (var b in MainButtons)
        {
            if (b is null || b.destroyed) continue;
            var own = b.transform.localEulerAngles;
            Tween.RotateLocalFrom(b, new Vector3(-90f, own.Y, own.Z), 1.5f).SetDelay(1.5f).SetEase(EaseType.OutElastic);
        }
        Invoke(nameof(FadeButtons), 2.5f);
        if (title is not null) Tween.MoveFromY(title, 152f, 1.0f).SetEase(EaseType.OutCubic);
        gameConfigs.mee?.runActions(gameConfigs.MENU_page, 1); // the desktop has no +1 button to show after it
        Invoke(nameof(CheckSignIn), 0.5f);
    }

    // over the menu the publisher's exit page, when there is one, is the back key's answer; otherwise the key is this screen's
    protected override void Update()
    {
        if (navigator is not null) navigator.handlesBack = quitPanelShown || !WebViewExit.takesBackKey;
    }

    public void LoadOnPlay()
    {
        MenuSound.PlayClick(btnSound);
        BgFade.Find(this)?.FadeOut();
        Invoke(nameof(LoadNext), MenuSound.SceneChangeDelay);
    }

    public void LoadNext() => SceneManager.LoadScene(GameNames.Scenes.LevelSelection);

    public void LoadOnSettings()
    {
        MenuSound.PlayClick(btnSound);
        BgFade.Find(this)?.FadeOut();
        Invoke(nameof(LoadSettings), MenuSound.SceneChangeDelay);
    }

    public void LoadSettings() => SceneManager.LoadScene(GameNames.Scenes.Settings);

    public void MoreGames()
    {
        MenuSound.PlayClick(btnSound);
        PublisherPage.Open();
        Debug.Log("more games call here", this);
    }

    /// <summary>What a press of the trophies or ranks button says: the desktop has no game services to open, and a press must not seem to do nothing.</summary>
    public const string NoGameServices = "Trophies and ranks are not available in this edition";

    public void Achievement()
    {
        GSConfig.ShowAchievements();
        MenuSound.PlayClick(btnSound);
        Debug.Log("achivement call here", this);
        Skelvorn.Game.Platform.Toast.Show(NoGameServices);
    }

    public void LeaderBoard()
    {
        GSConfig.ShowLeaderBoard();
        MenuSound.PlayClick(btnSound);
        Debug.Log("leaderboard call here", this);
        Skelvorn.Game.Platform.Toast.Show(NoGameServices);
    }

    /// <summary>Shows the quit panel.</summary>
    public void OnQuitNo() => ShowQuitPanel(navigator is { ringVisible: true });

    private void ShowQuitPanel(bool showFocus)
    {
        if (quitPage is null) return;
        quitPage.transform.localScale = Vector3.One;
        if (navigator is not null)
        {
            // the open quit question answers the next back press itself, whatever the exit page would do
            navigator.handlesBack = true;
            navigator.scope = quitPage.transform;
            navigator.Select(quitDefault, showFocus);
        }
    }

    /// <summary>Hides the quit panel.</summary>
    public void QuitNo()
    {
        if (quitPage is null) return;
        bool wasShown = quitPanelShown;
        quitPage.transform.localScale = Vector3.Zero;
        if (navigator is not null && wasShown)
        {
            bool ring = navigator.ringVisible;
            navigator.scope = null;
            navigator.Select(quitOpener, ring);
        }
    }

    /// <summary>Ends the game, with everything stored written out first.</summary>
    public void QuitYes()
    {
        StoredSettings.Save();
        Application.Quit();
    }

    public void FadeButtons()
    {
        foreach (var image in fadeButtons)
            if (image is not null && !image.destroyed && image.GetComponent<CanvasGroup>() is { } group) group.alpha = 1f;
    }

    public void CheckSignIn()
    {
        Debug.Log("CheckSignInn", this);
        if (!StoredSettings.HasKey(GameNames.Keys.PlayingForFirstTime)) StoredSettings.SetInt(GameNames.Keys.PlayingForFirstTime, 1);
    }

    /// <summary>Fills <see cref="loadingBg"/>; when full, loads the level selection in the background and hands the load to the loading screen's bar.</summary>
    public void FillAmountValue(float v)
    {
        Debug.Log("in" + v.ToString(CultureInfo.InvariantCulture), this);
        if (loadingBg is not null) loadingBg.fillAmount = v;
        if (v < 1f) return;
        var op = SceneManager.LoadSceneAsync(GameNames.Scenes.LevelSelection);
        if (Loading.Instance is { } loading) loading.AsyncOperationObj = op;
    }

    public void HandleauthenticationSucceededEvent(string _)
    {
        if (GameConfigs2015.ShowAchievementsOnSignIn) GSConfig.ShowAchievements();
        if (GameConfigs2015.ShowLeaderBoardsOnSignIn) GSConfig.ShowLeaderBoard();
    }

    public void HandleauthenticationFailedEvent(string s) => Debug.Log("Authentication failed :: " + s, this);

    /// <summary>The back key, when this screen has it: closes the quit panel, or opens it.</summary>
    public void OnBackKey()
    {
        if (WebViewExit.takesBackKey) return; // the publisher's exit page answers the back key on the menu
        if (quitPanelShown) QuitNo();
        else ShowQuitPanel(showFocus: true); // opened from the keys: show where they are
    }
}
