using Skelvorn.Engine;
using Skelvorn.Game.Results;
using Skelvorn.Game;

/// <summary>
/// The "LevelFailed" screen: why the run was lost and what to do instead, the coins it earned (none) and
/// the coins kept, a retry of the same level, home and the publisher's page.
/// </summary>
public class LevelFailed : ResultScreen
{
    /// <summary>Why the run was lost (set when the screen is built).</summary>
    public Text? reasonTxt;
    /// <summary>Always 0: a lost run earns nothing.</summary>
    public Text? coinsEarnedTxt;
    /// <summary>The stored coin total, told as kept rather than won.</summary>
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
        if (Corvane.Track.GameManager.lastFailure is { } failure) Debug.Log($"Level {failure.level} failed: {failure.title}", this);
        Show(coinsEarnedTxt, 0);
        if (totalCoinsTxt is not null)
            totalCoinsTxt.text = "Your coins stay at " + StoredSettings.GetInt(GameNames.Keys.TotalMoney).ToString(System.Globalization.CultureInfo.InvariantCulture);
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
        Loading.nextlevel = Skelvorn.Game.Levels.LevelScenes.SceneToPlay();
        SceneManager.LoadScene("Loading");
    }

    protected override void OnLeaving() => BgFade.Find(this);
}
