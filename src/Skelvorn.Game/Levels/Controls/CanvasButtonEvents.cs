using Skelvorn.Engine;
using Skelvorn.Game;

namespace Corvane.Track;

/// <summary>The HUD's switch-button action: swings the junction ahead, with the tutorial's one-switch rule of level 2.</summary>
public class CanvasButtonEvents : Component
{
    public void tSwitch()
    {
        var gm = GameManager._instance.Exists() ? GameManager._instance : null;
        if (gm is not null && gm.firstSwitchHelp)
        {
            Time.timeScale = 1f;
            gm.trackSwitchHandAnim?.SetActive(false);
            SwitchJunction();
            gm.firstSwitchHelp = false;
            return;
        }
        // level 2 teaches the switch with exactly one throw, the hinted one
        if (LevelSelection.selectedLevel == 2) return;
        SwitchJunction();
    }

    public void ChangeCamView() => Debug.Log("changeCamView", this);

    private static void SwitchJunction() =>
        GameObject.Find(GameNames.Objects.Control)?.GetComponent<SpeedControl>()?.SwitchTrack();
}
