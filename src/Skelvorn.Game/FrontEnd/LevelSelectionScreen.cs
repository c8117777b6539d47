/*
 * Lays out the level screen as one long strip whose pages sit side by side, so that a page comes
 * into view when the strip moves rather than when cards are rebuilt. Build creates the canvas,
 * lets Tile make each card, then adds the custom-level pages, arrows and dots. The finished pieces
 * go last to LevelSelection, PageIndicator and FocusNavigator, which run the screen afterwards.
 * The order matters: buttons capture a selection variable filled near the end, and card positions
 * and page offsets share PageWidth.
 */
using System.Globalization;
using System.Numerics;
using Skelvorn.Engine;
using static Skelvorn.Game.Ui.UiKit;
using Skelvorn.Game;

/// <summary>
/// Builds the "LevelSelection" scene: the strip of fifteen level cards (three to a page, every one authored
/// locked), the page arrows and dots, back, the coin badge and the publisher's games.
/// </summary>
public static class LevelSelectionScreen
{
    /// <summary>
    /// Tied to two tables: Tile reads Cards[n - 1] and PageColors[(n - 1) / 3], so fifteen levels
    /// need fifteen cards and five colours. Raising this alone makes Tile index past the end of
    /// both.
    /// </summary>
    public const int LevelCount = 15;
    // wider than any window short of 32:9 at the reference height, so no other page peeks in at the sides
    public const float PageWidth = 1800f;
    /// <summary>
    /// Centre to centre: with cards 330 wide this leaves a 50 unit gap, and the outer cards end 380
    /// + 165 = 545 units from the middle of the page.
    /// </summary>
    public const float TileSpacing = 380f;
    public static readonly Vector2 TileSize = new(330, 410);
    public static readonly Vector2 StripAt = new(0, -14);     // centre anchored
    public static readonly Vector2 BackAt = new(36, -30);     // top-left anchored

    // what each card shows: the level's name and the coins it pays
    private static readonly (string name, int reward)[] Cards =
    [
        ("First Ride", 1000), ("The Junction", 2000), ("Station Town", 2500), ("Camelbacks", 3000), ("The Crossing", 4500),
        ("Against the Clock", 6000), ("The Lift", 7500), ("Stress Test", 8000), ("Two Trains", 8500), ("Mountain Pass", 9000),
        ("Night Line", 9000), ("Canyon Switchback", 9000), ("City Loop", 9000), ("Storm Bridge", 9000), ("Grand Finale", 9000),
    ];

    /// <summary>
    /// One colour per page of three cards, in page order.
    /// </summary>
    private static Color[] PageColors => [Teal, Plum, Accent, Stop, Blue];

    /// <summary>The centre of level <paramref name="level"/>'s card in reference units from the screen centre, with the strip at rest on <paramref name="page"/>.</summary>
    public static Vector2 TileCentre(int level, int page)
    {
        // Zero-based, so i / 3 is the page and i % 3 the column. Level 6 gives i = 5, page 1,
        // column 2: with the strip on page 1 it sits at x = 380, and with the strip on page 0 at
        // 1800 + 380 = 2180.
        int i = level - 1;
        return StripAt + new Vector2((i / 3 - page) * PageWidth + (i % 3 - 1) * TileSpacing, 0);
    }

    public static void Build(Scene scene)
    {
        MusicBgCheck.Ensure();
        var canvas = Screen("Level selection canvas");
        var root = canvas.transform;
        // The click lambdas below capture this variable, not its present value, so they can be
        // wired before the component exists. It must be assigned before any of them runs.
        LevelSelection selection = null!;
        ScreenTitle(root, "SELECT LEVEL");
        SmallButton("Back", root, TopLeft, BackAt, "BACK", Slate, () => selection.LoadMenu(), 140);
        var coins = CoinBadge(root, 0);

        int open = LevelSelection.OpenLevels;
        var strip = UiFactory.CreateElement("AllLevels", root, Centre, StripAt, new Vector2(PageWidth, TileSize.Y));
        var tiles = new List<GameObject>();
        var locks = new List<GameObject>();
        // Both lists grow together in level order, so index n - 1 in each belongs to level n.
        for (int n = 1; n <= LevelCount; n++)
        {
            var (face, lockOverlay) = Tile(strip.transform, n, open);
            tiles.Add(face);
            locks.Add(lockOverlay);
        }
        CustomLevelsPage.Build(strip.transform, () => selection.OpenEditor());
        // A zero-based index, not a count: the loops below run to it inclusively, giving one dot
        // and one strip offset for each page, custom pages included.
        int lastPage = LevelSelection.LastPage + CustomLevelsPage.PageCount;

        // in the margins beside the outer cards, not over their edges
        var prev = SmallButton("PrevPage", root, Left, new Vector2(14, -14), "<", Slate, () => selection.preLevels(), 70);
        var next = SmallButton("NextPage", root, Right, new Vector2(-14, -14), ">", Slate, () => selection.nextLevels(), 70);
        foreach (var arrow in new[] { prev, next })
        {
            // A button is two rectangles, the edge (its root) and the face that takes the press.
            // Both are resized, or the visible edge and the press area would differ.
            var rt = RootOf(arrow).GetComponent<RectTransform>()!;
            rt.sizeDelta = new Vector2(70, 150);
            arrow.GetComponent<RectTransform>()!.sizeDelta = new Vector2(70, 150);
            // Must be added before PageIndicator is set up below, which fetches these groups from
            // the same roots.
            RootOf(arrow).AddComponent<CanvasGroup>();
        }

        var dots = new List<Image>();
        for (int p = 0; p <= lastPage; p++)
        {
            // Centres the row whatever the page count: with lastPage 5 the dots run from -85 to 85
            // in steps of 34. Dividing by 2f keeps the half step that integer division would drop.
            var dot = UiFactory.CreateImage("Page " + (p + 1), root, Bottom, new Vector2((p - lastPage / 2f) * 34f, 52), new Vector2(18, 18), SoftInk.WithAlpha(0.5f));
            dot.rectTransform.pivot = Centre;
            dot.raycastTarget = false;
            dots.Add(dot);
        }
        SmallButton("MoreGames", root, BottomRight, new Vector2(-40, 30), "MORE GAMES", Plum, () => selection.MoreGames(), 220);

        Fader(root); // the fader the leaving buttons tell
        // The first focus goes to the newest open level. The clamp covers an open value beyond the
        // last card: 16 still picks index 14. The value must be at least 1.
        var nav = canvas.gameObject.AddComponent<FocusNavigator>(n => n.firstSelected = tiles[Math.Min(open, LevelCount) - 1].GetComponent<Selectable>());
        selection = canvas.gameObject.AddComponent<LevelSelection>(s =>
        {
            s.levels = tiles;
            s.levelsL = locks;
            s.allLevels = strip.gameObject;
            s.totalCoinsTxt = coins;
            s.lastPage = lastPage;
            // The strip moves left to show a later page, hence the minus sign: page 2 rests at
            // -3600, cancelling the +3600 that TileCentre gives its cards.
            for (int p = 0; p <= lastPage; p++) s.posses.Add(-p * PageWidth);
        });
        canvas.gameObject.AddComponent<PageIndicator>(i =>
        {
            i.selection = selection;
            i.dots = dots;
            i.previous = RootOf(prev).GetComponent<CanvasGroup>();
            i.next = RootOf(next).GetComponent<CanvasGroup>();
        });
        // Unlike the lambdas above, this method group binds to the object held now, so it has to
        // follow the assignment of selection.
        nav.onBack.AddListener(selection.LoadMenu);
    }

    // one card, authored locked: returns its face (the press area, with the level's loader) and its lock overlay
    private static (GameObject face, GameObject lockOverlay) Tile(Transform strip, int n, int open)
    {
        var (name, reward) = Cards[n - 1];
        var colour = PageColors[(n - 1) / 3];
        // TileCentre measures from the screen centre, but the card's parent already stands at
        // StripAt, so that offset is taken off again. Level 4 lands at (1420, 0) within the strip.
        var at = TileCentre(n, 0) - StripAt;
        var root = UiFactory.CreateElement("Level " + n, strip, Centre, at, TileSize);
        root.pivot = Centre;
        var shadow = UiFactory.CreateImage("Shadow", root.transform, Centre, new Vector2(8, -10), TileSize, new Color(0, 0, 0, 0.35f));
        shadow.raycastTarget = false;

        var face = UiFactory.CreateImage("Face", root.transform, Centre, Vector2.Zero, TileSize, CardColor);
        var press = face.gameObject.AddComponent<Button>(b =>
        {
            // The lock rests on this and on the disabled loader below: LoadCurrentLevel ignores
            // presses while it is not enabled. Unlocking a card therefore takes more than hiding
            // its veil.
            b.enabled = false;
            b.colors = new ColorBlock
            {
                normalColor = Color.white,
                highlightedColor = new Color(1.25f, 1.25f, 1.3f),
                pressedColor = new Color(0.8f, 0.8f, 0.8f),
                disabledColor = Color.white,
            };
        });
        _ = press;
        face.gameObject.AddComponent<LoadCurrentLevel>(l =>
        {
            l.currentLevel = n;
            l.enabled = false;
        });

        var header = UiFactory.CreateImage("Header", face.transform, Top, Vector2.Zero, new Vector2(TileSize.X, 150), colour);
        header.raycastTarget = false;
        var sheen = UiFactory.CreateImage("Sheen", header.transform, Top, Vector2.Zero, new Vector2(TileSize.X, 60), Color.white.WithAlpha(0.12f));
        sheen.raycastTarget = false;
        TextAt("Level", header.transform, "LEVEL", 22, Top, new Vector2(0, -14), new Vector2(300, 30), Ink.WithAlpha(0.85f), bold: true);
        var number = TextAt("Number", header.transform, n.ToString(CultureInfo.InvariantCulture), 86, Centre, new Vector2(0, -16), new Vector2(300, 100), Ink, bold: true);
        number.outline = new TextEffect(Shade(colour, 0.6f), new Vector2(2, -2));

        TextAt("Name", face.transform, name, 30, Centre, new Vector2(0, 12), new Vector2(310, 44), Ink, bold: true);
        TextAt("Reward label", face.transform, "REWARD", 18, Centre, new Vector2(0, -38), new Vector2(300, 26), SoftInk, bold: true);
        TextAt("Reward", face.transform, reward.ToString("N0", CultureInfo.InvariantCulture) + " coins", 28, Centre, new Vector2(0, -70), new Vector2(300, 40), Gold, bold: true);

        Skelvorn.Game.BestRuns.BestRunPanels.AddToTile(face.transform, n);
        // With open = 4, cards 1 to 3 read CLEARED, card 4 reads PLAY and later ones stay blank.
        var (statusText, statusColour) = n < open ? ("CLEARED", Shade(Go, 0.9f)) : n == open ? ("PLAY", Accent) : ("", Slate);
        var status = UiFactory.CreateImage("Status", face.transform, Bottom, new Vector2(0, 24), new Vector2(TileSize.X - 48, 58), statusColour);
        status.raycastTarget = false;
        TextAt("Status label", status.transform, statusText, 28, Centre, Vector2.Zero, new Vector2(280, 50), Ink, bold: true);

        // the lock: a veil over the card with a padlock drawn from blocks
        var veil = UiFactory.CreateImage("Lock", root.transform, Centre, Vector2.Zero, TileSize, new Color(0.07f, 0.08f, 0.15f));
        veil.raycastTarget = false;
        TextAt("Level", veil.transform, "LEVEL " + n, 24, Top, new Vector2(0, -22), new Vector2(300, 34), SoftInk, bold: true);
        var lockColour = new Color(0.78f, 0.8f, 0.88f);
        // The blocks overlap by 4 units so the padlock shows no gaps: the body reaches y = 71 and
        // the sides start at 67, ending at 117 where the top piece starts at 113.
        Block(veil.transform, new Vector2(0, 34), new Vector2(96, 74), lockColour);          // body
        Block(veil.transform, new Vector2(-34, 92), new Vector2(14, 50), lockColour);        // shackle sides
        Block(veil.transform, new Vector2(34, 92), new Vector2(14, 50), lockColour);
        Block(veil.transform, new Vector2(0, 120), new Vector2(82, 14), lockColour);         // shackle top
        Block(veil.transform, new Vector2(0, 40), new Vector2(16, 30), new Color(0.2f, 0.22f, 0.3f)); // keyhole
        TextAt("Locked", veil.transform, "LOCKED", 30, Centre, new Vector2(0, -50), new Vector2(300, 40), lockColour, bold: true);
        TextAt("Hint", veil.transform, "Finish level " + (n - 1) + " to open", 20, Centre, new Vector2(0, -88), new Vector2(300, 30), SoftInk);
        return (face.gameObject, veil.gameObject);
    }

    private static void Block(Transform parent, Vector2 at, Vector2 size, Color color)
    {
        var b = UiFactory.CreateImage("Block", parent, Centre, at, size, color);
        b.raycastTarget = false;
    }
}
