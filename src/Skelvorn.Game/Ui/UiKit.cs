using System.Globalization;
using System.Numerics;
using Skelvorn.Engine;

namespace Skelvorn.Game.Ui;

/// <summary>
/// The one look of every screen and of the level HUD, built from flat shapes and text at the 1280x720
/// reference: backdrops (the night sky with its coaster skyline, the turning light rays), raised buttons
/// with a drop edge, cards, labels with a soft shadow, bars, veils and the small marks (coin, padlock,
/// star). Colours come from <see cref="Palette"/> by role, so a screen built after a palette swap shows it.
/// </summary>
public static class UiKit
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

    /// <summary>The palette screens are built with.</summary>
    public static UiPalette Palette { get; private set; } = UiPalette.Standard;

    [ResetsRunState]
    internal static void ResetStatics() => Palette = UiPalette.Standard;

    /// <summary>Swaps the palette; screens built from now on use it (null goes back to the standard one).</summary>
    public static void UsePalette(UiPalette? palette) => Palette = palette ?? UiPalette.Standard;

    public static Color SkyTop => Palette.SkyTop;
    public static Color SkyBottom => Palette.SkyBottom;
    public static Color Skyline => Palette.Skyline;
    public static Color Night => Palette.Night;
    public static Color CardColor => Palette.Card;
    public static Color CardRim => Palette.CardRim;
    public static Color RowFill => Palette.Row;
    public static Color Ink => Palette.Ink;
    public static Color SoftInk => Palette.SoftInk;
    public static Color Gold => Palette.Gold;
    public static Color Accent => Palette.Accent;
    public static Color Teal => Palette.Teal;
    public static Color Blue => Palette.Blue;
    public static Color Plum => Palette.Plum;
    public static Color Slate => Palette.Slate;
    public static Color Go => Palette.Go;
    public static Color Stop => Palette.Stop;
    public static Color Caution => Palette.Caution;

    private static readonly TextEffect Drop = new(new Color(0f, 0f, 0f, 0.5f), new Vector2(0f, -2.5f));

    // ---- screens and backdrops ----

    /// <summary>
    /// A full-screen canvas that keeps the whole reference area on any window shape; with
    /// <paramref name="sky"/> it gets the night-sky backdrop (and the coaster skyline when <paramref name="skyline"/>).
    /// Presses stay in the UI unless <paramref name="worldBehind"/> (a screen over a scene the pointer may reach).
    /// </summary>
    public static Canvas Screen(string name, bool sky = true, bool skyline = true, int sortingOrder = 0, bool worldBehind = false)
    {
        var canvas = UiFactory.CreateCanvas(name, sortingOrder);
        canvas.blocksWorldPointer = !worldBehind;
        canvas.expandToFit = true; // edge-to-edge rows of cards and buttons stay on a 4:3 or an ultra-wide window
        if (sky) Backdrop(canvas.transform, skyline);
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
            Decor(UiFactory.CreateImage("Star", sky.transform, new Vector2(x, y), Vector2.Zero, new Vector2(s, s)),
                Color.white.WithAlpha(0.25f + 0.6f * (float)rng.NextDouble()));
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
            float angle = MathF.Atan2(y1 - y0, step);
            var seg = UiFactory.CreateImage("Rail", line.transform, BottomLeft, new Vector2(x + step / 2, (y0 + y1) / 2), new Vector2(len + 1.5f, 7), Skyline);
            seg.rectTransform.pivot = Centre;
            seg.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle);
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

    /// <summary>The full-screen night backdrop with a slowly turning burst of light rays, tinted, behind everything.</summary>
    public static void RayBackdrop(Transform canvas, Color tint)
    {
        var ray = Color.Lerp(new Color(0.45f, 0.6f, 1f), tint, 0.35f).WithAlpha(0.05f);
        Decor(UiFactory.CreateStretched("Backdrop", canvas).gameObject.AddComponent<Image>(), Night);
        var rays = UiFactory.CreateElement("Rays", canvas, Centre, new Vector2(0f, 40f), new Vector2(10f, 10f));
        for (int i = 0; i < 8; i++)
        {
            var band = UiFactory.CreateImage("Ray" + i, rays.transform, Centre, Vector2.Zero, new Vector2(2200f, 120f), ray);
            band.raycastTarget = false;
            band.transform.localRotation = Quat.Euler(0f, 0f, i * 22.5f);
        }
        Tween.RotateBy(rays.gameObject, new Vector3(0f, 0f, 360f), 90f).SetEase(EaseType.Linear).SetLoop(LoopMode.Loop);
    }

    /// <summary>The screen fader the leaving buttons address by name: a clear full-screen veil on top that lets presses through.</summary>
    public static BgFade Fader(Transform canvas)
    {
        var veil = UiFactory.CreateStretched(GameNames.Objects.BackgroundFade, canvas).gameObject;
        var raw = veil.AddComponent<RawImage>(r => { r.color = new Color(0f, 0f, 0f, 0f); r.raycastTarget = false; });
        return veil.AddComponent<BgFade>(f =>
        {
            f.fadeBg = raw;
            f.fadeInTime = 0.3f;
            f.fadeOutTime = 0.3f;
        });
    }

    /// <summary>A dark veil over the whole screen behind a modal panel; it takes presses so nothing behind reacts.</summary>
    public static Image Veil(Transform parent, float alpha = 0.7f)
    {
        var veil = UiFactory.CreateStretched("Veil", parent).gameObject.AddComponent<Image>();
        veil.color = Palette.Veil.WithAlpha(alpha);
        return veil;
    }

    // ---- buttons ----

    /// <summary>How far a button's face stands above its edge, in canvas units.</summary>
    public const float ButtonLift = 6f;

    /// <summary>
    /// A raised button. The object named <paramref name="name"/> is the whole button: it holds the
    /// <see cref="Engine.Button"/> and shows the darker drop edge; on it sit the face (which takes presses and
    /// is tinted by the button's state) with a sheen across its top, and the bold "Label". It moves, turns,
    /// scales and fades (a canvas group on it) as one.
    /// </summary>
    public static Button Button(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, string label, Color color,
        Action? onClick = null, int fontSize = 0)
    {
        var edge = UiFactory.CreateImage(name, parent, anchor, position, size, Shade(color, 0.55f));
        edge.raycastTarget = false;
        var face = UiFactory.CreateImage("Face", edge.transform, Centre, new Vector2(0, ButtonLift), size, color);
        Decor(UiFactory.CreateImage("Sheen", face.transform, Top, Vector2.Zero, new Vector2(size.X, size.Y * 0.42f)), Color.white.WithAlpha(0.14f));
        var button = edge.gameObject.AddComponent<Button>(b =>
        {
            b.colors = new ColorBlock
            {
                normalColor = Color.white,
                highlightedColor = new Color(1.15f, 1.15f, 1.15f),
                pressedColor = new Color(0.78f, 0.78f, 0.78f),
                disabledColor = new Color(0.6f, 0.6f, 0.6f, 0.6f),
            };
            b.targetGraphic = face;
        });
        TextAt("Label", edge.transform, label, fontSize > 0 ? fontSize : (int)MathF.Min(size.Y * 0.42f, 34f), Centre,
            new Vector2(0, ButtonLift), size - new Vector2(12f, 6f), Ink, bold: true);
        if (onClick is not null) button.onClick.AddListener(onClick);
        return button;
    }

    /// <summary>An icon-sized button with a short caption (a glyph or a word).</summary>
    public static Button SmallButton(string name, Transform parent, Vector2 anchor, Vector2 position, string caption, Color color, Action? onClick = null, float width = 86f) =>
        Button(name, parent, anchor, position, new Vector2(width, 64), caption, color, onClick, caption.Length <= 2 ? 34 : 22);

    /// <summary>The root of a button made by <see cref="Button"/>: the button's own object.</summary>
    public static GameObject RootOf(Button b) => b.gameObject;

    /// <summary>The face of a button made by <see cref="Button"/>, the part that takes presses and shows its colour.</summary>
    public static Image FaceOf(Button b) => (Image)b.targetGraphic!;

    /// <summary>The label of a button made by <see cref="Button"/>.</summary>
    public static Text LabelOf(Button b) => b.transform.Find("Label")!.GetComponent<Text>()!;

    /// <summary>Gives a button made by <see cref="Button"/> another colour (face and edge), as its state changes.</summary>
    public static void Recolour(Button b, Color color)
    {
        FaceOf(b).color = color;
        b.GetComponent<Image>()!.color = Shade(color, 0.55f);
    }

    /// <summary>The window pixel (top-left origin) of a point placed at <paramref name="anchor"/> + <paramref name="position"/> on a 1280x720 window.</summary>
    public static Vector2 ReferencePixel(Vector2 anchor, Vector2 position) =>
        new(anchor.X * 1280f + position.X, 720f - (anchor.Y * 720f + position.Y));

    /// <summary>The window pixel at the middle of the face of a <see cref="Button"/> placed so (its pivot at its anchor), on a 1280x720 window.</summary>
    public static Vector2 ButtonPixel(Vector2 anchor, Vector2 position, Vector2 size) =>
        ReferencePixel(anchor, position + (new Vector2(0.5f, 0.5f) - anchor) * size + new Vector2(0, ButtonLift));

    // ---- text ----

    /// <summary>A label filling <paramref name="parent"/>, centred, with a soft drop shadow.</summary>
    public static Text Label(Transform parent, string text, int fontSize, Color color, bool bold = false, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var t = UiFactory.CreateStretched("Label", parent).gameObject.AddComponent<Text>();
        Style(t, text, fontSize, color, bold, alignment);
        return t;
    }

    /// <summary>A text element of its own size at a place, with a soft drop shadow (in <see cref="Ink"/> unless told).</summary>
    public static Text TextAt(string name, Transform parent, string text, int fontSize, Vector2 anchor, Vector2 position, Vector2 size, Color? color = null,
        bool bold = false, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var t = UiFactory.CreateText(name, parent, text, fontSize, anchor, position, size, alignment, color ?? Ink);
        Style(t, text, fontSize, color ?? Ink, bold, alignment);
        return t;
    }

    private static void Style(Text t, string text, int fontSize, Color color, bool bold, TextAnchor alignment)
    {
        t.text = text;
        t.fontSize = fontSize;
        t.alignment = alignment;
        t.color = color;
        t.fontStyle = bold ? FontStyle.Bold : FontStyle.Normal;
        t.shadow = Drop;
        t.raycastTarget = false;
    }

    /// <summary>The screen's title at the top centre, with an accent underline.</summary>
    public static Text ScreenTitle(Transform parent, string text)
    {
        var title = TextAt("Title", parent, text, 46, Top, new Vector2(0, -56), new Vector2(800, 70), Ink, bold: true);
        Decor(UiFactory.CreateImage("Underline", parent, Top, new Vector2(0, -116), new Vector2(120, 5)), Accent);
        return title;
    }

    // ---- panels ----

    /// <summary>
    /// A card: a drop shadow and a panel with a thin lighter top edge; <paramref name="framed"/> sets it in
    /// the gold frame of the result screens. Returns the panel, which children are laid out in.
    /// </summary>
    public static Image Card(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Color? color = null, bool framed = false)
    {
        var root = UiFactory.CreateElement(name, parent, anchor, position, size);
        Decor(UiFactory.CreateImage("Shadow", root.transform, Centre, new Vector2(6, -8), size + (framed ? new Vector2(10, 10) : Vector2.Zero)),
            new Color(0, 0, 0, 0.35f));
        if (framed) Decor(UiFactory.CreateImage("Frame", root.transform, Centre, Vector2.Zero, size + new Vector2(10f, 10f)), CardRim);
        var panel = UiFactory.CreateImage("Panel", root.transform, Centre, Vector2.Zero, size, color ?? CardColor);
        Decor(UiFactory.CreateImage("Rim", panel.transform, Top, Vector2.Zero, new Vector2(size.X, 3)), Color.white.WithAlpha(0.18f));
        return panel;
    }

    /// <summary>A darker strip inside a card, for a name and its value.</summary>
    public static Image Row(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var row = UiFactory.CreateImage(name, parent, anchor, position, size, RowFill);
        row.raycastTarget = false;
        return row;
    }

    /// <summary>A bar: a dark track and a horizontally filled image on it; returns the fill.</summary>
    public static Image Bar(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Color fill, float amount = 0f)
    {
        var track = UiFactory.CreateImage(name, parent, anchor, position, size, Palette.Well);
        track.raycastTarget = false;
        var bar = UiFactory.CreateImage("Fill", track.transform, Centre, Vector2.Zero, size - new Vector2(8, 8), fill);
        bar.type = ImageType.Filled;
        bar.fillMethod = FillMethod.Horizontal;
        bar.fillOrigin = FillOrigin.Left;
        bar.fillAmount = amount;
        bar.raycastTarget = false;
        Decor(UiFactory.CreateImage("Sheen", track.transform, Top, new Vector2(0, -4), new Vector2(size.X - 8, (size.Y - 8) * 0.4f)), Color.white.WithAlpha(0.12f));
        return bar;
    }

    // ---- marks ----

    /// <summary>The coin badge at the top right; returns the label that shows the balance.</summary>
    public static Text CoinBadge(Transform parent, int coins)
    {
        var badge = Card("Coins", parent, TopRight, new Vector2(-36, -30), new Vector2(200, 64), Shade(CardColor, 0.75f).WithAlpha(0.92f));
        Coin(badge.transform, Left, new Vector2(40, 0), 34f);
        return TextAt("Amount", badge.transform, coins.ToString(CultureInfo.InvariantCulture), 30, Left, new Vector2(74, 0),
            new Vector2(120, 50), Gold, bold: true, alignment: TextAnchor.MiddleLeft);
    }

    /// <summary>A gold coin mark: a turned square with a bright rim and face.</summary>
    public static RectTransform Coin(Transform parent, Vector2 anchor, Vector2 position, float size)
    {
        var rim = UiFactory.CreateImage("Coin", parent, anchor, position, new Vector2(size, size), Shade(Gold, 0.72f));
        rim.raycastTarget = false;
        rim.rectTransform.pivot = Centre;
        rim.transform.localRotation = Quat.Euler(0f, 0f, 45f);
        var face = UiFactory.CreateImage("Face", rim.transform, Centre, Vector2.Zero, new Vector2(size * 0.72f, size * 0.72f), Gold);
        face.raycastTarget = false;
        Decor(UiFactory.CreateImage("Shine", face.transform, Centre, new Vector2(-size * 0.12f, size * 0.12f), new Vector2(size * 0.22f, size * 0.22f)),
            new Color(1f, 0.97f, 0.8f));
        return rim.rectTransform;
    }

    /// <summary>A padlock mark: shackle and body with a keyhole.</summary>
    public static RectTransform Padlock(Transform parent, Vector2 anchor, Vector2 position, float size)
    {
        var root = UiFactory.CreateElement("Padlock", parent, anchor, position, new Vector2(size, size));
        var steel = new Color(0.80f, 0.83f, 0.90f);
        float bar = size * 0.13f;
        Part("ShackleL", new Vector2(-size * 0.24f, size * 0.22f), new Vector2(bar, size * 0.42f), steel);
        Part("ShackleR", new Vector2(size * 0.24f, size * 0.22f), new Vector2(bar, size * 0.42f), steel);
        Part("ShackleTop", new Vector2(0f, size * 0.40f), new Vector2(size * 0.48f + bar, bar), steel);
        Part("Body", new Vector2(0f, -size * 0.15f), new Vector2(size * 0.74f, size * 0.56f), Gold);
        Part("BodyShade", new Vector2(0f, -size * 0.37f), new Vector2(size * 0.74f, size * 0.12f), Shade(Gold, 0.72f));
        Part("Keyhole", new Vector2(0f, -size * 0.12f), new Vector2(size * 0.12f, size * 0.22f), Shade(Gold, 0.2f));
        return root;

        void Part(string name, Vector2 at, Vector2 extent, Color c) =>
            Decor(UiFactory.CreateImage(name, root.transform, Centre, at, extent), c);
    }

    /// <summary>An eight-pointed star: two turned squares with a bright middle.</summary>
    public static RectTransform Star(string name, Transform parent, Vector2 anchor, Vector2 position, float size, Color color)
    {
        var root = UiFactory.CreateElement(name, parent, anchor, position, new Vector2(size, size));
        var edge = Shade(color, 0.7f);
        for (int i = 0; i < 2; i++)
        {
            var back = UiFactory.CreateImage("Point" + i, root.transform, Centre, Vector2.Zero, new Vector2(size * 0.72f, size * 0.72f), edge);
            back.raycastTarget = false;
            back.transform.localRotation = Quat.Euler(0f, 0f, i * 45f);
        }
        for (int i = 0; i < 2; i++)
        {
            var face = UiFactory.CreateImage("Face" + i, root.transform, Centre, Vector2.Zero, new Vector2(size * 0.6f, size * 0.6f), color);
            face.raycastTarget = false;
            face.transform.localRotation = Quat.Euler(0f, 0f, i * 45f);
        }
        var glint = UiFactory.CreateImage("Glint", root.transform, Centre, Vector2.Zero, new Vector2(size * 0.26f, size * 0.26f), new Color(1f, 0.97f, 0.8f));
        glint.raycastTarget = false;
        glint.transform.localRotation = Quat.Euler(0f, 0f, 45f);
        return root;
    }

    /// <summary>A colour darkened (below 1) or lightened (above 1), alpha kept.</summary>
    public static Color Shade(Color c, float f) => new(c.r * f, c.g * f, c.b * f, c.a);

    private static void Decor(Image image, Color color)
    {
        image.color = color;
        image.raycastTarget = false;
    }
}
