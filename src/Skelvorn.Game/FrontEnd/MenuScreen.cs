/*
 * Builds the main menu by code, in one pass over a fresh canvas. The static positions place the
 * buttons and give tests the same points to press. Build creates the widgets first, with click
 * handlers that refer to a menu variable still empty at that time, then adds the MainMenu
 * component and hands it the widgets it drives. Navigation is joined last, since its back event
 * needs the finished menu.
 */
using System.Numerics;
using Skelvorn.Engine;
using static Skelvorn.Game.Ui.UiKit;

/// <summary>Builds the "Menu" scene: title, the three menu buttons, the corner buttons and the quit panel.</summary>
public static class MenuScreen
{
    // centre-anchored places of the menu buttons, in reference units (tests press them here)
    public static readonly Vector2 PlayAt = new(0, -20);
    /// <summary>
    /// Play is 96 high and this button 74, so Play ends at -68 and this one starts at -91, a gap of
    /// 23 units.
    /// </summary>
    public static readonly Vector2 SettingsAt = new(0, -128);
    public static readonly Vector2 MoreGamesAt = new(0, -218);
    public static readonly Vector2 QuitAt = new(-40, 44);       // bottom-right anchored, pivot there
    /// <summary>
    /// With buttons 200 wide, centres at -120 and 120 leave 40 units between Yes and No.
    /// </summary>
    public static readonly Vector2 QuitYesAt = new(-120, -70);  // on the centred quit panel
    public static readonly Vector2 QuitNoAt = new(120, -70);
    /// <summary>
    /// Build passes only X, as the button's width; Y has no effect on the layout there.
    /// </summary>
    public static readonly Vector2 QuitSize = new(150, 64);

    public static void Build(Scene scene)
    {
        // Reuses the persistent music object if there is one, so coming back to the menu doesn't
        // start a second tune.
        MusicBgCheck.Ensure();
        var canvas = Screen("Menu canvas");
        var root = canvas.transform;
        // The click lambdas capture this variable, not its present null, so they work once it is
        // assigned below.
        MainMenu menu = null!;

        var title = UiFactory.CreateElement("Title", root, Top, new Vector2(0, -150), new Vector2(1000, 190));
        // With a centred pivot, y -150 marks the middle of the 190-high block, which spans 55 to
        // 245 units below the top edge.
        title.pivot = Centre;
        var name = TextAt("Name", title.transform, "SKELVORN", 112, Centre, new Vector2(0, 22), new Vector2(1000, 130), Ink, bold: true);
        name.outline = new TextEffect(Shade(Accent, 0.6f), new Vector2(3, -3));
        TextAt("Tagline", title.transform, "C O A S T E R   D R I V E R", 26, Centre, new Vector2(0, -62), new Vector2(1000, 40), Accent, bold: true);

        var play = Button("Play", root, Centre, PlayAt, new Vector2(380, 96), "PLAY", Accent, () => menu.LoadOnPlay(), 46);
        var settings = Button("Settings", root, Centre, SettingsAt, new Vector2(380, 74), "SETTINGS", Teal, () => menu.LoadOnSettings());
        var more = Button("MoreGames", root, Centre, MoreGamesAt, new Vector2(380, 74), "MORE GAMES", Plum, () => menu.MoreGames());

        var trophies = SmallButton("Achievements", root, BottomLeft, new Vector2(40, 44), "TROPHIES", Slate, () => menu.Achievement(), 180);
        // Trophies starts at 40 and is 180 wide, so it ends at 220; 236 leaves a gap of 16.
        var ranks = SmallButton("LeaderBoard", root, BottomLeft, new Vector2(236, 44), "RANKS", Slate, () => menu.LeaderBoard(), 150);
        var quit = SmallButton("Quit", root, BottomRight, QuitAt, "QUIT", Stop, () => menu.OnQuitNo(), QuitSize.X);
        var fading = new List<Image>();
        foreach (var b in new[] { trophies, ranks, quit })
        {
            var edge = RootOf(b);
            edge.AddComponent<CanvasGroup>(g => g.alpha = 0f); // appears once the menu buttons have swung in
            fading.Add(edge.GetComponent<Image>()!);
        }

        var loadingBg = UiFactory.CreateImage("Loading bar", root, Bottom, Vector2.Zero, new Vector2(1280, 6), Accent);
        loadingBg.type = ImageType.Filled;
        loadingBg.fillMethod = FillMethod.Horizontal;
        loadingBg.fillAmount = 0f;
        loadingBg.raycastTarget = false;

        // the quit panel: a veil over everything with the question on a card
        var quitPage = Veil(root, 0.72f);
        quitPage.gameObject.name = "QuitPage";
        // Full opacity keeps the veiled menu from showing through the card.
        var card = Card("Card", quitPage.transform, Centre, Vector2.Zero, new Vector2(600, 300), CardColor.WithAlpha(1f));
        TextAt("Question", card.transform, "LEAVE THE PARK?", 40, Centre, new Vector2(0, 80), new Vector2(560, 60), Ink, bold: true);
        TextAt("Note", card.transform, "Your coins and levels are saved.", 24, Centre, new Vector2(0, 26), new Vector2(560, 40), SoftInk);
        var yes = Button("Yes", card.transform, Centre, QuitYesAt, new Vector2(200, 70), "YES", Stop, () => menu.QuitYes());
        var no = Button("No", card.transform, Centre, QuitNoAt, new Vector2(200, 70), "NO", Teal, () => menu.QuitNo());
        _ = yes;

        Fader(root); // the fader the leaving buttons tell
        var nav = canvas.gameObject.AddComponent<FocusNavigator>(n => n.firstSelected = play.GetComponent<Selectable>());
        menu = canvas.gameObject.AddComponent<MainMenu>(m =>
        {
            m.loadingBg = loadingBg;
            m.MainButtons = [RootOf(play), RootOf(settings), RootOf(more)];
            m.fadeButtons = fading;
            m.title = title.gameObject;
            m.quitPage = quitPage;
            m.navigator = nav;
            m.quitDefault = no;
            m.quitOpener = quit;
        });
        // Unlike the lambdas, this method reference reads menu at once, so it must follow the
        // assignment.
        nav.onBack.AddListener(menu.OnBackKey);
    }
}
