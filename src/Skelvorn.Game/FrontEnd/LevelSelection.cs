using System.Globalization;
using Skelvorn.Engine;
using Skelvorn.Game;

/// <summary>
/// The level selection: fifteen tiles on a strip that pages left and right, three to a page. Levels 1 to
/// the stored <see cref="GameNames.Keys.UnlockLevels"/> are open; the others keep their lock and ignore presses.
/// </summary>
public class LevelSelection : Component
{
    /// <summary>Level number of the tile last pressed; raised by one after a completed level; 0 at launch. In memory only, never stored.</summary>
    public static int selectedLevel;

    [ResetsRunState]
    internal static void ResetStatics() => selectedLevel = 0;

    public const int LevelsPerPage = 3;
    /// <summary>The last page of the fifteen levels; the custom levels' pages follow it.</summary>
    public const int LastPage = 4;
    public const float StripSeconds = 0.8f;

    /// <summary>The tiles in level order; each carries a <see cref="LoadCurrentLevel"/> and a press area, both off while locked.</summary>
    public List<GameObject> levels = new();
    /// <summary>The lock overlays in level order, visible while the level is locked.</summary>
    public List<GameObject> levelsL = new();
    /// <summary>The strip holding every tile.</summary>
    public GameObject? allLevels;
    public Text? totalCoinsTxt;
    public AudioClip? btnSound;
    /// <summary>The page shown, 0 … <see cref="lastPage"/>.</summary>
    public int indx;
    /// <summary>The last page of the strip, with the custom levels' pages.</summary>
    public int lastPage = LastPage;
    /// <summary>Local x of the strip that shows each page.</summary>
    public List<float> posses = new();

    protected override void Start()
    {
        indx = PageFor(OpenLevels);
        // back from a custom level: its own page
        int custom = Skelvorn.Game.Levels.CustomLevels.All.ToList().FindIndex(l => l.number == selectedLevel);
        if (custom >= 0) indx = Math.Min(CustomLevelsPage.PageOf(custom), lastPage);
        btnSound = MenuSound.LoadButtonSound();
        if (totalCoinsTxt is not null) totalCoinsTxt.text = StoredSettings.GetInt(GameNames.Keys.TotalMoney).ToString(CultureInfo.InvariantCulture);
        Debug.Log("time " + Time.timeScale.ToString(CultureInfo.InvariantCulture), this);
        if (StoredSettings.GetInt(GameNames.Keys.UnlockLevels) < 1) StoredSettings.SetInt(GameNames.Keys.UnlockLevels, 1);
        CheckLocks();
    }

    /// <summary>How many levels are open: the stored <see cref="GameNames.Keys.UnlockLevels"/>, and level 1 whatever it holds (a damaged or edited value below 1 included).</summary>
    public static int OpenLevels => Math.Max(1, StoredSettings.GetInt(GameNames.Keys.UnlockLevels));

    /// <summary>The page that holds the highest open level.</summary>
    public static int PageFor(int unlockLevels) => unlockLevels switch
    {
        <= 3 => 0,
        <= 6 => 1,
        <= 9 => 2,
        <= 12 => 3,
        _ => 4,
    };

    private Tween? _strip;
    private int _stripPage = -1;

    protected override void Update()
    {
        // the strip heads for the page shown: a running motion to it goes on undisturbed, a page change
        // starts a fresh one from wherever the strip is
        if (allLevels is null || indx < 0 || indx >= posses.Count) return;
        if (_stripPage == indx && _strip is { isAlive: true }) return;
        _strip = Tween.MoveLocalX(allLevels, posses[indx], StripSeconds).SetEase(EaseType.OutExpo);
        _stripPage = indx;
    }

    public void nextLevels() => indx = Math.Min(indx + 1, lastPage);

    public void preLevels()
    {
        Debug.Log("pre", this);
        indx = Math.Max(indx - 1, 0);
    }

    public void LoadMenu()
    {
        MenuSound.PlayClick(btnSound);
        BgFade.Find(this)?.FadeOut();
        Invoke(nameof(LoadOnBack), MenuSound.SceneChangeDelay);
    }

    public void LoadOnBack() => SceneManager.LoadScene(GameNames.Scenes.Menu);

    /// <summary>The level editor, on a new level in the custom folder.</summary>
    public void OpenEditor()
    {
        MenuSound.PlayClick(btnSound);
        Skelvorn.Game.Editor.LevelEditor.fileToOpen = null;
        SceneManager.LoadScene(Skelvorn.Game.Editor.LevelEditor.SceneName);
    }

    public void MoreGames()
    {
        MenuSound.PlayClick(btnSound);
        PublisherPage.Open();
    }

    /// <summary>Opens levels 1 to <see cref="GameNames.Keys.UnlockLevels"/>: hides their locks and turns their presses on. Never locks one.</summary>
    public void CheckLocks()
    {
        int open = OpenLevels;
        for (int i = 0; i < open && i < levels.Count; i++)
        {
            if (i < levelsL.Count && levelsL[i] is { } lockOverlay) lockOverlay.SetActive(false);
            var tile = levels[i];
            if (tile is null) continue;
            if (tile.GetComponent<LoadCurrentLevel>() is { } load) load.enabled = true;
            if (tile.GetComponent<Selectable>() is { } press) press.enabled = true;
        }
    }

    public void SelectCurrentLevel() { }
}
