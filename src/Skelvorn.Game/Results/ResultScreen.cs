using System.Numerics;
using Skelvorn.Engine;

namespace Skelvorn.Game.Results;

/// <summary>
/// What the two result screens share: the click sound, the buttons swinging in, the interstitial asked
/// for shortly after opening, and the home and more-games actions. Button actions that leave the screen
/// wait <see cref="LeaveDelay"/> so the click is heard first.
/// </summary>
public abstract class ResultScreen : Component
{
    public const float LeaveDelay = MenuSound.SceneChangeDelay;
    public const float AdDelay = 0.75f;
    public const float SwingSeconds = 1.5f;

    public AudioClip? btnSound;

    protected override void Start()
    {
        btnSound = MenuSound.LoadButtonSound();
        SwingButtonsIn();
        FillLabels();
        Invoke(nameof(ShowAd), AdDelay);
    }

    /// <summary>Each button's swing in, with its start delay.</summary>
    protected abstract void SwingButtonsIn();

    protected abstract void FillLabels();

    /// <summary>Turns a button up from lying flat (x −90°, y 0°) back to its scene rotation, springing as it lands.</summary>
    protected static void SwingIn(GameObject? button, float delay)
    {
        if (button is null) return;
        var home = button.transform.localEulerAngles;
        Tween.RotateLocalFrom(button, new Vector3(-90f, 0f, home.Z), SwingSeconds).SetDelay(delay).SetEase(EaseType.OutElastic);
    }

    public void ShowAd() => AD_Wrapper.instance?.ShowInterstitial();

    public void GoToHome()
    {
        MenuSound.PlayClick(btnSound);
        OnLeaving();
        Invoke(nameof(OnHome), LeaveDelay);
    }

    /// <summary>What a screen does just before its home delay starts.</summary>
    protected virtual void OnLeaving() { }

    public void OnHome() => SceneManager.LoadScene(GameNames.Scenes.Menu);

    public void MoreGames()
    {
        MenuSound.PlayClick(btnSound);
        PublisherPage.Open();
        Debug.Log("more games call here", this);
    }

    protected static void Show(Text? label, int value)
    {
        if (label is not null) label.text = value.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
