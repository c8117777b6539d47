/*
 * Puts a house promotion on screen as a clickable box on a canvas of its own. LoadAd asks the
 * supplied delegate for a creative, has Build make the canvas with its button and texts, and then
 * raises the loaded and impression events. The field _box holds the canvas object, not the button,
 * so Show, Hide and Destroy act on the whole advert at once and do nothing while there is none.
 * Destroy is final: a later LoadAd returns without raising any event.
 */
using System.Numerics;
using Skelvorn.Engine;

/// <summary>
/// A banner or medium rectangle of the house network: a box at its screen position showing one
/// promotion, which opens the promotion's address when clicked. It lives across scene changes until it
/// is destroyed, as the service's views do.
/// </summary>
public sealed class HouseAdView(AdFormat format, string unitId, AdSize size, AdPosition position,
    Func<HouseAdCreative> nextCreative, AdError noUnit) : IAdView
{
    /// <summary>
    /// Lower than the consent form's 980, so that form is drawn over a banner that is already
    /// showing.
    /// </summary>
    public const int SortingOrder = 900;

    private GameObject? _box;
    private bool _destroyed;

    public AdFormat Format { get; } = format;
    public AdPosition Position { get; } = position;
    public AdSize Size { get; } = size;
    public HouseAdCreative? Creative { get; private set; }

    /// <summary>The box on screen, or null before it has loaded or after it is destroyed.</summary>
    public GameObject? Box => _box;

    public event Action? OnBannerAdLoaded;
    public event Action<AdError>? OnBannerAdLoadFailed;
    /// <summary>
    /// The empty accessors discard the handler, because this class never raises the event; the
    /// closed and paid events work the same way.
    /// </summary>
    public event Action? OnAdFullScreenContentOpened { add { } remove { } }
    public event Action? OnAdFullScreenContentClosed { add { } remove { } }
    public event Action? OnAdImpressionRecorded;
    public event Action? OnAdClicked;
    public event Action<AdValue>? OnAdPaid { add { } remove { } }

    public void LoadAd(AdRequest request)
    {
        if (_destroyed) return;
        if (string.IsNullOrWhiteSpace(unitId))
        {
            OnBannerAdLoadFailed?.Invoke(noUnit);
            return;
        }
        // The previous canvas survives scene changes, so without this a second load would leave it
        // on screen beside the new one.
        if (_box.Exists()) Component.Destroy(_box);
        Creative = nextCreative();
        _box = Build(Creative);
        // Raised only after Creative and the box are set, so a handler can read both.
        OnBannerAdLoaded?.Invoke();
        OnAdImpressionRecorded?.Invoke();
    }

    public void Show() { if (_box.Exists()) _box.SetActive(true); }
    public void Hide() { if (_box.Exists()) _box.SetActive(false); }

    public void Destroy()
    {
        _destroyed = true;
        if (_box.Exists()) Component.Destroy(_box);
        _box = null;
    }

    /// <summary>Size of the box in canvas units.</summary>
    public static Vector2 BoxSize(AdFormat format, AdSize size) => format == AdFormat.Mrec ? new Vector2(300f, 250f) : size switch
    {
        AdSize.MediumRectangle => new Vector2(300f, 250f),
        AdSize.IABBanner => new Vector2(468f, 60f),
        AdSize.Leaderboard => new Vector2(728f, 90f),
        AdSize.SmartBanner or AdSize.AdaptiveBanner => new Vector2(1280f, 60f),
        _ => new Vector2(320f, 50f),
    };

    /// <summary>Anchor (and pivot) of a screen position.</summary>
    public static Vector2 Anchor(AdPosition position) => position switch
    {
        AdPosition.Top => new Vector2(0.5f, 1f),
        AdPosition.Bottom => new Vector2(0.5f, 0f),
        AdPosition.TopLeft => new Vector2(0f, 1f),
        AdPosition.TopRight => new Vector2(1f, 1f),
        AdPosition.BottomLeft => new Vector2(0f, 0f),
        AdPosition.BottomRight => new Vector2(1f, 0f),
        _ => new Vector2(0.5f, 0.5f),
    };

    private GameObject Build(HouseAdCreative c)
    {
        var canvas = UiFactory.CreateCanvas("House " + Format, SortingOrder);
        Component.DontDestroyOnLoad(canvas.gameObject);
        var boxSize = BoxSize(Format, Size);
        var accent = c.Accent ?? new Color(0.8f, 0.2f, 0.25f);
        var box = UiFactory.CreateButton("Box", canvas.transform, Anchor(Position), Vector2.Zero, boxSize, null, Clicked, accent, c.Image);
        // With the pivot equal to the anchor, the box lies inside the screen edge: at Bottom,
        // (0.5, 0) puts its lower edge on the screen's lower edge, where a centred pivot would
        // push half its height outside.
        box.GetComponent<RectTransform>()!.pivot = Anchor(Position);
        box.colors = ColorBlock.Default;
        // Only the 250-unit rectangles pass; the strips are 50 to 90 high, so they get a smaller,
        // centred title and no tagline.
        bool tall = boxSize.Y >= 200f;
        var title = UiFactory.CreateText("Title", box.transform, c.Title, tall ? 30 : 20, new Vector2(0.5f, tall ? 0.7f : 0.5f), Vector2.Zero,
            new Vector2(boxSize.X - 60f, tall ? 80f : boxSize.Y), TextAnchor.MiddleCenter, Color.white);
        title.fontStyle = FontStyle.Bold;
        // The texts take no pointer hits, which leaves the click to the button beneath them.
        title.raycastTarget = false;
        if (tall)
        {
            UiFactory.CreateText("Tagline", box.transform, c.Tagline, 18, new Vector2(0.5f, 0.35f), Vector2.Zero, new Vector2(boxSize.X - 40f, 90f),
                TextAnchor.MiddleCenter, new Color(1f, 1f, 1f, 0.9f)).raycastTarget = false;
        }
        UiFactory.CreateText("Ad", box.transform, "Ad", 14, new Vector2(0f, 1f), new Vector2(16f, -10f), new Vector2(28f, 18f),
            TextAnchor.MiddleCenter, new Color(1f, 0.85f, 0.2f)).raycastTarget = false;
        return canvas.gameObject;
    }

    private void Clicked()
    {
        OnAdClicked?.Invoke();
        if (Creative is not null) Application.OpenURL(Creative.ClickUrl);
    }
}
