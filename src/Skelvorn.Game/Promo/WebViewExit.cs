using Skelvorn.Engine;
using Skelvorn.Game.Platform;

/// <summary>
/// The back key: shows or hides the publisher's exit page, or, without one, opens the in-level quit
/// page or leaves the game. A press a dialog has taken goes no further, and a screen with a back action
/// of its own (the menus' navigators, the level controls) keeps it, except the menu while an exit page
/// is there: on the menu the exit page is the back key's answer.
/// </summary>
public sealed class WebViewExit : Component
{
    public bool IsMoreGamesShowing;
    public bool IsExitShowing;
    public static string ExitPageURL = "";

    /// <summary>The scene where the exit page comes before the screen's own back action.</summary>
    public string menuSceneName = "Menu";

    private bool exitPageThere => IsExitShowing || IsMoreGamesShowing || gameConfigs.mee is { ExitPageURL.Length: > 0 };

    /// <summary>True when the back key opens or closes the exit page in this scene, so the screen should leave it alone.</summary>
    public static bool takesBackKey =>
        Runtime.Current is not null && FindObjectOfType<WebViewExit>() is { } w && w.exitPageThere
        && (w.IsExitShowing || w.IsMoreGamesShowing || SceneManager.activeSceneName == w.menuSceneName);

    protected override void Update()
    {
        if (!Input.backKeyDown || NativeDialogs.isOpen || NativeDialogs.tookBackKeyThisFrame) return;
        bool exitFirst = exitPageThere && (IsExitShowing || IsMoreGamesShowing || SceneManager.activeSceneName == menuSceneName);
        if (!exitFirst && ScreenHasBackAction()) return;
        ShowExit();
    }

    private static bool ScreenHasBackAction()
    {
        foreach (var nav in FindObjectsOfType<FocusNavigator>())
            if (nav.isActiveAndEnabled && nav.onBack.listenerCount > 0) return true;
        return FindObjectOfType<Skelvorn.Game.Levels.LevelControls>() is not null;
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
            if (scene.Contains("Level", StringComparison.Ordinal) && scene != "Levelcomplete" && controls is not null)
                SceneMessages.Send(controls, "Quitpagefunc");
            else Application.Quit();
        }
    }

    /// <summary>The exit page closed itself (its keep-playing button).</summary>
    public void OnExitPageClosed() => IsExitShowing = false;
}
