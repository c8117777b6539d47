/*
 * Lays out the settings scene in code and wires its controls to a Settings component, which does
 * the storing, the music and the scene changes. Build creates the visuals first and adds that
 * component near the end, once the two switch images it needs exist. The buttons reach it through
 * a captured local variable.
 */
using System.Numerics;
using Skelvorn.Engine;
using Skelvorn.Game;
using static Skelvorn.Game.Ui.UiKit;

/// <summary>Builds the "Settings" scene: back and home, and a card with the sound switch and the publisher's games.</summary>
public static class SettingsScreen
{
    public static readonly Vector2 BackAt = new(36, -30);    // top-left anchored
    public static readonly Vector2 SwitchAt = new(0, -24);   // centre anchored
    public static readonly Vector2 SwitchSize = new(260, 100);
    public const string OptionsButtonName = "OptionsButton";
    /// <summary>The options button's face centre on a 1280x720 window (the card sits at (0, -20) from the centre).</summary>
    public static readonly Vector2 OptionsButtonAt = new(-160, -166);

    /// <summary>
    /// The button lambdas capture the variable settings, not its value, so they may be written
    /// while it is still null; it must be assigned before any of them runs.
    /// </summary>
    public static void Build(Scene scene)
    {
        MusicBgCheck.Ensure();
        var canvas = Screen("Settings canvas");
        var root = canvas.transform;
        Settings settings = null!;
        ScreenTitle(root, "SETTINGS");

        var back = SmallButton("Back", root, TopLeft, BackAt, "BACK", Slate, () => settings.LoadBack(), 140);
        // The offset of 156 is the 140 given to the Back button plus a gap of 16.
        SmallButton("Home", root, TopLeft, BackAt + new Vector2(156, 0), "HOME", Slate, () => settings.LoadHome(), 140);

        var card = Card("Card", root, Centre, new Vector2(0, -20), new Vector2(640, 380));
        TextAt("Heading", card.transform, "SOUND", 36, Centre, new Vector2(0, 134), new Vector2(600, 50), Ink, bold: true);
        TextAt("Note", card.transform, "Clicks, music and ride sounds", 22, Centre, new Vector2(0, 94), new Vector2(600, 36), SoftInk);

        // one switch the pointer and the keys press; the two state images on it show which way it stands
        var edge = UiFactory.CreateImage("Sound switch", card.transform, Centre, SwitchAt - new Vector2(0, ButtonLift), SwitchSize, new Color(0.04f, 0.05f, 0.1f));
        var toggle = edge.gameObject.AddComponent<Button>();
        var on = SwitchFace(edge.transform, "Music on", Go, "ON", knobRight: true);
        var off = SwitchFace(edge.transform, "Music off", Slate, "OFF", knobRight: false);
        // Keeps one face visible until Settings.Start applies the stored key; a key other than 0
        // or 1 leaves this state standing.
        off.gameObject.SetActive(false);
        toggle.onClick.AddListener(() =>
        {
            // The visible face decides the direction, not the stored key, so the faces must be
            // kept in step with it.
            if (settings.music_On is { } img && img.isActiveAndEnabled) settings.MusicOff();
            else settings.MusicOn();
        });

        Button("MoreGames", card.transform, Centre, new Vector2(160, -146), new Vector2(290, 66), "MORE GAMES", Plum, () => settings.MoreGames());
        var options = Skelvorn.Game.Options.OptionsPanel.Build();
        // The card's (0, -20) plus this (-160, -146) gives OptionsButtonAt, so moving either means
        // changing that constant too.
        var optionsButton = Button(OptionsButtonName, card.transform, Centre, new Vector2(-160, -146), new Vector2(290, 66), "OPTIONS", Accent, options.Open);

        SmallButton("LevelEditor", root, BottomRight, new Vector2(-40, 30), "LEVEL EDITOR", Teal, () => SceneManager.LoadScene(Skelvorn.Game.Editor.LevelEditor.SceneName), 240);
        Skelvorn.Game.BestRuns.GhostSwitch.Add(root);
        PrivacyChoices.Add(root);
        Fader(root); // the fader the leaving buttons tell
        var nav = canvas.gameObject.AddComponent<FocusNavigator>(n => n.firstSelected = toggle);
        // Returns focus to the button that opened the panel.
        options.onClosed = () => nav.Select(optionsButton);
        settings = canvas.gameObject.AddComponent<Settings>(s =>
        {
            s.music_On = on;
            s.music_Off = off;
        });
        // Unlike the lambdas, this method group binds the instance at once, so it must follow the
        // assignment.
        nav.onBack.AddListener(settings.LoadBack);
        _ = back;
    }

    private static Image SwitchFace(Transform parent, string name, Color color, string caption, bool knobRight)
    {
        // The parent edge sits ButtonLift lower, so this raise puts the face's centre back on
        // SwitchAt.
        var face = UiFactory.CreateImage(name, parent, Centre, new Vector2(0, ButtonLift), SwitchSize, color);
        var sheen = UiFactory.CreateImage("Sheen", face.transform, Top, Vector2.Zero, new Vector2(SwitchSize.X, SwitchSize.Y * 0.42f), Color.white.WithAlpha(0.14f));
        sheen.raycastTarget = false;
        // 260 / 2 - 50 = 80: the 80-wide knob spans 40 to 120, leaving 10 to the face's edge at
        // 130. The caption takes the opposite side.
        float side = SwitchSize.X / 2 - 50;
        var knob = UiFactory.CreateImage("Knob", face.transform, Centre, new Vector2(knobRight ? side : -side, 0), new Vector2(80, 80), new Color(0.95f, 0.96f, 1f));
        knob.raycastTarget = false;
        var knobEdge = UiFactory.CreateImage("Grip", knob.transform, Centre, Vector2.Zero, new Vector2(8, 40), Shade(color, 0.8f));
        knobEdge.raycastTarget = false;
        TextAt("Caption", face.transform, caption, 40, Centre, new Vector2(knobRight ? -side : side, 0), new Vector2(120, 60), Ink, bold: true);
        return face;
    }
}
