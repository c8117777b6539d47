/*
 * Lays out the two end-of-level screens in code. Each builder takes a canvas from Frame and a card
 * from Verdict, then attaches a LevelComplete or LevelFailed component to the canvas object and
 * gives it the labels and buttons it drives. That component's Start later swings the buttons in
 * and writes the stored totals over the rows' placeholder text. The subtitle is the exception: it
 * is worked out here, from LevelSelection.selectedLevel. Finish comes last in both builders,
 * because the fader has to lie over whatever was added before it.
 */
using System.Globalization;
using System.Numerics;
using Corvane.Track;
using Skelvorn.Engine;
using static Skelvorn.Game.Ui.UiKit;

namespace Skelvorn.Game.Results;

/// <summary>
/// Builds the "LevelComplete" and "LevelFailed" scenes: a ribbon with the verdict over a card of
/// totals, the buttons along the bottom, the fader "BgFadeObj" on top, and keyboard and gamepad focus
/// (back goes home).
/// </summary>
public static class ResultScenes
{
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>
    /// The order matters: the screen component must exist before the buttons, whose callbacks are
    /// bound to its methods, and the buttons must exist before they can be stored in its fields.
    /// </summary>
    public static void BuildComplete(Scene scene)
    {
        var root = Frame("Level Complete", Gold);
        // A custom level shows its own title. Otherwise the selection already points at the next
        // level, so one is taken off: selectedLevel 4 reads "LEVEL 3 CLEARED". At 1 or below there
        // is no earlier level to name, and the general praise is shown.
        var card = Verdict(root, "LEVEL COMPLETE", Go, Levels.CustomLevels.Find(LevelSelection.selectedLevel) is { } custom
            ? custom.title.ToUpperInvariant() + " CLEARED"
            : LevelSelection.selectedLevel > 1
            ? "LEVEL " + (LevelSelection.selectedLevel - 1).ToString(CultureInfo.InvariantCulture) + " CLEARED"
            : "WELL DRIVEN!");

        // three stars pop in one after the other
        for (int i = 0; i < 3; i++)
        {
            // The offsets give x of -90, 0 and 90, with the middle star larger and 8 units higher,
            // fitting between the subtitle and the first row.
            var star = Star("Star" + i, card, Centre, new Vector2((i - 1) * 90f, i == 1 ? 78f : 70f), i == 1 ? 74f : 58f, Gold);
            star.gameObject.AddComponent<MoveUIBase>(m =>
            {
                m.popup = true;
                m.directPlay = true;
                m._val = 0.01f;
                m.time = 0.6f;
                // Starts at 0.5, 0.75 and 1 second. The lambda captures the loop's one shared i,
                // so it must run within its own iteration; run after the loop, it would read 3 for
                // every star.
                m.delay = 0.5f + 0.25f * i;
                m.effectType = EaseType.OutBack;
            });
        }
        var screen = root.gameObject.AddComponent<LevelComplete>(s =>
        {
            s.levelScoreTxt = Row(card, "LEVEL SCORE", 0f, coin: false);
            s.totalCoinsTxt = Row(card, "COINS", -66f, coin: true);
            s.totalScoreTxt = Row(card, "TOTAL SCORE", -132f, coin: false);
        });
        var home = Button("homeBtn", root, Centre, new Vector2(-400f, -262f), new Vector2(170f, 76f), "HOME", Slate, screen.GoToHome);
        var more = Button("mgBtn", root, Centre, new Vector2(-175f, -262f), new Vector2(230f, 76f), "MORE GAMES", Plum, screen.MoreGames);
        var share = Button("shareBtn", root, Centre, new Vector2(40f, -262f), new Vector2(170f, 76f), "SHARE", Blue, screen.ShareNow);
        var go = Button("continueBtn", root, Centre, new Vector2(305f, -262f), new Vector2(290f, 90f), "CONTINUE", Go, screen.ContinueGame, 34);
        // ResultScreen.SwingIn skips a null button, so one left out here would still work but
        // appear without its swing.
        screen.homeBtn = home.gameObject;
        screen.mgBtn = more.gameObject;
        screen.shareBtn = share.gameObject;
        screen.continueBtn = go.gameObject;
        Skelvorn.Game.BestRuns.BestRunPanels.AddToComplete(root);
        Finish(root, go, screen);
    }

    public static void BuildFailed(Scene scene)
    {
        var root = Frame("Level Failed", Stop);
        // Unlike the completed screen, the number is used as it stands, since the selection still
        // names the lost level: 4 reads "LEVEL 4".
        var card = Verdict(root, "LEVEL FAILED", Stop, Levels.CustomLevels.Find(LevelSelection.selectedLevel) is { } custom
            ? custom.title.ToUpperInvariant()
            : LevelSelection.selectedLevel > 0
            ? "LEVEL " + LevelSelection.selectedLevel.ToString(CultureInfo.InvariantCulture)
            : "SO CLOSE!");
        TextAt("Tip", card, "Mind your speed on the curves and stop at every station.", 22, Centre, new Vector2(0f, -120f), new Vector2(640f, 40f), SoftInk, bold: false);

        var screen = root.gameObject.AddComponent<LevelFailed>(s =>
        {
            s.totalCoinsTxt = Row(card, "COINS", 50f, coin: true);
            s.totalScoreTxt = Row(card, "TOTAL SCORE", -20f, coin: false);
        });
        var home = Button("homeBtn", root, Centre, new Vector2(-330f, -262f), new Vector2(170f, 76f), "HOME", Slate, screen.GoToHome);
        var more = Button("mgBtn", root, Centre, new Vector2(-90f, -262f), new Vector2(230f, 76f), "MORE GAMES", Plum, screen.MoreGames);
        var retry = Button("retryBtn", root, Centre, new Vector2(220f, -262f), new Vector2(290f, 90f), "RETRY", Accent, screen.RetryGame, 34);
        screen.homeBtn = home.gameObject;
        screen.mgBtn = more.gameObject;
        screen.retryBtn = retry.gameObject;
        Finish(root, retry, screen);
    }

    /// <summary>The camera the click sounds play at, and the screen's canvas with its backdrop.</summary>
    private static Transform Frame(string name, Color tint)
    {
        var cam = new GameObject("Main Camera") { tag = GameNames.Tags.MainCamera };
        cam.AddComponent<Camera>(c => c.backgroundColor = Night);
        var canvas = Screen(name, sky: false, worldBehind: true);
        RayBackdrop(canvas.transform, tint);
        return canvas.transform;
    }

    /// <summary>The card with the verdict's ribbon across its top and a subtitle; returns the card's inner panel.</summary>
    private static Transform Verdict(Transform root, string title, Color ribbon, string subtitle)
    {
        // The ribbon parts are children of the root, not of this card, and are created after it so
        // that they draw over its top edge.
        var card = Card("Card", root, Centre, new Vector2(0f, 0f), new Vector2(720f, 350f), framed: true);
        var shade = UiFactory.CreateImage("RibbonShade", root, Centre, new Vector2(0f, 222f), new Vector2(880f, 104f), Shade(ribbon, 0.5f));
        shade.raycastTarget = false;
        var band = UiFactory.CreateImage("Ribbon", root, Centre, new Vector2(0f, 228f), new Vector2(840f, 96f), ribbon);
        band.raycastTarget = false;
        var gloss = UiFactory.CreateImage("Gloss", band.transform, new Vector2(0.5f, 1f), new Vector2(0f, -4f), new Vector2(832f, 36f), new Color(1f, 1f, 1f, 0.14f));
        // With anchor and pivot both at the top, the gloss hangs down from 4 units below the
        // ribbon's upper edge.
        gloss.rectTransform.pivot = new Vector2(0.5f, 1f);
        gloss.raycastTarget = false;
        TextAt("Title", band.transform, title, 60, Centre, new Vector2(0f, 2f), new Vector2(820f, 90f), Ink, bold: true);
        TextAt("Subtitle", card.transform, subtitle, 30, Centre, new Vector2(0f, 138f), new Vector2(640f, 44f), Gold, bold: true);
        return card.transform;
    }

    /// <summary>A row of the card: its name on the left, the value on the right (the returned label).</summary>
    private static Text Row(Transform card, string name, float y, bool coin)
    {
        var row = UiFactory.CreateImage(name + " Row", card, Centre, new Vector2(0f, y), new Vector2(620f, 58f), RowFill);
        row.raycastTarget = false;
        // Left edge of the name, 25 units inside the 620-wide row. A coin takes the first 40 units
        // and pushes the name to -245. The name's box is 320 wide and placed by its centre, hence
        // x + 160.
        float x = -285f;
        if (coin)
        {
            Coin(row.transform, Centre, new Vector2(x + 14f, 0f), 26f);
            x += 40f;
        }
        TextAt("Name", row.transform, name, 28, Centre, new Vector2(x + 160f, 0f), new Vector2(320f, 50f), SoftInk, bold: true, alignment: TextAnchor.MiddleLeft);
        return TextAt("Value", row.transform, "0", 36, Centre, new Vector2(140f, 0f), new Vector2(300f, 50f), Gold, bold: true, alignment: TextAnchor.MiddleRight);
    }

    private static void Finish(Transform root, Button first, ResultScreen screen)
    {
        Fader(root);
        // Focus starts on the button that plays on, continue or retry, while back runs the same
        // GoToHome as the HOME button, click and delay included.
        var nav = root.gameObject.AddComponent<FocusNavigator>(n => n.firstSelected = first);
        nav.onBack.AddListener(screen.GoToHome);
    }
}
