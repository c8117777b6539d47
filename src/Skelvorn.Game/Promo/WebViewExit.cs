using Skelvorn.Engine;
using Skelvorn.Game.Platform;

/// <summary>
/// The back key: shows or hides the publisher's exit page, or, without one, opens the in-level quit
/// page or leaves the game. A press a dialog has taken goes no further.
/// </summary>
public sealed class WebViewExit : Component
{
    public bool IsMoreGamesShowing;
    public bool IsExitShowing;
    public static string ExitPageURL = "";

    protected override void Update()
    {
        if (!Input.backKeyDown || NativeDialogs.isOpen || NativeDialogs.tookBackKeyThisFrame) return;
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
            if (scene.Contains("Level", StringComparison.Ordinal) && scene != "Levelcomplete" && controls is not null)
                SceneMessages.Send(controls, "Quitpagefunc");
            else Application.Quit();
        }
    }

    /// <summary>The exit page closed itself (its keep-playing button).</summary>
    public void OnExitPageClosed() => IsExitShowing = false;
}
