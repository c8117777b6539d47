using System.Collections;
using System.Numerics;
using Skelvorn.Engine;
using Skelvorn.Game.Platform;

/// <summary>
/// The loader scene's half of the promotions: names the menu scene and the game's store package,
/// drives the loading bar while the menu loads, and runs the menu-page advert. The advert's picture
/// is downloaded from the document's address and shown over the menu until it is closed or tapped.
/// It belongs to the menu: a document that arrives after the menu has opened still brings its advert
/// there, and the advert (with this component) goes as soon as the player moves on to another screen.
/// Only a click on the picture itself counts as a tap; the panels drawn above it take their own.
/// </summary>
public sealed class ImageLoader : Component
{
    public static ImageLoader? mee;
    /// <summary>Kept for the publisher's shared scripts; it changes nothing here.</summary>
    public static bool needChartBoost = true;

    public string menuLevelName = "EnterUrMenupageName";
    public string gamePackageName = "YouPackageName";
    public bool isPortraitGame;
    public int menuLevelLoadTime = 1;
    public RawImage? menuImg;
    /// <summary>Picture of the advert's close button.</summary>
    public string? closeBtn;
    public bool closeButtonIsLeftSide;
    public GameObject? ProgressBar;
    public Image? fillbar;
    public GameObject? ProgressStatus;
    public SceneLoadOperation? AsyncOperationObj;
    public Vector3 progressBarLocalScale;

    private Canvas? _advertCanvas;
    private RectTransform? _closeRect;
    private string _homeScene = "";
    private Action<Scene>? _onSceneLoaded;

    /// <summary>The menu advert is on screen.</summary>
    public bool advertShowing => _advertCanvas is { destroyed: false };

    protected override void Awake()
    {
        gameConfigs.gamePackageID = gamePackageName;
        if (ProgressBar is not null) progressBarLocalScale = ProgressBar.transform.localScale;
        // a document may arrive after the menu has opened and still bring its advert there
        _homeScene = gameObject.scene.name;
        DontDestroyOnLoad(gameObject);
        _onSceneLoaded = scene =>
        {
            if (scene.name != _homeScene && scene.name != menuLevelName) Retire();
        };
        runtime.Scenes.sceneLoaded += _onSceneLoaded;
    }

    protected override void OnDestroy()
    {
        if (_onSceneLoaded is not null) runtime.Scenes.sceneLoaded -= _onSceneLoaded;
        RemoveAdvert();
        if (mee == this) mee = null;
    }

    /// <summary>The player has left the menu: the advert and its loader have had their time.</summary>
    private void Retire()
    {
        if (destroyed) return;
        RemoveAdvert();
        Destroy(gameObject);
    }

    protected override void Start()
    {
        mee = this;
        gameConfigs.gamePackageID = gamePackageName;
        if (string.IsNullOrEmpty(closeBtn))
        {
            Debug.LogWarning("Check: Close Button In ImageLoader.", this);
            gameConfigs.mee?.jarToast("Check: Close Button In ImageLoader.");
        }
    }

    /// <summary>The menu advert decision: switch "1" with a picture address shows the advert and moves on next frame; otherwise move on after the load time.</summary>
    public void loadImageForMenuAd(string menuAdSwitch, string imageAddress)
    {
        int on = int.TryParse(menuAdSwitch, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var v) ? v : 0;
        if (on != 1)
        {
            AdvanceAfterLoadTime();
            return;
        }
        if (imageAddress.Length <= 2) return;
        StartCoroutine(ShowAdvert(imageAddress));
        Invoke(nameof(loadmenusomedelay), 0f);
    }

    private void AdvanceAfterLoadTime()
    {
        if (menuLevelLoadTime <= 0) loadmenusomedelay();
        else Invoke(nameof(loadmenusomedelay), menuLevelLoadTime);
    }

    /// <summary>Shows the loading indicator and starts loading the menu scene, once.</summary>
    public void loadmenusomedelay()
    {
        if (gameConfigs.mee is not { } configs)
        {
            if (gameConfigs.LoadedNextScene) return;
            gameConfigs.LoadedNextScene = true;
            AsyncOperationObj = SceneManager.LoadSceneAsync(menuLevelName);
            return;
        }
        configs.showAsyncLoader();
        configs.loadmenusomedelay();
        AsyncOperationObj ??= configs.menuLoad;
    }

    private IEnumerator ShowAdvert(string address) =>
        WebImages.Download(address, (picture, why) =>
        {
            if (picture is not null) BuildAdvert(picture);
            else Debug.LogWarning($"Menu advert picture {address}: {why}", this);
        });

    private void BuildAdvert(WebImage picture)
    {
        if (destroyed || advertShowing) return;
        var canvas = UiFactory.CreateCanvas("MenuAd", 700);
        canvas.blocksWorldPointer = true;
        DontDestroyOnLoad(canvas.gameObject);
        // the dimmer keeps presses off the menu beneath; only the picture counts as a tap on the advert
        UiFactory.CreateStretched("Dim", canvas.transform).gameObject.AddComponent<Image>(i => i.color = new Color(0f, 0f, 0f, 0.55f));
        float scale = MathF.Min(1f, MathF.Min(900f / picture.width, 560f / picture.height));
        var rect = UiFactory.CreateElement("MenuAdImage", canvas.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(picture.width * scale, picture.height * scale));
        menuImg = rect.gameObject.AddComponent<RawImage>(r => r.texture = picture.textureName);
        // a button, so the keys and the gamepad can take the advert too
        var tap = rect.gameObject.AddComponent<Button>();
        tap.onClick.AddListener(() =>
        {
            var at = Input.mousePosition;
            MovementControl(at.X, at.Y);
        });
        var hint = UiFactory.CreateText("Hint", canvas.transform, "Click the picture to get the game", 26, new Vector2(0.5f, 0.5f),
            new Vector2(0f, -(picture.height * scale) / 2f - 30f), new Vector2(700f, 40f), TextAnchor.MiddleCenter, Color.white);
        hint.raycastTarget = false;
        var close = UiFactory.CreateButton("CloseButton", canvas.transform, new Vector2(0f, 1f), Vector2.Zero, new Vector2(48f, 48f), "X", menuClickFun,
            new Color(0.15f, 0.15f, 0.18f, 0.9f), closeBtn);
        close.GetComponentInChildren<Text>()!.color = Color.white;
        _closeRect = close.GetComponent<RectTransform>();
        _advertCanvas = canvas;
        // the advert holds the keys while it is up: arrows and Enter work its two buttons, Escape or B closes it
        canvas.gameObject.AddComponent<FocusNavigator>(n =>
        {
            n.firstSelected = close;
            n.onBack.AddListener(menuClickFun);
        });
        PlaceCloseButton();
    }

    /// <summary>Close button: a square of a fifteenth of the screen width, 10 pixels from the top, a twelfth of the width in from its side.</summary>
    private void PlaceCloseButton()
    {
        if (_closeRect is null || _advertCanvas is null) return;
        int w = Screen.width;
        if (w <= 0) return;
        float k = _advertCanvas.scaleFactor > 0 ? 1f / _advertCanvas.scaleFactor : 1f;
        float side = w / 15;
        float left = closeButtonIsLeftSide ? w / 12 : w - w / 12;
        // keep the whole button on screen when it sits on the right
        if (!closeButtonIsLeftSide) left = MathF.Min(left, w - side);
        _closeRect.pivot = new Vector2(0f, 1f);
        _closeRect.sizeDelta = new Vector2(side * k, side * k);
        _closeRect.anchoredPosition = new Vector2(left * k, -10f * k);
    }

    /// <summary>Closes the menu advert.</summary>
    public void menuClickFun()
    {
        if (!advertShowing) return;
        RemoveAdvert();
        enabled = false;
        loadmenusomedelay();
        PromoAnalytics.Event("NewAd", "MenuAdClosed");
    }

    private void RemoveAdvert()
    {
        if (_advertCanvas is { destroyed: false }) Destroy(_advertCanvas.gameObject);
        _advertCanvas = null;
        _closeRect = null;
        menuImg = null;
    }

    /// <summary>A click on the advert's picture: the advert was tapped.</summary>
    public void MovementControl(float x, float y)
    {
        if (menuImg is null || menuImg.destroyed) return;
        PromoAnalytics.Event("NewAd", "MenuAdClick");
        string link = gameConfigs.menuAdClickLink;
        if (link.Length < 3)
        {
            RemoveAdvert();
            enabled = false;
            AdvanceAfterLoadTime();
            PromoAnalytics.Event("NewAd", "MenuAdNotfound");
            return;
        }
        enabled = false;
        RemoveAdvert();
        PromoAnalytics.Event("NewAd", "MenuAdClicked");
        int eq = link.IndexOf('=');
        if (eq < 0)
        {
            Debug.LogWarning("Menu advert link has no '=' to name its target: " + link, this);
            return;
        }
        gameConfigs.mee?.clickstorePHP(link[(eq + 1)..], "menuad");
        StoreLinks.Open(link.Contains("referrer", StringComparison.Ordinal) ? link : link + "&referrer=" + gamePackageName + "_menuad");
        loadmenusomedelay();
    }

    /// <summary>Loading bar values for a scene-load progress: bar scale, percentage text and fill.</summary>
    public static (float scale, string text, float fill) ProgressDisplay(float progress)
    {
        float p = Mathx.Clamp(progress * 1.15f, 0f, 1f);
        int percent = (int)(p * 100f);
        return (p, percent + "%", percent / 100f);
    }

    protected override void Update()
    {
        if (AsyncOperationObj is { } op && !op.isDone)
        {
            var (scale, text, fill) = ProgressDisplay(op.progress);
            if (ProgressBar is { destroyed: false } bar) bar.transform.localScale = progressBarLocalScale with { X = scale };
            if (ProgressStatus?.GetComponent<Text>() is { destroyed: false } status) status.text = text;
            if (fillbar is { destroyed: false }) fillbar.fillAmount = fill;
        }
        PlaceCloseButton();
    }
}
