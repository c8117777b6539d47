using System.Globalization;
using System.Numerics;
using Corvane.Track;
using Skelvorn.Engine;
using static Skelvorn.Game.Ui.UiKit;

namespace Skelvorn.Game.Levels;

/// <summary>
/// The level's on-screen layer, laid out for 1280x720 and scaled with the window: the vertical speed
/// slider ("Verticle Slider", 0..200) on the right, the switch button, the pause and camera buttons, the
/// countdown, the three hand hints, the other-train warning ("closeAiHelp") and the pause page
/// ("closePause", "playBtn", "homeBtn", "retryBtn"), and the screen fader "BgFadeObj".
/// </summary>
/// <remarks>
/// The warning counts as shown while it stands at the world origin (where the zone puts it) and hidden
/// anywhere else (closing it moves it to (0, 11, 0)); on a canvas that is a fade, so it is watched here.
/// </remarks>
public sealed class LevelHud : Component
{
    public const float SliderMax = SpeedControl.TopSliderValue;

    private static readonly Color Panel = new(0.05f, 0.07f, 0.12f, 0.55f);
    private static readonly Color Skin = new(1f, 0.86f, 0.72f);
    private static readonly Color SkinEdge = new(0.25f, 0.16f, 0.10f);
    private static readonly TextEffect Shadow = new(new Color(0f, 0f, 0f, 0.7f), new Vector2(2f, -2f));

    public GameObject root = null!;
    public Slider slider = null!;
    public Button switchButton = null!;
    public Button pauseButton = null!;
    public Button cameraButton = null!;
    public GameObject timer = null!;
    public GameObject pausePage = null!;
    public GameObject aiHelpPopUp = null!;
    public GameObject handAnimation = null!;
    public GameObject handStopAnimation = null!;
    public GameObject trackSwitchHandAnim = null!;
    public Text speedReadout = null!;

    private CanvasGroup? _popUpGroup;
    private int _shownSpeed = -1;

    /// <summary>The other-train warning is on screen.</summary>
    public bool popUpShown => aiHelpPopUp.transform.position.LengthSquared() < 1e-6f;

    public static LevelHud Create(LevelData level)
    {
        var holder = new GameObject("Level HUD");
        return holder.AddComponent<LevelHud>(h => h.Lay(level));
    }

    private void Lay(LevelData level)
    {
        var hudCanvas = UiFactory.CreateCanvas("HUD Canvas");
        hudCanvas.transform.SetParent(transform, false);
        root = UiFactory.CreateStretched("HUD", hudCanvas.transform).gameObject;
        var hud = root.transform;
        root.AddComponent<CanvasButtonEvents>();

        // speed: a tall slider on the right, thumb-sized
        var panel = UiFactory.CreateImage("Slider Panel", hud, new Vector2(1f, 0.5f), new Vector2(-78f, -10f), new Vector2(112f, 500f), Panel);
        panel.raycastTarget = false;
        Centre(panel.rectTransform);
        slider = UiFactory.CreateSlider(GameNames.Objects.SpeedSlider, hud, new Vector2(1f, 0.5f), new Vector2(-78f, -26f), new Vector2(54f, 400f),
            SliderDirection.BottomToTop, 0f, SliderMax, handleSize: 46f);
        Centre(slider.GetComponent<RectTransform>()!);
        Label(hud, "Speed Label", "SPEED", 20, new Vector2(1f, 0.5f), new Vector2(-78f, 212f), new Vector2(112f, 28f));
        speedReadout = Label(hud, "Speed Readout", "0", 26, new Vector2(1f, 0.5f), new Vector2(-78f, -248f), new Vector2(112f, 32f));

        switchButton = RoundButton(hud, GameNames.Objects.SwitchButton, "SWITCH", new Vector2(0f, 0f), new Vector2(120f, 110f), new Vector2(190f, 110f), new Color(0.16f, 0.58f, 0.24f));
        var events = root.GetComponent<CanvasButtonEvents>()!;
        switchButton.onClick.AddListener(events.tSwitch);
        pauseButton = RoundButton(hud, GameNames.Objects.PauseButton, "II", new Vector2(0f, 1f), new Vector2(62f, -58f), new Vector2(76f, 76f), new Color(0.85f, 0.55f, 0.10f));
        pauseButton.onClick.AddListener(() => GameManager._instance?.PauseGame());
        cameraButton = RoundButton(hud, GameNames.Objects.CameraButton, "CAMERA", new Vector2(0f, 1f), new Vector2(210f, -58f), new Vector2(180f, 76f), new Color(0.18f, 0.34f, 0.66f));
        cameraButton.onClick.AddListener(() =>
        {
            events.ChangeCamView();
            GameManager._instance?.ChangeCam();
        });

        timer = UiFactory.CreateImage("Timer", hud, new Vector2(0.5f, 1f), new Vector2(0f, -50f), new Vector2(190f, 70f), Panel).gameObject;
        Centre(timer.GetComponent<RectTransform>()!);
        var clock = Label(timer.transform, "Timer Text", "", 40, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(190f, 70f));
        timer.AddComponent<Corvane.Track.Timer>(t =>
        {
            t.timerTxt = clock;
            t.Minutes = level.countdown.minutes;
            t.Seconds = level.countdown.seconds;
        });
        clock.text = ClockText(level.countdown.minutes, level.countdown.seconds);
        timer.SetActive(false);

        // on a dark strip: bare, the line was lost against the bright cars and the grass
        var helpPanel = UiFactory.CreateImage("Key Help Panel", hud, new Vector2(0.5f, 0f), new Vector2(0f, 22f), new Vector2(620f, 30f), Panel);
        helpPanel.raycastTarget = false;
        Centre(helpPanel.rectTransform);
        var help = Label(hud, "Key Help", "Up/Down: speed   Space: switch   C: camera   Esc: pause", 17,
            new Vector2(0.5f, 0f), new Vector2(0f, 22f), new Vector2(900f, 26f));
        help.color = new Color(1f, 1f, 1f, 0.9f);

        LayHints();
        LayPopUp();
        LayPausePage();
        // the screen fader scenes are wired to by name, on top of everything and letting presses through
        var fade = UiFactory.CreateCanvas("Fade Canvas", sortingOrder: 20);
        fade.transform.SetParent(transform, false);
        Fader(fade.transform);
    }

    private void LayHints()
    {
        var canvas = UiFactory.CreateCanvas("Hint Canvas", sortingOrder: 5);
        canvas.transform.SetParent(transform, false);
        var hints = canvas.transform;
        // a hand beside the slider sliding up its length, then down it; a hand tapping the switch button
        handAnimation = Hint(hints, "Hand Accelerate", "Push the speed lever all the way up", new Vector2(1f, 0.5f), new Vector2(-150f, -170f),
            new Vector2(0f, 330f), new Vector2(-470f, 60f));
        handStopAnimation = Hint(hints, "Hand Brake", "Pull the lever all the way down to stop", new Vector2(1f, 0.5f), new Vector2(-150f, 170f),
            new Vector2(0f, -330f), new Vector2(-470f, -60f));
        trackSwitchHandAnim = Hint(hints, "Hand Switch", "Tap SWITCH to take the other track", new Vector2(0f, 0f), new Vector2(150f, 200f),
            new Vector2(0f, -40f), new Vector2(380f, 60f));
    }

    private static GameObject Hint(Transform parent, string name, string text, Vector2 anchor, Vector2 at, Vector2 travel, Vector2 labelAt)
    {
        var hint = UiFactory.CreateElement(name, parent, anchor, Vector2.Zero, new Vector2(10f, 10f)).gameObject;
        var label = UiFactory.CreateImage("Hint Panel", hint.transform, new Vector2(0.5f, 0.5f), at + labelAt, new Vector2(440f, 64f), Panel);
        label.raycastTarget = false;
        Label(label.transform, "Hint Text", text, 22, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(430f, 60f));
        var hand = UiFactory.CreateElement("Hand", hint.transform, new Vector2(0.5f, 0.5f), at, new Vector2(60f, 90f));
        // a pointing hand: the finger up, the palm below it, a thumb at the side; dark edges read on any sky
        HandPart(hand.transform, new Vector2(0f, 26f), new Vector2(16f, 46f));
        HandPart(hand.transform, new Vector2(2f, -12f), new Vector2(44f, 42f));
        HandPart(hand.transform, new Vector2(-26f, -4f), new Vector2(14f, 26f));
        Tween.MoveLocal(hand.gameObject, new Vector3(at + travel, 0f), 1.1f).SetEase(EaseType.InOutQuad).SetLoop(LoopMode.PingPong).SetIgnoreTimeScale();
        hint.SetActive(false);
        return hint;
    }

    private static void HandPart(Transform hand, Vector2 at, Vector2 size)
    {
        UiFactory.CreateImage("Edge", hand, new Vector2(0.5f, 0.5f), at, size + new Vector2(6f, 6f), SkinEdge).raycastTarget = false;
        UiFactory.CreateImage("Skin", hand, new Vector2(0.5f, 0.5f), at, size, Skin).raycastTarget = false;
    }

    private void LayPopUp()
    {
        var canvas = UiFactory.CreateCanvas("Warning Canvas", sortingOrder: 8);
        canvas.transform.SetParent(transform, false);
        aiHelpPopUp = UiFactory.CreateStretched("AI Help", canvas.transform).gameObject;
        _popUpGroup = aiHelpPopUp.AddComponent<CanvasGroup>();
        var shade = UiFactory.CreateStretched("Shade", aiHelpPopUp.transform).gameObject.AddComponent<Image>(i => i.color = new Color(0f, 0f, 0f, 0.45f));
        _ = shade;
        var box = UiFactory.CreateImage("Warning Box", aiHelpPopUp.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(620f, 300f), new Color(0.55f, 0.10f, 0.08f, 0.95f));
        Label(box.transform, "Warning Title", "WATCH OUT!", 44, new Vector2(0.5f, 1f), new Vector2(0f, -50f), new Vector2(600f, 60f));
        Label(box.transform, "Warning Text", "Another train is on the line ahead.\nSlow down and let it pass.", 26,
            new Vector2(0.5f, 0.5f), new Vector2(0f, 10f), new Vector2(600f, 90f));
        PageButton(box.transform, "closeAiHelp", "OK", new Vector2(0.5f, 0f), new Vector2(0f, 56f), new Color(0.18f, 0.58f, 0.24f));
        aiHelpPopUp.transform.position = GameManager.HiddenPopUpPosition;
        ShowPopUp(false);
    }

    private void LayPausePage()
    {
        var canvas = UiFactory.CreateCanvas("Pause Canvas", sortingOrder: 10);
        canvas.blocksWorldPointer = true;
        canvas.transform.SetParent(transform, false);
        pausePage = UiFactory.CreateStretched("Pause Page", canvas.transform).gameObject;
        pausePage.AddComponent<Image>(i => i.color = new Color(0f, 0f, 0f, 0.6f));
        var box = UiFactory.CreateImage("Pause Box", pausePage.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(520f, 470f), new Color(0.10f, 0.14f, 0.24f, 0.96f));
        Label(box.transform, "Pause Title", "PAUSED", 52, new Vector2(0.5f, 1f), new Vector2(0f, -58f), new Vector2(400f, 70f));
        PageButton(box.transform, "playBtn", "RESUME", new Vector2(0.5f, 0.5f), new Vector2(0f, 40f), new Color(0.18f, 0.58f, 0.24f));
        PageButton(box.transform, "retryBtn", "RETRY", new Vector2(0.5f, 0.5f), new Vector2(0f, -55f), new Color(0.85f, 0.55f, 0.10f));
        PageButton(box.transform, "homeBtn", "HOME", new Vector2(0.5f, 0.5f), new Vector2(0f, -150f), new Color(0.18f, 0.34f, 0.66f));
        var keys = Label(box.transform, "Pause Keys", "Enter: resume   R: retry   H: home", 18, new Vector2(0.5f, 0f), new Vector2(0f, 26f), new Vector2(500f, 26f));
        keys.color = new Color(1f, 1f, 1f, 0.75f);
        var close = PageButton(box.transform, "closePause", "X", new Vector2(1f, 1f), new Vector2(-38f, -38f), new Color(0.6f, 0.15f, 0.12f));
        close.GetComponent<RectTransform>()!.sizeDelta = new Vector2(56f, 56f);
        pausePage.SetActive(false);
    }

    /// <summary>A button of the pause page or warning: its look is a <see cref="Button"/>, its action the <see cref="OnMouseDownBtn"/> of its name.</summary>
    private static GameObject PageButton(Transform parent, string name, string label, Vector2 anchor, Vector2 at, Color color)
    {
        var button = UiFactory.CreateButton(name, parent, anchor, at, new Vector2(300f, 76f), null, null, color);
        Centre(button.GetComponent<RectTransform>()!);
        Label(button.transform, "Label", label, 32, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300f, 76f));
        // acts at once: the page is shown while the game is frozen, and a delayed action would wait for ever
        button.gameObject.AddComponent<OnMouseDownBtn>(b => b.EnablePress = false);
        return button.gameObject;
    }

    private static Button RoundButton(Transform parent, string name, string label, Vector2 anchor, Vector2 at, Vector2 size, Color color)
    {
        var edge = UiFactory.CreateImage(name + " Edge", parent, anchor, at, size + new Vector2(8f, 8f), new Color(0f, 0f, 0f, 0.5f));
        edge.raycastTarget = false;
        Centre(edge.rectTransform);
        var button = UiFactory.CreateButton(name, parent, anchor, at, size, null, null, color);
        Centre(button.GetComponent<RectTransform>()!);
        Label(button.transform, "Label", label, (int)MathF.Min(34f, size.Y * 0.36f), new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        return button;
    }

    private static Text Label(Transform parent, string name, string text, int size, Vector2 anchor, Vector2 at, Vector2 box)
    {
        var t = UiFactory.CreateText(name, parent, text, size, anchor, at, box, TextAnchor.MiddleCenter, Color.white);
        t.shadow = Shadow;
        t.raycastTarget = false;
        Centre(t.rectTransform);
        return t;
    }

    /// <summary>Places an element by its middle, whatever its anchor, so frames and labels sit round the same point.</summary>
    private static void Centre(RectTransform rect) => rect.pivot = new Vector2(0.5f, 0.5f);

    private static string ClockText(float minutes, float seconds) =>
        minutes.ToString(CultureInfo.InvariantCulture) + (seconds < 10f ? ":0" : ":") + seconds.ToString(CultureInfo.InvariantCulture);

    /// <summary>The player's train along the track, m/s; 0 outside a level.</summary>
    private static float TrainSpeed() =>
        SpeedControl._instance?.cart is { } cart && cart.Exists() ? cart.GetVelocityOnTrack().Length() : 0f;

    private void ShowPopUp(bool shown)
    {
        if (_popUpGroup is null) return;
        _popUpGroup.alpha = shown ? 1f : 0f;
        _popUpGroup.blocksRaycasts = shown;
        _popUpGroup.interactable = shown;
    }

    protected override void LateUpdate()
    {
        ShowPopUp(popUpShown);
        // the train's own speed in km/h, rebuilt only when it changes; the set speed would read 198 at a
        // standstill in the tutorial, where the brake zones, not the lever, stop the train
        int kmh = (int)MathF.Round(TrainSpeed() * 3.6f);
        if (kmh == _shownSpeed) return;
        _shownSpeed = kmh;
        speedReadout.text = kmh.ToString(CultureInfo.InvariantCulture) + " km/h";
    }
}
