using System.Globalization;
using System.Numerics;
using Corvane.Track;
using Skelvorn.Engine;

namespace Skelvorn.Game.Results;

/// <summary>
/// Builds the "LevelComplete" and "LevelFailed" scenes: a ribbon with the verdict over a card of
/// totals, the buttons along the bottom, the fader "BgFadeObj" on top, and keyboard and gamepad focus
/// (back goes home).
/// </summary>
public static class ResultScenes
{
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    public static void BuildComplete(Scene scene)
    {
        var root = Frame("Level Complete", ScreenLook.Gold);
        var card = Verdict(root, "LEVEL COMPLETE", ScreenLook.Go, LevelSelection.selectedLevel > 1
            ? "LEVEL " + (LevelSelection.selectedLevel - 1).ToString(CultureInfo.InvariantCulture) + " CLEARED"
            : "WELL DRIVEN!");

        // three stars pop in one after the other
        for (int i = 0; i < 3; i++)
        {
            var star = ScreenLook.Star("Star" + i, card, Centre, new Vector2((i - 1) * 90f, i == 1 ? 78f : 70f), i == 1 ? 74f : 58f, ScreenLook.Gold);
            star.gameObject.AddComponent<MoveUIBase>(m =>
            {
                m.popup = true;
                m.directPlay = true;
                m._val = 0.01f;
                m.time = 0.6f;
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
        var home = ScreenLook.Button("homeBtn", root, "HOME", Centre, new Vector2(-400f, -262f), new Vector2(170f, 76f), ScreenLook.Slate, screen.GoToHome);
        var more = ScreenLook.Button("mgBtn", root, "MORE GAMES", Centre, new Vector2(-175f, -262f), new Vector2(230f, 76f), ScreenLook.Purple, screen.MoreGames);
        var share = ScreenLook.Button("shareBtn", root, "SHARE", Centre, new Vector2(40f, -262f), new Vector2(170f, 76f), ScreenLook.Blue, screen.ShareNow);
        var go = ScreenLook.Button("continueBtn", root, "CONTINUE", Centre, new Vector2(305f, -262f), new Vector2(290f, 90f), ScreenLook.Go, screen.ContinueGame, 34);
        screen.homeBtn = home.gameObject;
        screen.mgBtn = more.gameObject;
        screen.shareBtn = share.gameObject;
        screen.continueBtn = go.gameObject;
        Skelvorn.Game.BestRuns.BestRunPanels.AddToComplete(root);
        Finish(root, go, screen);
    }

    public static void BuildFailed(Scene scene)
    {
        var root = Frame("Level Failed", ScreenLook.Stop);
        var card = Verdict(root, "LEVEL FAILED", ScreenLook.Stop, LevelSelection.selectedLevel > 0
            ? "LEVEL " + LevelSelection.selectedLevel.ToString(CultureInfo.InvariantCulture)
            : "SO CLOSE!");
        ScreenLook.Label("Tip", card, "Mind your speed on the curves and stop at every station.", 22, Centre, new Vector2(0f, -120f),
            new Vector2(640f, 40f), color: ScreenLook.Pale, bold: false);

        var screen = root.gameObject.AddComponent<LevelFailed>(s =>
        {
            s.totalCoinsTxt = Row(card, "COINS", 50f, coin: true);
            s.totalScoreTxt = Row(card, "TOTAL SCORE", -20f, coin: false);
        });
        var home = ScreenLook.Button("homeBtn", root, "HOME", Centre, new Vector2(-330f, -262f), new Vector2(170f, 76f), ScreenLook.Slate, screen.GoToHome);
        var more = ScreenLook.Button("mgBtn", root, "MORE GAMES", Centre, new Vector2(-90f, -262f), new Vector2(230f, 76f), ScreenLook.Purple, screen.MoreGames);
        var retry = ScreenLook.Button("retryBtn", root, "RETRY", Centre, new Vector2(220f, -262f), new Vector2(290f, 90f), ScreenLook.Orange, screen.RetryGame, 34);
        screen.homeBtn = home.gameObject;
        screen.mgBtn = more.gameObject;
        screen.retryBtn = retry.gameObject;
        Finish(root, retry, screen);
    }

    /// <summary>The camera the click sounds play at, and the screen's canvas with its backdrop.</summary>
    private static Transform Frame(string name, Color tint)
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.AddComponent<Camera>(c => c.backgroundColor = ScreenLook.Night);
        var canvas = ScreenLook.Screen(name);
        ScreenLook.Backdrop(canvas.transform, tint);
        return canvas.transform;
    }

    /// <summary>The card with the verdict's ribbon across its top and a subtitle; returns the card's inner panel.</summary>
    private static Transform Verdict(Transform root, string title, Color ribbon, string subtitle)
    {
        var card = ScreenLook.Card("Card", root, Centre, new Vector2(0f, 0f), new Vector2(720f, 350f));
        var shade = UiFactory.CreateImage("RibbonShade", root, Centre, new Vector2(0f, 222f), new Vector2(880f, 104f), ScreenLook.Darker(ribbon, 0.5f));
        shade.raycastTarget = false;
        var band = UiFactory.CreateImage("Ribbon", root, Centre, new Vector2(0f, 228f), new Vector2(840f, 96f), ribbon);
        band.raycastTarget = false;
        var gloss = UiFactory.CreateImage("Gloss", band.transform, new Vector2(0.5f, 1f), new Vector2(0f, -4f), new Vector2(832f, 36f), new Color(1f, 1f, 1f, 0.14f));
        gloss.rectTransform.pivot = new Vector2(0.5f, 1f);
        gloss.raycastTarget = false;
        ScreenLook.Label("Title", band.transform, title, 60, Centre, new Vector2(0f, 2f), new Vector2(820f, 90f));
        ScreenLook.Label("Subtitle", card.transform, subtitle, 30, Centre, new Vector2(0f, 138f), new Vector2(640f, 44f), color: ScreenLook.Gold);
        return card.transform;
    }

    /// <summary>A row of the card: its name on the left, the value on the right (the returned label).</summary>
    private static Text Row(Transform card, string name, float y, bool coin)
    {
        var row = UiFactory.CreateImage(name + " Row", card, Centre, new Vector2(0f, y), new Vector2(620f, 58f), ScreenLook.RowFill);
        row.raycastTarget = false;
        float x = -285f;
        if (coin)
        {
            ScreenLook.Coin(row.transform, Centre, new Vector2(x + 14f, 0f), 26f);
            x += 40f;
        }
        ScreenLook.Label("Name", row.transform, name, 28, Centre, new Vector2(x + 160f, 0f), new Vector2(320f, 50f), TextAnchor.MiddleLeft, ScreenLook.Pale);
        return ScreenLook.Label("Value", row.transform, "0", 36, Centre, new Vector2(140f, 0f), new Vector2(300f, 50f), TextAnchor.MiddleRight, ScreenLook.Gold);
    }

    private static void Finish(Transform root, Button first, ResultScreen screen)
    {
        ScreenLook.Fader(root);
        var nav = root.gameObject.AddComponent<FocusNavigator>(n => n.firstSelected = first);
        nav.onBack.AddListener(screen.GoToHome);
    }
}
