using Skelvorn.Engine;
using Skelvorn.Game.Results;
using Skelvorn.Game;

namespace Corvane.Track;

/// <summary>
/// The "LevelComplete" screen: the stored coin and score totals and the score of the level just
/// finished (already stored by the level), then on to the level selection, home, the publisher's page
/// or a share.
/// </summary>
public class LevelComplete : ResultScreen
{
    /// <summary>Share subject: the game's title.</summary>
    public static string subject = "Skelvorn";
    /// <summary>Share text.</summary>
    public static string body = "####";

    [ResetsRunState]
    internal static void ResetStatics()
    {
        subject = "Skelvorn";
        body = "####";
    }

    public Text? totalCoinsTxt;
    public Text? levelScoreTxt;
    public Text? totalScoreTxt;
    public GameObject? homeBtn;
    public GameObject? shareBtn;
    public GameObject? continueBtn;
    public GameObject? mgBtn;

    protected override void Start()
    {
        base.Start();
        Debug.Log("unlocked levels  " + StoredSettings.GetInt(GameNames.Keys.UnlockLevels), this);
        CheckAch();
    }

    /// <summary>The achievement check after a completed level.</summary>
    public void CheckAch() => GSConfig.CheckAchievments();

    protected override void SwingButtonsIn()
    {
        SwingIn(homeBtn, 0.1f);
        SwingIn(shareBtn, 0.2f);
        SwingIn(continueBtn, 0.6f);
        SwingIn(mgBtn, 0.4f);
    }

    protected override void FillLabels()
    {
        Show(totalCoinsTxt, StoredSettings.GetInt(GameNames.Keys.TotalMoney));
        Show(totalScoreTxt, StoredSettings.GetInt(GameNames.Keys.TotalScore));
        Show(levelScoreTxt, GameManager.levelScore);
    }

    /// <summary>On to the level selection, which already points at the next level.</summary>
    public void ContinueGame()
    {
        MenuSound.PlayClick(btnSound);
        BgFade.Find(this)?.FadeOut();
        Invoke(nameof(OnRetry), LeaveDelay);
    }

    public void OnRetry() => SceneManager.LoadScene(GameNames.Scenes.LevelSelection);

    public void ShareNow()
    {
        MenuSound.PlayClick(btnSound);
        Debug.Log("share call here", this);
        Debug.Log("facebook", this);
        WebShare.Share(subject, body);
    }
}
