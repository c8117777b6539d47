using System.Numerics;
using Skelvorn.Engine;
using Skelvorn.Game;

namespace Corvane.Track;

/// <summary>
/// A button that acts on a press of its own collider or on-screen element, by its object name: the pause
/// page's resume, home and retry, and closing the other-train warning. With <see cref="EnablePress"/> it
/// first punches its scale and acts 0.3 s later (an action that dies with the scene if it is left sooner).
/// </summary>
public class OnMouseDownBtn : Component, IPointerDownHandler
{
    public const float ActionDelay = 0.3f;
    public const float PunchTime = 0.5f;
    private static readonly string[] SmallPunch = ["TR_Play", "Menu_Play", "ACH BT", "Leader Button", "G_signin"];

    /// <summary>Sound of the press; this component plays none itself.</summary>
    public AudioClip? btnSound;
    public bool EnablePress;

    protected override void OnMouseDown() => Press();

    public void OnPointerDown(PointerEventData e) => Press();

    public void Press()
    {
        if (!EnablePress)
        {
            AfterClick();
            return;
        }
        float amount = Array.IndexOf(SmallPunch, name) >= 0 ? 0.1f : 0.5f;
        Tween.PunchScale(gameObject, new Vector3(amount, amount, 0f), PunchTime);
        Invoke(nameof(AfterClick), ActionDelay);
    }

    public void AfterClick()
    {
        var gm = GameManager._instance.Exists() ? GameManager._instance : null;
        switch (name)
        {
            case "closePause" or "playBtn":
                Time.timeScale = 1f;
                Debug.Log("retry btn", this);
                gm?.pausePage?.SetActive(false);
                GameManager.gameIsPause = false;
                gm?.HUD?.SetActive(true);
                break;
            case "homeBtn":
                Time.timeScale = 1f;
                gm?.pausePage?.SetActive(false);
                GameManager.gameIsPause = false;
                SceneManager.LoadScene(GameNames.Scenes.Menu);
                break;
            case "retryBtn":
                Time.timeScale = 1f;
                SceneManager.LoadScene(SceneManager.activeSceneName);
                gm?.pausePage?.SetActive(false);
                GameManager.gameIsPause = false;
                break;
            case "closeAiHelp":
                Time.timeScale = 1f;
                GameManager.gameIsActive = true;
                if (gm?.aiHelpPopUp is { } popUp) popUp.transform.position = GameManager.HiddenPopUpPosition;
                break;
        }
    }
}
