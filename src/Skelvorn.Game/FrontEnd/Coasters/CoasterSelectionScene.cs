/*
 * Assembles the coaster selection screen around two components on the canvas root:
 * CoasterSlection, which receives the button clicks, and CoasterShowcase, which rewrites labels
 * and colours every frame from the first one's state. Build makes the 3D showroom and camera, then
 * TopBar, which creates the showcase, then BottomPanel, which fills in the remaining references of
 * both. Coasters are numbered from 1 in the tiles and components, while the price, video and style
 * tables are read at n - 1. The lists of frames, status texts and locks are filled in coaster
 * order, and the showcase relies on that order.
 */
using System.Globalization;
using System.Numerics;
using Skelvorn.Engine;
using Skelvorn.Game.Art;
using Skelvorn.Game.Results;
using static Skelvorn.Game.Ui.UiKit;

namespace Skelvorn.Game.FrontEnd.Coasters;

/// <summary>
/// Builds the "CoasterSelection" scene: the showroom in 3D behind, a top bar (back, home, more games,
/// title, coin balance, free-coins video), the chosen coaster's name and state, the action row (buy,
/// watch to unlock, continue) and the strip of six tiles on two pages with its arrows, all driven by
/// <see cref="CoasterSlection"/> and navigable by keyboard and gamepad (back returns to the level selection).
/// </summary>
public static class CoasterSelectionScene
{
    /// <summary>Coin price of coasters 1 … 6. Levels 1 to 5 pay 13000 in all, enough for the first purchase.</summary>
    public static readonly int[] Prices = [0, 5000, 12000, 20000, 30000, 45000];

    /// <summary>Rewarded videos that unlock coasters 1 … 6 (coaster 1 is always owned).</summary>
    public static readonly int[] VideosToUnlock = [0, 2, 3, 3, 4, 5];

    /// <summary>
    /// The card's size; Tile adds 10 to each side length for the frame, so frames are 260 wide and
    /// a TileGap of 290 leaves 30 between them.
    /// </summary>
    public static readonly Vector2 TileSize = new(250f, 150f);
    public const float TileGap = 290f;
    /// <summary>How far apart the two pages of the strip are: more than any window is wide, so the other page never shows.</summary>
    public const float PageStride = 2400f;

    /// <summary>
    /// All six watch buttons share this x and the same height above the bottom, so they lie exactly
    /// on top of one another and only one is meant to be seen at a time.
    /// </summary>
    private const float WatchX = 70f;
    /// <summary>
    /// Anchors as fractions of the parent, with (0, 0) at the bottom left and (1, 1) at the top
    /// right. Being members of this class, these names win over static imports of the same name.
    /// </summary>
    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    private static readonly Vector2 Top = new(0.5f, 1f);
    private static readonly Vector2 Bottom = new(0.5f, 0f);
    private static readonly Color Panel = new(0.04f, 0.06f, 0.13f, 0.82f);

    public static void Build(Scene scene)
    {
        // Both lists run from coaster 1 to the last, so views[0] belongs to coaster 1, where the
        // camera starts.
        var (trains, views) = CoasterShowroom.Build(scene);
        var cam = new GameObject("Main Camera") { tag = GameNames.Tags.MainCamera };
        cam.transform.SetPositionAndRotation(views[0].transform.position, views[0].transform.rotation);
        cam.AddComponent<Camera>(c => { c.fieldOfView = 50f; c.farClipPlane = 600f; });

        var canvas = Screen("Coaster Selection", sky: false, worldBehind: true);
        var root = canvas.transform;
        var screen = root.gameObject.AddComponent<CoasterSlection>(s =>
        {
            s.allCarts = trains;
            // The spread builds a new collection, so a change to the screen's costs does not reach
            // the shared Prices table.
            s.allCost = [.. Prices];
            // Strip offsets by page: moving the strip by -2400 brings the second page's tiles,
            // centred on x = 2400, to the middle.
            s.posses = [0f, -PageStride];
            s.CameraObj = cam;
            s.Char1MovePos = views[0];
            s.Char2MovePos = views[1];
            s.Char3MovePos = views[2];
            s.Char4MovePos = views[3];
            s.Char5MovePos = views[4];
            s.Char6MovePos = views[5];
        });

        // The order matters: BottomPanel needs the showcase returned here, and the navigator below
        // needs the continue button that BottomPanel stores in screen.
        var show = TopBar(root, screen);
        BottomPanel(root, screen, show);
        Fader(root);
        var nav = root.gameObject.AddComponent<FocusNavigator>(n => n.firstSelected = screen.continueBtn!.GetComponent<Button>());
        // Back on keyboard or gamepad runs the same method as the BACK button.
        nav.onBack.AddListener(screen.LoadLevelSeletion);
    }

    /// <summary>
    /// Returns a showcase with its name and state labels set, but with no buy label and empty
    /// lists; BottomPanel supplies those. Until then its LateUpdate copes, as it checks labels for
    /// null and loops over list counts.
    /// </summary>
    private static CoasterShowcase TopBar(Transform root, CoasterSlection screen)
    {
        // The width of 0 is an addition to the anchored span: once the anchors are set to the left
        // and right edges, the bar is as wide as its parent and 96 high.
        var barRect = UiFactory.CreateElement("TopBar", root, Top, Vector2.Zero, new Vector2(0f, 96f));
        barRect.anchorMin = new Vector2(0f, 1f);
        barRect.anchorMax = new Vector2(1f, 1f);
        barRect.pivot = Top;
        barRect.gameObject.AddComponent<Image>(i => { i.color = Panel; i.raycastTarget = false; });
        var bar = barRect.transform;

        Button("BackBtn", bar, new Vector2(0f, 0.5f), new Vector2(100f, 0f), new Vector2(160f, 62f), "\u2190 BACK", Slate, screen.LoadLevelSeletion, 24);
        Button("HomeBtn", bar, new Vector2(0f, 0.5f), new Vector2(270f, 0f), new Vector2(140f, 62f), "HOME", Slate, screen.GoToHome, 24);
        // A child of root, not of the bar, because it sits below it: centred 140 down and 64 high,
        // it starts at 108, 12 under the bar.
        Button("MoreGamesBtn", root, new Vector2(0f, 1f), new Vector2(140f, -140f), new Vector2(240f, 64f), "MORE GAMES", Plum, screen.MoreGames, 24);
        TextAt("Title", bar, "CHOOSE YOUR COASTER", 36, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(560f, 60f), Ink, bold: true);

        // The rim is this image showing around the inner one, which is 8 smaller each way, so 4 on
        // every side.
        var purse = UiFactory.CreateImage("Purse", bar, new Vector2(1f, 0.5f), new Vector2(-140f, 0f), new Vector2(240f, 62f), CardRim);
        purse.raycastTarget = false;
        var purseInner = UiFactory.CreateImage("Inner", purse.transform, Centre, Vector2.Zero, new Vector2(232f, 54f), RowFill);
        purseInner.raycastTarget = false;
        Coin(purseInner.transform, new Vector2(0f, 0.5f), new Vector2(30f, 0f), 30f);
        screen.totalCoinsTxt = TextAt("Coins", purseInner.transform, "0", 32, Centre, new Vector2(18f, 0f), new Vector2(170f, 50f), Gold, bold: true, alignment: TextAnchor.MiddleRight);

        // The amount is only a caption; changing it does not change what CoinsVideo does.
        var free = Button("CoinsVideoBtn", root, new Vector2(1f, 1f), new Vector2(-140f, -140f), new Vector2(240f, 64f), "+500", Accent, screen.CoinsVideo, 28);
        // Looked up by name, so it depends on the button's text child being called Label. The
        // shift left and up makes room for the coin beside it and the hint beneath.
        free.transform.Find("Label")!.localPosition = new Vector3(-40f, 8f, 0f);
        Coin(free.transform, Centre, new Vector2(20f, 9f), 22f);
        TextAt("Hint", free.transform, "watch a video", 17, Centre, new Vector2(0f, -17f), new Vector2(220f, 24f), Ink, bold: false);

        var name = TextAt("CoasterName", root, "", 44, Top, new Vector2(0f, -132f), new Vector2(600f, 56f), Ink, bold: true);
        var state = TextAt("CoasterState", root, "", 22, Top, new Vector2(0f, -172f), new Vector2(640f, 30f), SoftInk, bold: false);
        return root.gameObject.AddComponent<CoasterShowcase>(c =>
        {
            c.screen = screen;
            c.nameLabel = name;
            c.stateLabel = state;
        });
    }

    /// <summary>
    /// Fills the references that the screen and the showcase still lack. It has to run once per
    /// screen, since it appends to their lists.
    /// </summary>
    private static void BottomPanel(Transform root, CoasterSlection screen, CoasterShowcase show)
    {
        var panel = UiFactory.CreateElement("BottomPanel", root, Bottom, Vector2.Zero, new Vector2(0f, 200f));
        panel.anchorMin = Vector2.Zero;
        panel.anchorMax = new Vector2(1f, 0f);
        panel.pivot = Bottom;
        panel.gameObject.AddComponent<Image>(i => { i.color = Panel; i.raycastTarget = false; });
        var edge = UiFactory.CreateElement("Edge", panel.transform, Top, Vector2.Zero, new Vector2(0f, 4f));
        edge.anchorMin = new Vector2(0f, 1f);
        edge.anchorMax = Vector2.One;
        edge.pivot = Top;
        edge.gameObject.AddComponent<Image>(i => { i.color = CardRim; i.raycastTarget = false; });

        // the strip: three tiles to a page, the second page far off to the right
        var strip = UiFactory.CreateElement("allCoasters", root, Bottom, new Vector2(0f, 100f), new Vector2(10f, 10f));
        // Only the tiles are children of the strip, so the arrows and dots stay put when it is
        // moved between pages.
        screen.allCoasters = strip.gameObject;
        // The showcase treats list index i as coaster i + 1, so tiles must be added in ascending
        // order. A further coaster also needs entries in Prices and VideosToUnlock, a view point
        // and a watch button above, and a third page with its own offset and dot.
        for (int n = 1; n <= CoasterStyle.Count; n++)
        {
            // Coaster 3 gets page 0, slot 2 and x = 290; coaster 5 gets page 1, slot 1 and x =
            // 2400. Subtracting 1 from the slot centres the middle tile on its page.
            int page = (n - 1) / 3, slot = (n - 1) % 3;
            var tile = Tile(strip.transform, n, new Vector2(page * PageStride + (slot - 1) * TileGap, 0f), out var frame, out var status);
            show.tileFrames.Add(frame);
            show.tileStatus.Add(status);
            screen.allCoasterLocks.Add(tile.lockImg!);
        }
        Button("PrevPageBtn", root, Bottom, new Vector2(-520f, 100f), new Vector2(72f, 130f), "\u2190", Blue, screen.preLevels, 40);
        Button("NextPageBtn", root, Bottom, new Vector2(520f, 100f), new Vector2(72f, 130f), "\u2192", Blue, screen.nextLevels, 40);
        // One dot for each entry of posses, in page order, because the showcase compares the index
        // with screen.indx. They sit at x = -14 and 14, and the turn of 45 degrees makes the
        // squares diamonds.
        for (int p = 0; p < 2; p++)
        {
            var dot = UiFactory.CreateImage("PageDot" + p, root, Bottom, new Vector2((p - 0.5f) * 28f, 14f), new Vector2(14f, 14f), Slate);
            dot.raycastTarget = false;
            dot.transform.localRotation = Quat.Euler(0f, 0f, 45f);
            show.pageDots.Add(dot);
        }

        // the action row above the panel
        var buy = Button("buyBtn", root, Bottom, new Vector2(-250f, 250f), new Vector2(260f, 76f), "BUY", Accent, screen.BuyCoaster, 28);
        screen.buyBtn = buy.gameObject;
        // The showcase replaces the plain BUY with the chosen coaster's price in its LateUpdate.
        show.buyLabel = buy.transform.Find("Label")!.GetComponent<Text>();
        screen.watchVideoBtn = Button("watchVideoBtn", root, Bottom, new Vector2(WatchX, 250f), new Vector2(260f, 76f), "WATCH VIDEO", Plum, null, 24).gameObject;
        screen.watchVideoBtn2 = WatchButton(root, 2);
        screen.watchVideoBtn3 = WatchButton(root, 3);
        screen.watchVideoBtn4 = WatchButton(root, 4);
        screen.watchVideoBtn5 = WatchButton(root, 5);
        screen.watchVideoBtn6 = WatchButton(root, 6);
        // The lambda reads subject and body at the moment of the click, so it shares their current
        // values rather than those at build time. The button starts hidden.
        var share = Button("shareBtn", root, Bottom, new Vector2(-450f, 250f), new Vector2(160f, 64f), "SHARE", Blue, () => WebShare.Share(Corvane.Track.LevelComplete.subject, Corvane.Track.LevelComplete.body), 24);
        share.gameObject.SetActive(false);
        screen.shareBtn = share.gameObject;
        var go = Button("continueBtn", root, new Vector2(1f, 0f), new Vector2(-40f, 246f), new Vector2(280f, 84f), "CONTINUE", Go, screen.ContinueGame, 32);
        go.gameObject.AddComponent<CanvasGroup>();
        screen.continueBtn = go.gameObject;
    }

    /// <summary>
    /// Makes the watch button for coaster n, counted from 1. Caption and TotalViews come from the
    /// same table entry and so agree: n = 4 reads VideosToUnlock[3] and asks for 3 videos. The
    /// showcase takes the number for its locked line from this component too. The wording is
    /// plural, which fits the counts for coasters 2 to 6.
    /// </summary>
    private static GameObject WatchButton(Transform root, int n)
    {
        var button = Button("watchVideoBtn" + n, root, Bottom, new Vector2(WatchX, 250f), new Vector2(260f, 76f), "", Plum, null, 22);
        var label = button.transform.Find("Label")!.GetComponent<Text>()!;
        label.lineSpacing = 0.9f;
        label.text = "Watch " + VideosToUnlock[n - 1].ToString(CultureInfo.InvariantCulture) + " videos\nto unlock";
        button.gameObject.AddComponent<WatchToUnlockWeapon>(w =>
        {
            w.TotalViews = VideosToUnlock[n - 1];
            w.GunNum = n;
            w.WatchText = label;
        });
        return button.gameObject;
    }

    /// <summary>
    /// A tile: a frame (gold while chosen) around a card with a little picture of the train in its
    /// colours, its name and its price or "OWNED", and a lock over it while it is not owned.
    /// </summary>
    private static LoadCurrentCart Tile(Transform strip, int n, Vector2 at, out Image frame, out Text status)
    {
        var style = CoasterStyle.Get(n - 1);
        // The button's own image is the frame: it is 10 larger than the card each way, so 5 shows
        // all round, and the showcase recolours it for the chosen coaster. The images on top
        // ignore the pointer so that clicks reach it.
        var button = UiFactory.CreateButton("Tile" + n, strip, Centre, at, TileSize + new Vector2(10f, 10f), color: Slate);
        frame = button.GetComponent<Image>()!;
        var t = button.transform;
        var card = UiFactory.CreateImage("Card", t, Centre, Vector2.Zero, TileSize, CardColor);
        card.raycastTarget = false;

        var sky = UiFactory.CreateImage("Picture", card.transform, Top, new Vector2(0f, -5f), new Vector2(TileSize.X - 10f, 80f), new Color(0.55f, 0.74f, 0.95f));
        sky.rectTransform.pivot = Top;
        sky.raycastTarget = false;
        MiniTrain(sky.transform, style);

        TextAt("Name", card.transform, style.Name.ToUpperInvariant(), 22, Centre, new Vector2(0f, -20f), new Vector2(TileSize.X - 10f, 30f), Ink, bold: true);
        // Left empty for the showcase, which writes OWNED or clears it each frame.
        status = TextAt("Status", card.transform, "", 19, Centre, new Vector2(0f, -52f), new Vector2(TileSize.X - 10f, 26f), Gold, bold: true);

        // Created after the card and as its sibling, so it is drawn over the whole card. Picture,
        // name and status dim together, and switching off this one object removes veil, padlock
        // and price at once.
        var veil = UiFactory.CreateImage("Lock", t, Centre, Vector2.Zero, TileSize, new Color(0.02f, 0.03f, 0.08f, 0.62f));
        veil.raycastTarget = false;
        Padlock(veil.transform, Centre, new Vector2(0f, 24f), 56f);
        var price = TextAt("Price", veil.transform, PriceText(n), 22, Centre, new Vector2(14f, -46f), new Vector2(200f, 30f), Gold, bold: true);
        // Places the coin left of the centred price by allowing 7 per character for half the
        // text's width: 5000 puts it at x = -36, 12000 at -43.
        Coin(veil.transform, Centre, new Vector2(-price.text.Length * 7f - 8f, -46f), 18f);

        var tile = button.gameObject.AddComponent<LoadCurrentCart>(c =>
        {
            c.currentCart = n;
            c.cartIndx = n;
            c.lockImg = veil.gameObject;
        });
        // Each tile listens with its own component, which carries its coaster number, so one
        // method serves all tiles.
        button.onClick.AddListener(tile.CheckIndx);
        return tile;
    }

    /// <summary>
    /// Takes a coaster number from 1 to the length of Prices; anything else throws. The invariant
    /// culture keeps the digits the same on every system.
    /// </summary>
    private static string PriceText(int n) => Prices[n - 1].ToString(CultureInfo.InvariantCulture);

    // three cars on a rail line, nose to the right
    private static void MiniTrain(Transform picture, CoasterStyle style)
    {
        var rail = UiFactory.CreateImage("Rail", picture, Bottom, new Vector2(0f, 12f), new Vector2(220f, 5f), new Color(0.3f, 0.3f, 0.35f));
        rail.raycastTarget = false;
        for (int i = 0; i < 3; i++)
        {
            // Cars are placed front to back at x = 56, -6 and -68; a step of 62 leaves 6 between
            // bodies 56 wide.
            float x = 56f - i * 62f;
            var body = UiFactory.CreateImage("Car" + i, picture, Bottom, new Vector2(x, 30f), new Vector2(56f, 24f), style.Body);
            body.raycastTarget = false;
            var trim = UiFactory.CreateImage("Trim", body.transform, Centre, new Vector2(0f, 4f), new Vector2(56f, 5f), style.Trim);
            trim.raycastTarget = false;
            var seat = UiFactory.CreateImage("Seat", body.transform, Top, new Vector2(0f, 6f), new Vector2(36f, 8f), style.Seat);
            seat.raycastTarget = false;
            foreach (float wx in new[] { -17f, 17f })
            {
                // Wheels belong to the picture rather than the body, so the car's x is added to
                // theirs. A square turned by 45 degrees stands in for a round wheel.
                var wheel = UiFactory.CreateImage("Wheel", picture, Bottom, new Vector2(x + wx, 17f), new Vector2(11f, 11f), style.Wheel);
                wheel.raycastTarget = false;
                wheel.transform.localRotation = Quat.Euler(0f, 0f, 45f);
            }
        }
        // The first car's body ends at 56 + 28 = 84. Turned by 45 degrees, this square reaches
        // about 12 either side of x = 90, so it overlaps the body and only its tip sticks out as
        // the nose.
        var nose = UiFactory.CreateImage("Nose", picture, Bottom, new Vector2(90f, 26f), new Vector2(17f, 17f), style.Body);
        nose.raycastTarget = false;
        nose.transform.localRotation = Quat.Euler(0f, 0f, 45f);
    }
}
