using Skelvorn.Engine;
using Skelvorn.Game.Results;
using Skelvorn.Game;

/// <summary>
/// The "LevelFailed" screen: the stored coin and score totals, a retry of the same level, home and the
/// publisher's page.
/// </summary>
public class LevelFailed : ResultScreen
{
    public Text? totalCoinsTxt;
    public Text? totalScoreTxt;
    public GameObject? homeBtn;
    public GameObject? retryBtn;
    public GameObject? mgBtn;

    protected override void SwingButtonsIn()
    {
        SwingIn(homeBtn, 0.1f);
        SwingIn(retryBtn, 0.6f);
        SwingIn(mgBtn, 0.3f);
    }

    protected override void FillLabels()
    {
        Show(totalCoinsTxt, StoredSettings.GetInt(GameNames.Keys.TotalMoney));
        Show(totalScoreTxt, StoredSettings.GetInt(GameNames.Keys.TotalScore));
    }

    /// <summary>Plays the same level again, through the loading screen.</summary>
    public void RetryGame()
    {
        MenuSound.PlayClick(btnSound);
        BgFade.Find(this);
        Invoke(nameof(OnRetry), LeaveDelay);
    }

    public void OnRetry()
    {
        Loading.nextlevel = GameNames.Scenes.Level(LevelSelection.selectedLevel);
        SceneManager.LoadScene(GameNames.Scenes.Loading);
    }

    protected override void OnLeaving() => BgFade.Find(this);
}
