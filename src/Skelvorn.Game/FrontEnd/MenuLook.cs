using System.Numerics;
using Skelvorn.Engine;

/// <summary>
/// The menus' shared look, built from flat rectangles and text at the 1280x720 reference: a night sky
/// with a coaster skyline, raised buttons with a drop edge, cards, the coin badge and the screen title.
/// Every menu screen (and the coaster and result screens) builds with these so they read as one game.
/// </summary>
public static class MenuLook
{
    public static readonly Vector2 Centre = new(0.5f, 0.5f);
    public static readonly Vector2 Top = new(0.5f, 1f);
    public static readonly Vector2 Bottom = new(0.5f, 0f);
    public static readonly Vector2 TopLeft = new(0f, 1f);
    public static readonly Vector2 TopRight = new(1f, 1f);
    public static readonly Vector2 BottomLeft = new(0f, 0f);
    public static readonly Vector2 BottomRight = new(1f, 0f);
    public static readonly Vector2 Left = new(0f, 0.5f);
    public static readonly Vector2 Right = new(1f, 0.5f);

    public static readonly Color SkyTop = new(0.06f, 0.09f, 0.22f);
    public static readonly Color SkyBottom = new(0.32f, 0.16f, 0.34f);
    public static readonly Color Skyline = new(0.05f, 0.06f, 0.14f);
    public static readonly Color Accent = new(1f, 0.62f, 0.16f);     // the coaster orange: the main action
    public static readonly Color Teal = new(0.12f, 0.68f, 0.72f);    // secondary actions
    public static readonly Color Plum = new(0.46f, 0.30f, 0.66f);
    public static readonly Color Red = new(0.86f, 0.26f, 0.28f);
    public static readonly Color Green = new(0.22f, 0.72f, 0.38f);
    public static readonly Color Slate = new(0.26f, 0.30f, 0.42f);
    public static readonly Color CardColor = new(0.12f, 0.15f, 0.28f, 0.94f);
    public static readonly Color Ink = new(0.96f, 0.96f, 1f);
    public static readonly Color SoftInk = new(0.72f, 0.76f, 0.88f);
    public static readonly Color Gold = new(1f, 0.83f, 0.22f);

    /// <summary>A full-screen canvas with the sky backdrop; the screen's elements go on it.</summary>
    public static Canvas Screen(string name, bool skyline = true)
    {
        var canvas = UiFactory.CreateCanvas(name);
        canvas.blocksWorldPointer = true;
        canvas.expandToFit = true; // edge-to-edge rows of cards and buttons stay on a 4:3 or an ultra-wide window
        Backdrop(canvas.transform, skyline);
        return canvas;
    }

    /// <summary>Night sky in bands from deep blue to dusk, a few stars and, when asked, a coaster track against the horizon.</summary>
    public static void Backdrop(Transform parent, bool skyline)
    {
        var sky = UiFactory.CreateStretched("Backdrop", parent);
        const int bands = 24;
        for (int i = 0; i < bands; i++)
        {
            float t = i / (float)(bands - 1);
            var band = UiFactory.CreateStretched("Band", sky.transform);
            band.anchorMin = new Vector2(0, 1 - (i + 1) / (float)bands);
            band.anchorMax = new Vector2(1, 1 - i / (float)bands);
            band.sizeDelta = new Vector2(0, 1); // overlap a hair so no seam shows between bands
            Decor(band.gameObject.AddComponent<Image>(), Color.Lerp(SkyTop, SkyBottom, t * t));
        }

        // stars: a fixed scatter, so every screen shows the same sky
        var rng = new Random(7);
        for (int i = 0; i < 70; i++)
        {
            float x = (float)rng.NextDouble(), y = 0.35f + 0.65f * (float)rng.NextDouble();
            float s = 1.5f + 2.5f * (float)rng.NextDouble() * (float)rng.NextDouble();
            var star = UiFactory.CreateImage("Star", sky.transform, new Vector2(x, y), Vector2.Zero, new Vector2(s, s),
                Color.white.WithAlpha(0.25f + 0.6f * (float)rng.NextDouble()));
            star.raycastTarget = false;
        }
        if (skyline) CoasterSkyline(sky.transform);
    }

    // a silhouette of a coaster run along the bottom: rail segments along a wavy curve with supports below
    private static void CoasterSkyline(Transform parent)
    {
        var line = UiFactory.CreateElement("Skyline", parent, BottomLeft, Vector2.Zero, new Vector2(1280, 260));
        line.pivot = Vector2.Zero;
        line.anchorMax = new Vector2(1, 0);
        line.sizeDelta = new Vector2(0, 260);
        static float Height(float x) => 95 + 55 * MathF.Sin(x * 0.0075f + 0.6f) + 38 * MathF.Sin(x * 0.019f + 1.9f) + 18 * MathF.Cos(x * 0.041f);
        const float step = 22f;
        for (float x = -20; x < 2600; x += step)
        {
            float y0 = Height(x), y1 = Height(x + step);
            float len = MathF.Sqrt(step * step + (y1 - y0) * (y1 - y0));
            float angle = MathF.Atan2(y1 - y0, step) * 180f / MathF.PI;
            var seg = UiFactory.CreateImage("Rail", line.transform, BottomLeft, new Vector2(x + step / 2, (y0 + y1) / 2), new Vector2(len + 1.5f, 7), Skyline);
            seg.rectTransform.pivot = Centre;
            seg.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle * MathF.PI / 180f);
            seg.raycastTarget = false;
            if (((int)((x + 20) / step)) % 3 == 0)
            {
                var post = UiFactory.CreateImage("Support", line.transform, BottomLeft, new Vector2(x, 0), new Vector2(4, y0), Skyline);
                post.rectTransform.pivot = new Vector2(0.5f, 0f);
                post.raycastTarget = false;
            }
        }
        var ground = UiFactory.CreateImage("Ground", line.transform, BottomLeft, Vector2.Zero, new Vector2(0, 26), Skyline);
        ground.rectTransform.anchorMax = new Vector2(1, 0);
        ground.rectTransform.pivot = Vector2.Zero;
        ground.raycastTarget = false;
    }

    /// <summary>
    /// A raised button: the element named <paramref name="name"/> is its darker drop edge, and on it sit the
    /// face (the <see cref="Button"/>, tinted by its state) with a sheen across its top and a bold label. The
    /// edge is the button's root: it moves, turns, scales and fades (a canvas group on it) as one.
    /// </summary>
    public static Button Button(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, string label, Color color,
        Action? onClick = null, int fontSize = 0)
    {
        var edge = UiFactory.CreateImage(name, parent, anchor, position, size, Shade(color, 0.55f));
        edge.raycastTarget = false;
        var face = UiFactory.CreateImage("Face", edge.transform, Centre, new Vector2(0, ButtonLift), size, color);
        var sheen = UiFactory.CreateImage("Sheen", face.transform, Top, Vector2.Zero, new Vector2(size.X, size.Y * 0.42f), Color.white.WithAlpha(0.14f));
        sheen.raycastTarget = false;
        var button = face.gameObject.AddComponent<Button>(b => b.colors = new ColorBlock
        {
            normalColor = Color.white,
            highlightedColor = new Color(1.15f, 1.15f, 1.15f),
            pressedColor = new Color(0.78f, 0.78f, 0.78f),
            disabledColor = new Color(0.6f, 0.6f, 0.6f, 0.6f),
        });
        if (label.Length > 0)
            Label(face.transform, label, fontSize > 0 ? fontSize : (int)MathF.Min(size.Y * 0.42f, 34f), Ink, bold: true);
        if (onClick is not null) button.onClick.AddListener(onClick);
        return button;
    }

    /// <summary>How far a button's face stands above its edge, in canvas units.</summary>
    public const float ButtonLift = 6f;

    /// <summary>The root (the edge) of a button made by <see cref="Button"/>.</summary>
    public static GameObject RootOf(Button b) => b.transform.parent!.gameObject;

    /// <summary>A square icon-sized button with a short caption (a glyph or a word).</summary>
    public static Button SmallButton(string name, Transform parent, Vector2 anchor, Vector2 position, string caption, Color color, Action? onClick = null, float width = 86f) =>
        Button(name, parent, anchor, position, new Vector2(width, 64), caption, color, onClick, caption.Length <= 2 ? 34 : 22);

    /// <summary>The window pixel (top-left origin) of a point placed at <paramref name="anchor"/> + <paramref name="position"/> on a 1280x720 window.</summary>
    public static Vector2 ReferencePixel(Vector2 anchor, Vector2 position) =>
        new(anchor.X * 1280f + position.X, 720f - (anchor.Y * 720f + position.Y));

    /// <summary>The window pixel at the middle of the face of a <see cref="Button"/> placed so (its pivot at its anchor), on a 1280x720 window.</summary>
    public static Vector2 ButtonPixel(Vector2 anchor, Vector2 position, Vector2 size) =>
        ReferencePixel(anchor, position + (new Vector2(0.5f, 0.5f) - anchor) * size + new Vector2(0, ButtonLift));

    /// <summary>A label filling <paramref name="parent"/>, centred, with a soft drop shadow.</summary>
    public static Text Label(Transform parent, string text, int fontSize, Color color, bool bold = false, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var t = UiFactory.CreateStretched("Label", parent).gameObject.AddComponent<Text>(x =>
        {
            x.text = text;
            x.fontSize = fontSize;
            x.alignment = alignment;
            x.color = color;
            x.fontStyle = bold ? FontStyle.Bold : FontStyle.Normal;
            x.shadow = new TextEffect(new Color(0, 0, 0, 0.45f), new Vector2(0, -2));
            x.raycastTarget = false;
        });
        return t;
    }

    /// <summary>A text element of its own size at a place.</summary>
    public static Text TextAt(string name, Transform parent, string text, int fontSize, Vector2 anchor, Vector2 position, Vector2 size, Color color,
        bool bold = false, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var t = UiFactory.CreateText(name, parent, text, fontSize, anchor, position, size, alignment, color);
        t.fontStyle = bold ? FontStyle.Bold : FontStyle.Normal;
        t.shadow = new TextEffect(new Color(0, 0, 0, 0.45f), new Vector2(0, -2));
        t.raycastTarget = false;
        return t;
    }

    /// <summary>A card: a drop shadow and a panel with a thin lighter top edge.</summary>
    public static Image Card(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Color? color = null)
    {
        var root = UiFactory.CreateElement(name, parent, anchor, position, size);
        var shadow = UiFactory.CreateImage("Shadow", root.transform, Centre, new Vector2(6, -8), size, new Color(0, 0, 0, 0.35f));
        shadow.raycastTarget = false;
        var panel = UiFactory.CreateImage("Panel", root.transform, Centre, Vector2.Zero, size, color ?? CardColor);
        var rim = UiFactory.CreateImage("Rim", panel.transform, Top, Vector2.Zero, new Vector2(size.X, 3), Color.white.WithAlpha(0.18f));
        rim.raycastTarget = false;
        return panel;
    }

    /// <summary>The screen's title at the top centre, with an accent underline.</summary>
    public static Text ScreenTitle(Transform parent, string text)
    {
        var title = TextAt("Title", parent, text, 46, Top, new Vector2(0, -56), new Vector2(800, 70), Ink, bold: true);
        var bar = UiFactory.CreateImage("Underline", parent, Top, new Vector2(0, -116), new Vector2(120, 5), Accent);
        bar.raycastTarget = false;
        return title;
    }

    /// <summary>The coin badge at the top right; returns the label that shows the balance.</summary>
    public static Text CoinBadge(Transform parent, int coins)
    {
        var badge = Card("Coins", parent, TopRight, new Vector2(-36, -30), new Vector2(200, 64), new Color(0.08f, 0.10f, 0.2f, 0.92f));
        var coin = UiFactory.CreateImage("Coin", badge.transform, Left, new Vector2(40, 0), new Vector2(30, 30), Gold);
        coin.rectTransform.pivot = Centre;
        coin.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4);
        coin.raycastTarget = false;
        var inner = UiFactory.CreateImage("Inner", coin.transform, Centre, Vector2.Zero, new Vector2(14, 14), Shade(Gold, 0.75f));
        inner.raycastTarget = false;
        return TextAt("Amount", badge.transform, coins.ToString(System.Globalization.CultureInfo.InvariantCulture), 30, Left, new Vector2(74, 0),
            new Vector2(120, 50), Gold, bold: true, alignment: TextAnchor.MiddleLeft);
    }

    /// <summary>A dark veil over the whole screen behind a modal panel; it takes presses so nothing behind reacts.</summary>
    public static Image Veil(Transform parent, float alpha = 0.7f)
    {
        var veil = UiFactory.CreateStretched("Veil", parent).gameObject.AddComponent<Image>();
        veil.color = new Color(0.02f, 0.02f, 0.06f, alpha);
        return veil;
    }

    /// <summary>A bar: a dark track and a horizontally filled image on it; returns the fill.</summary>
    public static Image Bar(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Color fill, float amount = 0f)
    {
        var track = UiFactory.CreateImage(name, parent, anchor, position, size, new Color(0.03f, 0.04f, 0.1f, 0.85f));
        track.raycastTarget = false;
        var bar = UiFactory.CreateImage("Fill", track.transform, Centre, Vector2.Zero, size - new Vector2(8, 8), fill);
        bar.type = ImageType.Filled;
        bar.fillMethod = FillMethod.Horizontal;
        bar.fillOrigin = FillOrigin.Left;
        bar.fillAmount = amount;
        bar.raycastTarget = false;
        var sheen = UiFactory.CreateImage("Sheen", track.transform, Top, new Vector2(0, -4), new Vector2(size.X - 8, (size.Y - 8) * 0.4f), Color.white.WithAlpha(0.12f));
        sheen.raycastTarget = false;
        return bar;
    }

    public static Color Shade(Color c, float f) => new(c.r * f, c.g * f, c.b * f, c.a);

    private static void Decor(Image image, Color color)
    {
        image.color = color;
        image.raycastTarget = false;
    }
}
