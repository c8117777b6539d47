using System.Globalization;
using System.Numerics;
using Skelvorn.Engine;
using static Skelvorn.Game.Ui.UiKit;

namespace Corvane.Track;

/// <summary>
/// The throttle on the HUD's right: a card with a slotted quadrant, its km/h scale, the lever's grip (the
/// handle of the "Verticle Slider" the speed control reads), the fill up to the set speed, a marker at the
/// train's actual speed, and under the slot the set and the actual speed in figures.
/// </summary>
/// <remarks>
/// The scale is the lever's own: a slider value sets value × game frame × 30 m/s (see
/// <see cref="SpeedControl.SliderTarget"/>), so the top of the slot reads 360 km/h. Marks added later (a
/// limit band, say) go on <see cref="scale"/> through <see cref="Band"/>, which places them by km/h.
/// </remarks>
public sealed class SpeedLever : Component
{
    /// <summary>The fixed game frame the slider's speed is counted in.</summary>
    public const float GameFrame = 1f / 60f;
    public const float SlotHeight = 340f;
    public const float GripHeight = 34f;
    private const float MarkerX = 50f;
    public static readonly Vector2 CardSize = new(184f, 480f);
    /// <summary>Where the card sits: right edge, vertical middle, in reference units.</summary>
    public static readonly Vector2 CardAt = new(-20f, -20f);

    public Slider slider = null!;
    /// <summary>The element the scale's marks are laid on, 0 km/h at the slot's travel bottom.</summary>
    public RectTransform scale = null!;
    public RectTransform actualMarker = null!;
    public Text setReadout = null!;
    public Text actualReadout = null!;
    public Image fill = null!;

    private int _shownSet = -1;
    private int _shownActual = -1;

    /// <summary>The km/h a slider value asks for.</summary>
    public static float KmhOf(float sliderValue) => MathF.Min(sliderValue * GameFrame * 30f, 100f) * 3.6f;

    /// <summary>The top of the scale, km/h.</summary>
    public static float TopKmh => KmhOf(SpeedControl.TopSliderValue);

    /// <summary>The height on <see cref="scale"/> (its bottom is 0) of a speed, clamped to the scale.</summary>
    public static float HeightOf(float kmh) => Mathx.Clamp01(kmh / TopKmh) * (SlotHeight - GripHeight);

    public static SpeedLever Create(Transform hud)
    {
        var card = Card("Speed Lever", hud, Right, CardAt, CardSize);
        var root = card.transform.parent!;
        var lever = root.gameObject.AddComponent<SpeedLever>();
        lever.Lay(card.transform);
        return lever;
    }

    private void Lay(Transform card)
    {
        TextAt("Speed Label", card, "SPEED", 20, Top, new Vector2(0f, -10f), new Vector2(150f, 28f), SoftInk, bold: true);
        const float slotX = 18f, slotY = 26f;

        // the slot: a dark well with a lit lip, the set-speed fill inside it
        slider = UiFactory.CreateSlider(Skelvorn.Game.GameNames.Objects.SpeedSlider, card, Centre, new Vector2(slotX, slotY), new Vector2(30f, SlotHeight),
            SliderDirection.BottomToTop, 0f, SpeedControl.TopSliderValue, handleSize: GripHeight);
        var t = slider.transform;
        var well = t.Find("Background")!.GetComponent<Image>()!;
        well.color = Palette.Well.WithAlpha(1f);
        // a wider clear strip takes presses beside the narrow slot as well
        var reach = UiFactory.CreateStretched("Reach", t).gameObject.AddComponent<Image>(i => i.color = new Color(0f, 0f, 0f, 0f));
        reach.rectTransform.sizeDelta = new Vector2(90f, 20f);
        reach.transform.SetSiblingIndex(0);
        fill = t.Find("Fill Area/Fill")!.GetComponent<Image>()!;
        fill.color = Accent.WithAlpha(0.85f);
        fill.raycastTarget = false;
        var fillArea = t.Find("Fill Area")!.GetComponent<RectTransform>()!;
        fillArea.sizeDelta = new Vector2(-12f, -GripHeight); // the fill ends under the grip's index line
        UiFactory.CreateImage("Lip", t, Top, Vector2.Zero, new Vector2(30f, 3f), Color.white.WithAlpha(0.16f)).raycastTarget = false;

        // the grip: a wide knob across the slot with an index line at the set speed
        var handle = slider.handleRect!;
        handle.sizeDelta = new Vector2(48f, GripHeight);
        var knob = handle.GetComponent<Image>()!;
        knob.color = new Color(0.86f, 0.88f, 0.94f);
        slider.colors = new ColorBlock
        {
            normalColor = Color.white,
            highlightedColor = new Color(1.1f, 1.1f, 1.1f),
            pressedColor = new Color(0.8f, 0.8f, 0.85f),
            disabledColor = new Color(0.7f, 0.7f, 0.7f),
        };
        var h = handle.transform;
        Decor(UiFactory.CreateImage("Grip Edge", h, Bottom, Vector2.Zero, new Vector2(78f, 6f)), Shade(Slate, 0.7f));
        Decor(UiFactory.CreateImage("Grip Sheen", h, Top, Vector2.Zero, new Vector2(78f, 10f)), Color.white.WithAlpha(0.35f));
        for (int i = -1; i <= 1; i += 2)
            Decor(UiFactory.CreateImage("Grip Line", h, Centre, new Vector2(i * 26f, 0f), new Vector2(3f, 18f)), Shade(Slate, 0.9f));
        Decor(UiFactory.CreateImage("Index", h, Centre, Vector2.Zero, new Vector2(40f, 6f)), Accent);

        // the scale left of the slot: ticks every 30 km/h, figures every 60
        scale = UiFactory.CreateElement("Scale", card, Centre, new Vector2(slotX, slotY - SlotHeight / 2f + GripHeight / 2f), new Vector2(1f, SlotHeight - GripHeight));
        scale.pivot = new Vector2(0.5f, 0f);
        for (int kmh = 0; kmh <= (int)TopKmh; kmh += 30)
        {
            bool major = kmh % 60 == 0;
            float y = HeightOf(kmh);
            Decor(UiFactory.CreateImage("Tick", scale.transform, Bottom, new Vector2(major ? -46f : -43f, y), new Vector2(major ? 14f : 8f, 2f)),
                major ? Ink.WithAlpha(0.85f) : SoftInk.WithAlpha(0.5f));
            if (major)
                TextAt("Figure", scale.transform, kmh.ToString(CultureInfo.InvariantCulture), 15, Bottom, new Vector2(-78f, y + 1f), new Vector2(44f, 20f),
                    SoftInk, alignment: TextAnchor.MiddleRight).rectTransform.pivot = Centre;
        }

        // the train's own speed: a marker on the slot's right
        actualMarker = UiFactory.CreateElement("Actual Marker", scale.transform, Bottom, new Vector2(MarkerX, 0f), new Vector2(14f, 14f));
        actualMarker.pivot = Centre;
        var pip = UiFactory.CreateImage("Pip", actualMarker.transform, Centre, Vector2.Zero, new Vector2(12f, 12f), Teal);
        pip.raycastTarget = false;
        pip.rectTransform.pivot = Centre;
        pip.transform.localRotation = Quat.Euler(0f, 0f, 45f);
        Decor(UiFactory.CreateImage("Needle", actualMarker.transform, Centre, new Vector2(-18f, 0f), new Vector2(26f, 3f)), Teal);

        setReadout = TextAt("Set Readout", card, "SET 0", 16, Bottom, new Vector2(0f, 50f), new Vector2(150f, 22f), Gold, bold: true);
        actualReadout = TextAt("Speed Readout", card, "0 km/h", 28, Bottom, new Vector2(0f, 14f), new Vector2(160f, 36f), Ink, bold: true);
    }

    /// <summary>A band on the scale from one speed to another (a limit, say), beside the slot; returns its image.</summary>
    public Image Band(string name, float fromKmh, float toKmh, Color color, float width = 8f, float x = 30f)
    {
        float y0 = HeightOf(MathF.Min(fromKmh, toKmh)), y1 = HeightOf(MathF.Max(fromKmh, toKmh));
        var band = UiFactory.CreateImage(name, scale.transform, Bottom, new Vector2(x, y0), new Vector2(width, MathF.Max(2f, y1 - y0)), color);
        band.rectTransform.pivot = new Vector2(0.5f, 0f);
        band.raycastTarget = false;
        return band;
    }

    /// <summary>Shows the train's speed (m/s along the track) on the marker and in figures; texts change only when the figure does.</summary>
    public void Show(float trainSpeed)
    {
        int actual = (int)MathF.Round(trainSpeed * 3.6f);
        if (actual != _shownActual)
        {
            _shownActual = actual;
            actualReadout.text = actual.ToString(CultureInfo.InvariantCulture) + " km/h";
            actualMarker.anchoredPosition = new Vector2(MarkerX, HeightOf(actual));
        }
        int set = (int)MathF.Round(KmhOf(slider.value));
        if (set != _shownSet)
        {
            _shownSet = set;
            setReadout.text = "SET " + set.ToString(CultureInfo.InvariantCulture);
        }
    }

    private static void Decor(Image image, Color color)
    {
        image.color = color;
        image.raycastTarget = false;
    }
}
