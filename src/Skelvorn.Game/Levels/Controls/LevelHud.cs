using System.Globalization;
using System.Numerics;
using Corvane.Track;
using Skelvorn.Engine;
using static Skelvorn.Game.Ui.UiKit;

namespace Skelvorn.Game.Levels;

/// <summary>
/// The level's on-screen layer in the menus' look, laid out for 1280x720 and kept whole on any window
/// shape: the throttle (<see cref="SpeedLever"/>, whose slot is the "Verticle Slider", 0..200) on the right,
/// the switch button, the pause and camera buttons, the countdown card, the three hand hints, the key
/// strip, the other-train warning ("closeAiHelp") and the pause page ("closePause", "playBtn", "homeBtn",
/// "retryBtn"), and the screen fader "BgFadeObj".
/// </summary>
/// <remarks>
/// The warning counts as shown while it stands at the world origin (where the zone puts it) and hidden
/// anywhere else (closing it moves it to (0, 11, 0)); on a canvas that is a fade, so it is watched here.
/// </remarks>
public sealed class LevelHud : Component
{
    public const float SliderMax = SpeedControl.TopSliderValue;
    /// <summary>The countdown turns red with this many seconds left.</summary>
    public const float CountdownWarning = 10f;

    private static readonly Color Skin = new(1f, 0.86f, 0.72f);
    private static readonly Color SkinEdge = new(0.25f, 0.16f, 0.10f);

    public GameObject root = null!;
    public Slider slider = null!;
    public SpeedLever lever = null!;
    public KeyStrip keyStrip = null!;
    public Button switchButton = null!;
    public Button pauseButton = null!;
    public Button cameraButton = null!;
    public GameObject timer = null!;
    public GameObject pausePage = null!;
    public GameObject aiHelpPopUp = null!;
    public GameObject handAnimation = null!;
    public GameObject handStopAnimation = null!;
    public GameObject trackSwitchHandAnim = null!;
    /// <summary>The train's own speed, "N km/h".</summary>
    public Text speedReadout = null!;
    public Text countdownText = null!;

    private CanvasGroup? _popUpGroup;
    private Corvane.Track.Timer? _countdown;
    private bool _countdownRed;

    /// <summary>The other-train warning is on screen.</summary>
    public bool popUpShown => aiHelpPopUp.transform.position.LengthSquared() < 1e-6f;

    public static LevelHud Create(LevelData level)
    {
        var holder = new GameObject("Level HUD");
        return holder.AddComponent<LevelHud>(h => h.Lay(level));
    }

    /// <summary>
    /// A canvas of the HUD's that keeps the whole 1280x720 layout on any window shape. A modal layer (the
    /// warning, the pause page) takes the player's UI scale as a whole, as far as its box still fits.
    /// </summary>
    private Canvas Layer(string name, int sortingOrder, bool modal = false)
    {
        var canvas = UiFactory.CreateCanvas(name, sortingOrder);
        canvas.expandToFit = true;
        canvas.userScaled = modal;
        canvas.minimumSize = new Vector2(700f, 560f);
        canvas.transform.SetParent(transform, false);
        return canvas;
    }

    private void Lay(LevelData level)
    {
        var hudCanvas = Layer("HUD Canvas", 0);
        root = UiFactory.CreateStretched("HUD", hudCanvas.transform).gameObject;
        var hud = root.transform;
        root.AddComponent<CanvasButtonEvents>();

        lever = SpeedLever.Create(hud);
        slider = lever.slider;
        speedReadout = lever.actualReadout;

        var events = root.GetComponent<CanvasButtonEvents>()!;
        switchButton = Button(GameNames.Objects.SwitchButton, hud, BottomLeft, new Vector2(28f, 60f), new Vector2(200f, 104f), "SWITCH", Go, events.tSwitch, 34);
        pauseButton = Button(GameNames.Objects.PauseButton, hud, TopLeft, new Vector2(24f, -20f), new Vector2(76f, 70f), "II", Accent,
            () => GameManager._instance?.PauseGame(), 32);
        cameraButton = Button(GameNames.Objects.CameraButton, hud, TopLeft, new Vector2(116f, -20f), new Vector2(180f, 70f), "CAMERA", Blue, () =>
        {
            events.ChangeCamView();
            GameManager._instance?.ChangeCam();
        }, 26);

        var card = Card("Timer", hud, Top, new Vector2(0f, -20f), new Vector2(200f, 84f));
        timer = card.transform.parent!.gameObject;
        TextAt("Timer Caption", card.transform, "TIME LEFT", 15, Top, new Vector2(0f, -6f), new Vector2(190f, 20f), SoftInk, bold: true);
        countdownText = TextAt("Timer Text", card.transform, "", 40, Bottom, new Vector2(0f, 4f), new Vector2(190f, 54f), Ink, bold: true);
        _countdown = timer.AddComponent<Corvane.Track.Timer>(t =>
        {
            t.timerTxt = countdownText;
            t.Minutes = level.countdown.minutes;
            t.Seconds = level.countdown.seconds;
        });
        countdownText.text = ClockText(level.countdown.minutes, level.countdown.seconds);
        timer.SetActive(false);

        keyStrip = KeyStrip.Create(hud);
        // the corners' controls grow with the player's UI scale about their corners; the lever and the
        // clocks fill their side already and keep their size
        root.AddComponent<HudScale>(s =>
        {
            s.pieces = [switchButton.transform, pauseButton.transform, cameraButton.transform, keyStrip.transform];
            s.row = (pauseButton.GetComponent<RectTransform>()!, cameraButton.GetComponent<RectTransform>()!);
        });

        LayHints();
        LayPopUp();
        LayPausePage();
        // the screen fader scenes are wired to by name, on top of everything and letting presses through
        Fader(Layer("Fade Canvas", 20).transform);
    }

    // the player's UI scale grows these as far as the HUD's layout still fits the window
    private static void UserScaled(Canvas canvas)
    {
        canvas.userScaled = true;
        canvas.minimumSize = new Vector2(1000f, 620f);
    }

    private void LayHints()
    {
        var hints = Layer("Hint Canvas", 5).transform;
        // a hand beside the lever sliding up its length, then down it; a hand tapping the switch button
        var lever = new Vector2(-20f - SpeedLever.CardSize.X / 2f, -20f);
        handAnimation = Hint(hints, "Hand Accelerate", $"Hold {Up} to push the speed lever all the way up", Right, lever + new Vector2(-20f, -150f),
            new Vector2(0f, 300f), new Vector2(-330f, 150f));
        handStopAnimation = Hint(hints, "Hand Brake", $"Hold {Down} to pull the lever all the way down and stop", Right, lever + new Vector2(-20f, 150f),
            new Vector2(0f, -300f), new Vector2(-330f, -150f));
        trackSwitchHandAnim = Hint(hints, "Hand Switch", $"Press {Switch} (or SWITCH) to take the other track", BottomLeft, new Vector2(150f, 150f),
            new Vector2(0f, -40f), new Vector2(330f, 90f));
    }

    // the hints and the warning name the keys as the player has bound them
    private static string Up => Skelvorn.Game.Options.KeyBindings.KeyWord(Skelvorn.Game.Options.GameAction.SpeedUp);
    private static string Down => Skelvorn.Game.Options.KeyBindings.KeyWord(Skelvorn.Game.Options.GameAction.SpeedDown);
    private static string Switch => Skelvorn.Game.Options.KeyBindings.KeyWord(Skelvorn.Game.Options.GameAction.Switch);

    private static GameObject Hint(Transform parent, string name, string text, Vector2 anchor, Vector2 at, Vector2 travel, Vector2 labelAt)
    {
        var hint = UiFactory.CreateElement(name, parent, anchor, Vector2.Zero, new Vector2(10f, 10f)).gameObject;
        // larger hint text for those who asked for it: the card grows with it, away from the hand
        float grow = Skelvorn.Game.Options.GameOptions.LargeHints.On ? 1.4f : 1f;
        var cardSize = new Vector2(420f, 64f) * grow;
        var cardAt = at + labelAt + new Vector2(MathF.Sign(labelAt.X) * (cardSize.X - 420f) / 2, MathF.Sign(labelAt.Y) * (cardSize.Y - 64f) / 2);
        var card = Card("Hint Panel", hint.transform, Centre, cardAt, cardSize, framed: true);
        TextAt("Hint Text", card.transform, text, (int)(22 * grow), Centre, Vector2.Zero, cardSize - new Vector2(16f, 4f), Ink, bold: true);
        var hand = UiFactory.CreateElement("Hand", hint.transform, Centre, at, new Vector2(60f, 90f));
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
        UiFactory.CreateImage("Edge", hand, Centre, at, size + new Vector2(6f, 6f), SkinEdge).raycastTarget = false;
        UiFactory.CreateImage("Skin", hand, Centre, at, size, Skin).raycastTarget = false;
    }

    private void LayPopUp()
    {
        var canvas = Layer("Warning Canvas", 8, modal: true);
        aiHelpPopUp = UiFactory.CreateStretched("AI Help", canvas.transform).gameObject;
        _popUpGroup = aiHelpPopUp.AddComponent<CanvasGroup>();
        Veil(aiHelpPopUp.transform, 0.5f);
        var box = Card("Warning Box", aiHelpPopUp.transform, Centre, Vector2.Zero, new Vector2(620f, 320f), framed: true);
        var band = UiFactory.CreateImage("Warning Band", box.transform, Top, Vector2.Zero, new Vector2(620f, 84f), Stop);
        band.raycastTarget = false;
        TextAt("Warning Title", band.transform, "WATCH OUT!", 44, Centre, Vector2.Zero, new Vector2(600f, 70f), Ink, bold: true);
        TextAt("Warning Text", box.transform, $"Another train crosses the line ahead: there it is.\nPress {Down} to slow down, let it pass, then {Up}.", 26,
            Centre, new Vector2(0f, 14f), new Vector2(600f, 90f), Ink);
        PageButton(box.transform, "closeAiHelp", "OK", Bottom, new Vector2(0f, 26f), new Vector2(240f, 76f), Go);
        TextAt("Warning Keys", box.transform, "Enter: go on", 18, Bottom, new Vector2(0f, -22f), new Vector2(600f, 24f), SoftInk);
        aiHelpPopUp.transform.position = GameManager.HiddenPopUpPosition;
        ShowPopUp(false);
    }

    private void LayPausePage()
    {
        var canvas = Layer("Pause Canvas", 10, modal: true);
        canvas.blocksWorldPointer = true;
        var page = Veil(canvas.transform, 0.62f);
        page.gameObject.name = "Pause Page";
        pausePage = page.gameObject;
        var box = Card("Pause Box", pausePage.transform, Centre, Vector2.Zero, new Vector2(520f, 480f), framed: true);
        TextAt("Pause Title", box.transform, "PAUSED", 52, Top, new Vector2(0f, -24f), new Vector2(400f, 70f), Ink, bold: true);
        UiFactory.CreateImage("Underline", box.transform, Top, new Vector2(0f, -96f), new Vector2(120f, 5f), Accent).raycastTarget = false;
        var size = new Vector2(300f, 76f);
        PageButton(box.transform, "playBtn", "RESUME", Centre, new Vector2(0f, 28f), size, Go);
        PageButton(box.transform, "retryBtn", "RETRY", Centre, new Vector2(0f, -66f), size, Accent);
        PageButton(box.transform, "homeBtn", "HOME", Centre, new Vector2(0f, -160f), size, Slate);
        TextAt("Pause Keys", box.transform, "", 18, Bottom, new Vector2(0f, 14f), new Vector2(500f, 26f), SoftInk)
            .gameObject.AddComponent<PauseKeys>();
        PageButton(box.transform, "closePause", "X", TopRight, new Vector2(-14f, -14f), new Vector2(56f, 56f), Stop);
        pausePage.SetActive(false);
    }

    /// <summary>A button of the pause page or warning: the kit's button, its action the <see cref="OnMouseDownBtn"/> of its name.</summary>
    private static GameObject PageButton(Transform parent, string name, string label, Vector2 anchor, Vector2 at, Vector2 size, Color color)
    {
        var button = Button(name, parent, anchor, at, size, label, color, null, label.Length <= 2 ? 30 : 32);
        // acts at once: the page is shown while the game is frozen, and a delayed action would wait for ever
        button.gameObject.AddComponent<OnMouseDownBtn>(b => b.EnablePress = false);
        return button.gameObject;
    }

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
        // the train's own speed, not the set one: the set speed would read 360 at a standstill in the
        // tutorial, where the brake zones, not the lever, stop the train
        lever.Show(TrainSpeed());
        if (_countdown is not null)
        {
            bool red = _countdown.Minutes <= 0f && _countdown.Seconds <= CountdownWarning;
            if (red != _countdownRed)
            {
                _countdownRed = red;
                countdownText.color = red ? Stop : Ink;
            }
        }
    }
}
