using Skelvorn.Engine;
using Skelvorn.Game;

/// <summary>
/// The settings screen: the sound switch, shown by two images of which exactly one is on, and the way
/// back to the menu. The switch silences every sound of the game: clicks, music, ride and level sounds.
/// </summary>
public sealed class Settings : Component
{
    /// <summary>Shown while the sound is on; pressing it switches the sound off.</summary>
    public Image? music_On;
    /// <summary>Shown while the sound is off; pressing it switches the sound on.</summary>
    public Image? music_Off;
    public AudioClip? btnSound;

    protected override void Start()
    {
        btnSound = MenuSound.LoadButtonSound();
        CheckButtons();
    }

    public void CheckButtons()
    {
        int key = StoredSettings.GetInt(GameNames.Keys.Sound);
        if (key == 0) Show(on: true);
        else if (key == 1) Show(on: false);
        Debug.Log("current Sound Key" + key, this);
    }

    public void MusicOff()
    {
        Show(on: false);
        StoredSettings.SetInt(GameNames.Keys.Sound, 1);
        Debug.Log("current Sound Key" + 1, this);
        if (GameObject.Find(GameNames.Objects.MenuMusic)?.GetComponent<AudioSource>() is { } music) music.Stop();
    }

    public void MusicOn()
    {
        Show(on: true);
        StoredSettings.SetInt(GameNames.Keys.Sound, 0);
        Debug.Log("current Sound Key" + 0, this);
        if (GameObject.Find(GameNames.Objects.MenuMusic)?.GetComponent<AudioSource>() is { } music) MusicBgCheck.Play(music);
    }

    public void LoadBack()
    {
        MenuSound.PlayClick(btnSound);
        BgFade.Find(this)?.FadeOut();
        Invoke(nameof(LoadMenu), MenuSound.SceneChangeDelay);
    }

    public void LoadHome()
    {
        MenuSound.PlayClick(btnSound);
        BgFade.Find(this)?.FadeOut();
        Invoke(nameof(LoadMenu), MenuSound.SceneChangeDelay);
    }

    public void LoadMenu() => SceneManager.LoadScene(GameNames.Scenes.Menu);

    public void MoreGames()
    {
        Application.OpenURL(PublisherPage.StoreSearch(PublisherPage.DefaultPublisher));
        Debug.Log("more games call here", this);
    }

    // each state image is a whole switch (track, knob, caption), so it shows and hides with its object
    private void Show(bool on)
    {
        if (music_On is not null) music_On.gameObject.SetActive(on);
        if (music_Off is not null) music_Off.gameObject.SetActive(!on);
    }
}
