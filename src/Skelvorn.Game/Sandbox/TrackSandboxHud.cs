/*
 * Builds the sandbox's on-screen controls and keeps them in step with the controller and the
 * train. Awake creates the slider, buttons and readout; Start then hooks Refresh to the
 * controller's changed event and looks up the station stop. From there two paths run: Refresh
 * redraws the switch and camera labels when the event fires, while LateUpdate polls speed, piece
 * and station phase each frame. Input goes the other way: the buttons call the controller, and the
 * slider is picked up by name in the controller's own Start.
 */
using System.Globalization;
using System.Numerics;
using Skelvorn.Engine;

namespace Skelvorn.Game.Scenes;

/// <summary>
/// The sandbox's on-screen controls: the vertical speed slider on the right (the game's "Verticle
/// Slider", which the speed control reads), the junction and camera buttons, a readout of speed, piece
/// and the station's doings, and a line of key help.
/// </summary>
public sealed class TrackSandboxHud : Component
{
    public TrackSandboxController? controller;

    private Slider? _slider;
    private Text? _readout;
    private Text? _switchLabel;
    private Text? _cameraLabel;
    private Text3D? _switchSign;
    /// <summary>
    /// The shown fields hold what the readout last said. A starting value of -1 differs from the 0
    /// that a resting train or an absent station gives, so the first pass writes the text.
    /// </summary>
    private int _shownKmh = -1;
    private string? _shownPiece;
    private TrackSandboxStationStop.Phase _shownPhase;
    private int _shownBoarding = -1;
    private TrackSandboxStationStop? _station;

    public Slider? slider => _slider;
    public Button? switchButton { get; private set; }
    public Button? cameraButton { get; private set; }

    protected override void Awake()
    {
        var canvas = UiFactory.CreateCanvas("Sandbox HUD");
        canvas.transform.SetParent(transform, false);
        var root = canvas.transform;

        var panel = UiFactory.CreateImage("Slider Panel", root, new Vector2(1, 0.5f), new Vector2(-70, 0), new Vector2(96, 430), new Color(0, 0, 0, 0.35f));
        panel.raycastTarget = false;
        // Has to exist before the controller's Start searches for this name. Without it the
        // controller keeps the slider value in a field of its own and adds no course to the speed
        // control.
        _slider = UiFactory.CreateSlider(GameNames.Objects.SpeedSlider, root, new Vector2(1, 0.5f), new Vector2(-95, -10), new Vector2(46, 360),
            SliderDirection.BottomToTop, 0f, TrackSandboxController.SliderMax, handleSize: 34f);
        UiFactory.CreateText("Slider Label", root, "SPEED", 18, new Vector2(1, 0.5f), new Vector2(-70, 196), new Vector2(96, 24),
            TextAnchor.MiddleCenter, Color.white).raycastTarget = false;

        // The callback reads the controller field at the moment of the click, so it may be
        // assigned after the button is made; while it is null a click does nothing.
        switchButton = UiFactory.CreateButton(GameNames.Objects.SwitchButton, root, new Vector2(0, 0), new Vector2(130, 60), new Vector2(220, 64), null,
            () => controller?.ThrowSwitch(), new Color(0.15f, 0.55f, 0.2f));
        _switchLabel = Label(switchButton.transform, "Switch: main line");
        cameraButton = UiFactory.CreateButton(GameNames.Objects.CameraButton, root, new Vector2(0, 0), new Vector2(370, 60), new Vector2(220, 64), null,
            () => controller?.SwapCamera(), new Color(0.18f, 0.32f, 0.62f));
        _cameraLabel = Label(cameraButton.transform, "Camera: chase");

        _readout = UiFactory.CreateText("Readout", root, "", 26, new Vector2(0, 1), new Vector2(30, -72), new Vector2(520, 104),
            TextAnchor.UpperLeft, Color.white);
        _readout.shadow = new TextEffect(new Color(0, 0, 0, 0.7f), new Vector2(2, -2));
        _readout.raycastTarget = false;
        var help = UiFactory.CreateText("Help", root,
            "Up/Down or W/S: speed    J: switch    C: camera    1-6: coaster    F11: full screen",
            18, new Vector2(0.5f, 1), new Vector2(0, -24), new Vector2(1100, 30), TextAnchor.MiddleCenter, new Color(1, 1, 1, 0.9f));
        help.outline = new TextEffect(new Color(0, 0, 0, 0.6f), new Vector2(1, -1));
        help.raycastTarget = false;
    }

    private static Text Label(Transform button, string text)
    {
        var t = UiFactory.CreateStretched("Label", button).gameObject.AddComponent<Text>(l =>
        {
            l.text = text;
            l.fontSize = 22;
            l.alignment = TextAnchor.MiddleCenter;
            l.color = Color.white;
            // Lets a click on the words reach the button underneath.
            l.raycastTarget = false;
        });
        return t;
    }

    protected override void Start()
    {
        if (controller is null) return;
        controller.changed += Refresh;
        _station = FindObjectOfType<TrackSandboxStationStop>();
        var stand = GameObject.Find("Switch Stand");
        if (stand is not null)
        {
            var sign = new GameObject("Switch Sign");
            sign.transform.SetParent(stand.transform, false);
            // Sits above the lamp, which is at 2.75 on the same stand.
            sign.transform.localPosition = new Vector3(0, 3.4f, 0);
            _switchSign = sign.AddComponent<Text3D>(t => { t.fontSize = 10; t.characterSize = 0.5f; t.color = Color.white; });
        }
        // Runs last so that the sign just made gets its text too, without waiting for the first
        // change.
        Refresh();
    }

    protected override void OnDestroy()
    {
        // Otherwise the controller's event would keep this component referenced and go on calling
        // Refresh after it is destroyed.
        if (controller is not null) controller.changed -= Refresh;
    }

    private void Refresh()
    {
        if (controller is null) return;
        bool siding = controller.sidingSelected;
        // Order matters: moving hides locked, and locked hides the route. The route can still be
        // read from the button's hue and the sign.
        if (_switchLabel is not null)
            _switchLabel.text = controller.switching ? "Switch: moving" : controller.switchLocked ? "Switch: locked" : siding ? "Switch: siding" : "Switch: main line";
        if (_cameraLabel is not null) _cameraLabel.text = controller.driverView ? "Camera: driver" : "Camera: chase";
        var color = siding ? new Color(0.8f, 0.5f, 0.1f) : new Color(0.15f, 0.55f, 0.2f);
        // greyed while the train is in the switch's block
        if (controller.switchLocked) color = Color.Lerp(color, new Color(0.35f, 0.35f, 0.35f), 0.7f);
        if (switchButton?.targetGraphic is { } g) g.color = color;
        if (_switchSign is not null) _switchSign.text = siding ? "SIDING" : "MAIN";
    }

    protected override void LateUpdate()
    {
        var train = controller?.train;
        if (train is null || _readout is null) return;
        // rebuild the text only when what it says changes
        int kmh = (int)MathF.Round(train.speed * 3.6f);
        var piece = train.currentTrack?.name;
        var phase = _station?.phase ?? TrackSandboxStationStop.Phase.Waiting;
        // Rounded up, so 3.2 s left reads 4 and 0 appears only once the wait has run out.
        int boarding = (int)MathF.Ceiling(_station?.boardingLeft ?? 0f);
        // Names are compared by reference, which is cheap; an equal name in another string object
        // only costs one extra rebuild.
        if (kmh == _shownKmh && ReferenceEquals(piece, _shownPiece) && phase == _shownPhase && boarding == _shownBoarding) return;
        _shownKmh = kmh;
        _shownPiece = piece;
        _shownPhase = phase;
        _shownBoarding = boarding;
        string station = phase switch
        {
            TrackSandboxStationStop.Phase.Braking => "\nstopping at the station",
            TrackSandboxStationStop.Phase.Boarding => string.Create(CultureInfo.InvariantCulture, $"\nboarding: off in {boarding} s"),
            TrackSandboxStationStop.Phase.Departing => "\nleaving the station",
            TrackSandboxStationStop.Phase.RanThrough => "\ntoo fast: ran through the station",
            _ => "",
        };
        _readout.text = string.Create(CultureInfo.InvariantCulture, $"{kmh} km/h\n{piece ?? "off the track"}{station}");
    }
}
