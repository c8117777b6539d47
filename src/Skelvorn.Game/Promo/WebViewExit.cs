using Skelvorn.Engine;
using Skelvorn.Game.Platform;
using Skelvorn.Game;

/// <summary>
/// The back key: shows or hides the publisher's exit page, or, without one, opens the in-level quit
/// page or leaves the game. A press a dialog has taken goes no further, and whatever reads the keys with
/// a back action of its own (a screen's navigator, an advert or consent panel, the level controls) keeps
/// it, except the main menu's own navigator while an exit page is there: on the menu the exit page is
/// the back key's answer.
/// </summary>
public sealed class WebViewExit : Component
{
    public bool IsMoreGamesShowing;
    public bool IsExitShowing;
    public static string ExitPageURL = "";

    /// <summary>The scene where the exit page comes before the screen's own back action.</summary>
    public string menuSceneName = GameNames.Scenes.Menu;

    private bool exitPageThere => IsExitShowing || IsMoreGamesShowing || gameConfigs.mee is { ExitPageURL.Length: > 0 };

    /// <summary>The main menu, its quit panel closed, with an exit page to show.</summary>
    private bool menuWantsExitPage =>
        exitPageThere && SceneManager.activeSceneName == menuSceneName && FindObjectOfType<MainMenu>() is { quitPanelShown: false };

    /// <summary>True when the back key opens or closes the exit page here, so the menu should leave it alone.</summary>
    public static bool takesBackKey =>
        Runtime.Current is not null && FindObjectOfType<WebViewExit>() is { } w && (w.IsExitShowing || w.IsMoreGamesShowing || w.menuWantsExitPage);

    protected override void Update()
    {
        if (!Input.backKeyDown || NativeDialogs.isOpen || NativeDialogs.tookBackKeyThisFrame) return;
        var reading = runtime.Ui.activeNavigator;
        bool exitFirst = IsExitShowing || IsMoreGamesShowing || menuWantsExitPage && reading is not null && FindObjectOfType<MainMenu>()!.navigator == reading;
        if (!exitFirst && (reading is { onBack.listenerCount: > 0 } || FindObjectOfType<Skelvorn.Game.Levels.LevelControls>() is not null)) return;
        ShowExit();
    }

    /// <summary>The back-key action.</summary>
    public void ShowExit()
    {
        ExitPageURL = gameConfigs.mee?.ExitPageURL ?? "";
        if (IsMoreGamesShowing)
        {
            NativeBridge.CallStatic(NativeBridge.WebViewClass, "hideWebView");
            IsMoreGamesShowing = false;
        }
        else if (IsExitShowing)
        {
            NativeBridge.CallStatic(NativeBridge.WebViewClass, "hideWebView");
            IsExitShowing = false;
        }
        else if (ExitPageURL.Length > 0)
        {
            NativeBridge.CallStatic(NativeBridge.WebViewClass, "showWebView", ExitPageURL, gameConfigs.gamePackageID);
            IsExitShowing = true;
        }
        else
        {
            string scene = SceneManager.activeSceneName;
            var controls = GameObject.Find("UIcontrols(Clone)");
            if (scene.Contains(GameNames.Scenes.LevelPrefix, StringComparison.Ordinal) && scene != GameNames.Scenes.PublisherLevelComplete && controls is not null)
                SceneMessages.Send(controls, "Quitpagefunc");
            else Application.Quit();
        }
    }

    /// <summary>The exit page closed itself (its keep-playing button).</summary>
    public void OnExitPageClosed() => IsExitShowing = false;
}
